using System.Globalization;
using System.Text;
using System.Text.Json;
using Vellmora.Engine;

namespace Vellmora.Desktop.Services;

/// <summary>
/// The game's settings: "vellmora.settings.json" beside the executable, then the one in the data folder,
/// then environment variables named VELLMORA_ and the key in upper case with underscores
/// (remoteConfigUrl is VELLMORA_REMOTE_CONFIG_URL); each later source wins. Only plain values are
/// settings here: objects are sections that other readers own. A file that cannot be read is logged
/// and skipped. Values are never logged, since some of them are account keys.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "vellmora.settings.json";
    public const string EnvironmentPrefix = "VELLMORA_";
    public const long MaxFileBytes = 1024 * 1024;

    public const string RemoteConfigUrlKey = "remoteConfigUrl";
    public const string AnalyticsOptOutKey = "analyticsOptOut";

    private static readonly string[] TrueWords = { "1", "true", "yes", "on" };
    private static readonly string[] FalseWords = { "0", "false", "no", "off" };

    private readonly Dictionary<string, string> fileValues;
    private readonly Func<string, string?> getEnv;
    private readonly ILogSink? log;

    private DesktopSettings(Dictionary<string, string> fileValues, List<string> files, Func<string, string?> getEnv, ILogSink? log)
    {
        this.fileValues = fileValues;
        Files = files;
        this.getEnv = getEnv;
        this.log = log;
    }

    /// <summary>The settings files that were read, in the order they were applied.</summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>
    /// Reads the file beside the program (<paramref name="appFolder"/>, skipped when null) and the one in
    /// <paramref name="dataFolder"/>. <paramref name="getEnv"/> reads environment variables.
    /// </summary>
    public static DesktopSettings Load(string dataFolder, string? appFolder, Func<string, string?> getEnv, ILogSink? log = null)
    {
        var candidates = new List<string>();
        if (appFolder is not null) candidates.Add(Path.GetFullPath(Path.Combine(appFolder, FileName)));
        candidates.Add(Path.GetFullPath(Path.Combine(dataFolder, FileName)));
        return Load(candidates, getEnv, log);
    }

    /// <summary>Reads the settings files at <paramref name="paths"/>, lowest priority first; missing ones are skipped.</summary>
    public static DesktopSettings Load(IEnumerable<string> paths, Func<string, string?> getEnv, ILogSink? log = null)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var files = new List<string>();
        foreach (var path in paths.Select(Path.GetFullPath).Distinct(StringComparer.Ordinal))
        {
            if (ReadFile(path, values, log)) files.Add(path);
        }
        return new DesktopSettings(values, files, getEnv, log);
    }

    /// <summary>Settings from a table alone, for tests and tools.</summary>
    public static DesktopSettings FromValues(IReadOnlyDictionary<string, string> values, Func<string, string?>? getEnv = null) =>
        new(new Dictionary<string, string>(values, StringComparer.OrdinalIgnoreCase), new List<string>(), getEnv ?? (_ => null), null);

    public string? RemoteConfigUrl => GetText(RemoteConfigUrlKey);

    public bool AnalyticsOptOut => GetBool(AnalyticsOptOutKey, false);

    /// <summary>The value of <paramref name="key"/>; null when no source gives a non-blank one.</summary>
    public string? GetText(string key)
    {
        var fromEnv = getEnv(EnvironmentName(key));
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv.Trim();
        return fileValues.TryGetValue(key, out var v) && !string.IsNullOrWhiteSpace(v) ? v.Trim() : null;
    }

    public bool GetBool(string key, bool fallback)
    {
        var text = GetText(key);
        if (text is null) return fallback;
        if (TrueWords.Contains(text, StringComparer.OrdinalIgnoreCase)) return true;
        if (FalseWords.Contains(text, StringComparer.OrdinalIgnoreCase)) return false;
        log?.Write(LogLevel.Warning, "Settings: " + key + " is neither true nor false; using " + (fallback ? "true" : "false"));
        return fallback;
    }

    /// <summary>remoteConfigUrl becomes VELLMORA_REMOTE_CONFIG_URL.</summary>
    public static string EnvironmentName(string key)
    {
        var name = new StringBuilder(EnvironmentPrefix, EnvironmentPrefix.Length + key.Length + 4);
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsUpper(c) && i > 0 && !char.IsUpper(key[i - 1])) name.Append('_');
            name.Append(char.IsLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        }
        return name.ToString();
    }

    /// <summary>
    /// Where <paramref name="bytes"/> stop being UTF-8 ("byte 41"), or null when they are UTF-8 all
    /// through. A file saved in Latin-1 with one accented letter is the usual case: the JSON reader
    /// would accept it and then fail on reading the value.
    /// </summary>
    internal static string? NotUtf8(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return null;
        int good = 0;
        // The first byte at which decoding goes wrong, counted from 1 as an editor shows it.
        var decoder = new UTF8Encoding(false, throwOnInvalidBytes: true);
        try
        {
            decoder.GetCharCount(bytes);
        }
        catch (DecoderFallbackException e)
        {
            good = Math.Max(0, e.Index);
        }
        return "byte " + (good + 1).ToString(CultureInfo.InvariantCulture) + " is no UTF-8; saved in another encoding?";
    }

    /// <summary>The text after a UTF-8 byte-order mark, which some editors write first.</summary>
    internal static ReadOnlyMemory<byte> WithoutBom(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsMemory(3) : bytes;

    private static bool ReadFile(string path, Dictionary<string, string> values, ILogSink? log)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false;
            if (info.Length > MaxFileBytes)
            {
                log?.Write(LogLevel.Warning, "Settings: " + path + " is larger than " + MaxFileBytes + " bytes; ignored");
                return false;
            }
            bytes = Storage.RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(LogLevel.Warning, "Settings: " + path + " cannot be read (" + e.Message + "); ignored");
            return false;
        }

        if (NotUtf8(bytes) is { } where)
        {
            log?.Write(LogLevel.Warning, "Settings: " + path + " is not UTF-8 text (" + where + "); ignored, its settings keep their defaults");
            return false;
        }
        var read = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var doc = JsonDocument.Parse(WithoutBom(bytes), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                MaxDepth = 8,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Write(LogLevel.Warning, "Settings: " + path + " does not hold a JSON object; ignored");
                return false;
            }
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        read[property.Name] = property.Value.GetString()!;
                        break;
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        read[property.Name] = property.Value.ValueKind == JsonValueKind.True ? "true" : "false";
                        break;
                    case JsonValueKind.Number:
                        read[property.Name] = property.Value.GetRawText();
                        break;
                    case JsonValueKind.Null:
                    // A section (the attribution tokens, say) belongs to its own reader.
                    case JsonValueKind.Object:
                        break;
                    default:
                        log?.Write(LogLevel.Warning, "Settings: " + property.Name + " in " + path + " is not a plain value; ignored");
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            // The parser's message may quote the text, which could be a key; the place is enough.
            log?.Write(LogLevel.Warning, "Settings: " + path + " is not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + "); ignored");
            return false;
        }
        foreach (var (key, value) in read) values[key] = value;
        log?.Write(LogLevel.Info, "Settings: read " + path + " (" + read.Count.ToString(CultureInfo.InvariantCulture) + " keys)");
        return true;
    }
}
