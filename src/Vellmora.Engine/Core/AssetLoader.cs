namespace Vellmora.Engine;

/// <summary>Where text assets come from: a folder on disk, or a table in a test.</summary>
public interface ITextAssetSource
{
    /// <summary>The text at <paramref name="path"/> (no extension), or null when there is none.</summary>
    string? Read(string path);

    /// <summary>As <see cref="Read(string)"/>, with why a text that is there could not be read.</summary>
    string? Read(string path, out string? problem)
    {
        problem = null;
        return Read(path);
    }
}

/// <summary>Text assets as .json or .txt files under a root folder.</summary>
public sealed class FolderTextSource : ITextAssetSource
{
    /// <summary>More than any level or asset text the game has; a larger file is refused, not read.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly string root;
    private readonly long maxBytes;
    private readonly Func<string, string?>? refuse;

    /// <param name="refuse">
    /// Why a path that exists may not be opened (a FIFO would block the reader for good), or null
    /// when it may; the desktop knows how to ask the system.
    /// </param>
    public FolderTextSource(string root, long maxBytes = DefaultMaxBytes, Func<string, string?>? refuse = null)
    {
        this.root = Path.GetFullPath(root);
        this.maxBytes = maxBytes;
        this.refuse = refuse;
    }

    public string Root => root;

    public string? Read(string path) => Read(path, out _);

    public string? Read(string path, out string? problem)
    {
        problem = null;
        // Asset paths are the game's own ("levels/Lv_5"); anything that climbs out of the root is refused.
        if (path.Length == 0 || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        foreach (var ext in Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, path + ext));
            if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
            try
            {
                if (!File.Exists(full)) continue;
                problem = refuse?.Invoke(full);
                return problem is null ? BoundedRead.Text(full, maxBytes) : null;
            }
            catch (IOException e)
            {
                problem = e is FileTooLargeException ? "it holds more than " + maxBytes + " bytes" : e.Message;
                return null;
            }
            catch (UnauthorizedAccessException e)
            {
                problem = e.Message;
                return null;
            }
        }
        return null;
    }

    private static readonly string[] Extensions = { ".json", ".txt", ".csv" };
}

/// <summary>In-memory text assets, for tests and for content built in code.</summary>
public sealed class TableTextSource : ITextAssetSource
{
    public readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    public string? Read(string path) => texts.TryGetValue(path, out var t) ? t : null;
}

/// <summary>Loads text assets and templates by path ("levels/Lv_5", "hops/3").</summary>
public sealed class AssetLoader
{
    private readonly List<ITextAssetSource> sources = new();
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public void AddSource(ITextAssetSource source) => sources.Add(source);

    public string? LoadText(string path) => LoadText(path, out _);

    /// <summary>The text, or null with why it could not be read (null as well when there simply is none).</summary>
    public string? LoadText(string path, out string? problem)
    {
        problem = null;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var text = sources[i].Read(path, out var why);
            if (text is not null)
            {
                problem = null;
                return text;
            }
            problem ??= why;
        }
        return null;
    }

    public void RegisterTemplate(string path, Template template) => templates[path] = template;

    public Template? LoadTemplate(string path) => templates.TryGetValue(path, out var t) ? t : null;
}
