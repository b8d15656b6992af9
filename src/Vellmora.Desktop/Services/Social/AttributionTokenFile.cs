/*
 * Builds one name-to-token dictionary by layering sources from lowest to highest priority.
 * DefaultPaths gives the order of the files; Load hands the same dictionary to ReadFile for each
 * path, then lays the environment over it. ReadFile writes straight into that dictionary, so the
 * order of the paths alone decides which file wins. A file that is missing or refused adds
 * nothing, and what earlier files gave stays.
 */
using System.Text.Json;
using Vellmora.Engine;
using Vellmora.Game.Analytics;

namespace Vellmora.Desktop.Services.Social;

/// <summary>
/// Reads the attribution tokens: the "attributionTokens" object of each settings file in turn (the
/// shipped defaults first, then the one beside the program, then the one in the data folder), then an
/// environment variable per name (VELLMORA_ATTRIBUTION_TOKEN_ and the name in upper case). A later
/// source wins name by name. Token values are never logged.
/// </summary>
public static class AttributionTokenFile
{
    public const string SectionKey = "attributionTokens";
    public const string EnvironmentPrefix = "VELLMORA_ATTRIBUTION_TOKEN_";
    public const string ShippedFolder = "settings";

    /// <summary>The settings files to read, lowest priority first.</summary>
    public static IReadOnlyList<string> DefaultPaths(string assetsFolder, string? appFolder, string dataFolder)
    {
        // Full paths let Distinct see two spellings of one file as equal: with the program and
        // data folders the same, two paths come back, not three, and that file is read and logged
        // once.
        var paths = new List<string> { Path.GetFullPath(Path.Combine(assetsFolder, ShippedFolder, DesktopSettings.FileName)) };
        if (appFolder is not null) paths.Add(Path.GetFullPath(Path.Combine(appFolder, DesktopSettings.FileName)));
        paths.Add(Path.GetFullPath(Path.Combine(dataFolder, DesktopSettings.FileName)));
        return paths.Distinct(StringComparer.Ordinal).ToArray();
    }

    public static Dictionary<string, string> Load(IEnumerable<string> paths, Func<string, string?> getEnv, ILogSink? log = null)
    {
        // Names are case-sensitive here, so a file must spell a name exactly as AllNames does for
        // the environment to replace it.
        var tokens = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in paths) ReadFile(path, tokens, log);
        foreach (var name in AttributionTokens.AllNames)
        {
            var fromEnv = getEnv(EnvironmentName(name));
            // A blank variable counts as unset and cannot clear a file's token. Only environment
            // values are trimmed; a file's text is kept as written, even when empty.
            if (!string.IsNullOrWhiteSpace(fromEnv)) tokens[name] = fromEnv.Trim();
        }
        return tokens;
    }

    /// <summary>
    /// Invariant casing keeps the variable's name the same under every system language: "level_i"
    /// always ends in LEVEL_I.
    /// </summary>
    public static string EnvironmentName(string milestone) => EnvironmentPrefix + milestone.ToUpperInvariant();

    private static void ReadFile(string path, Dictionary<string, string> tokens, ILogSink? log)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            if (info.Length > DesktopSettings.MaxFileBytes)
            {
                log?.Write(LogLevel.Warning, "Attribution: " + path + " is too large; its tokens are ignored");
                return;
            }
            bytes = Storage.RegularFile.ReadAllBytes(path, DesktopSettings.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(LogLevel.Warning, "Attribution: " + path + " cannot be read (" + e.Message + "); its tokens are ignored");
            return;
        }
        if (DesktopSettings.NotUtf8(bytes) is { } where)
        {
            log?.Write(LogLevel.Warning, "Attribution: " + path + " is not UTF-8 text (" + where + "); its tokens are ignored");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(DesktopSettings.WithoutBom(bytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // TryGetProperty throws on anything but an object, so the kind is tested first. A
            // settings file without the section is normal and passes without a log line.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty(SectionKey, out var section)) return;
            if (section.ValueKind != JsonValueKind.Object)
            {
                log?.Write(LogLevel.Warning, "Attribution: " + SectionKey + " in " + path + " is not an object; ignored");
                return;
            }
            int read = 0;
            foreach (var entry in section.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String)
                {
                    log?.Write(LogLevel.Warning, "Attribution: the token of " + entry.Name + " in " + path + " is not a text; ignored");
                    continue;
                }
                // A name repeated within the section keeps its last value, yet each entry adds to
                // the logged count.
                tokens[entry.Name] = entry.Value.GetString()!;
                read++;
            }
            log?.Write(LogLevel.Info, "Attribution: " + read + " tokens read from " + path);
        }
        catch (JsonException e)
        {
            // The parser's message may quote the text; the line is enough.
            log?.Write(LogLevel.Warning, "Attribution: " + path + " is not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + "); its tokens are ignored");
        }
    }
}
