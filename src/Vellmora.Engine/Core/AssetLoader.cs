namespace Vellmora.Engine;

/// <summary>Where text assets come from: a folder on disk, or a table in a test.</summary>
public interface ITextAssetSource
{
    /// <summary>The text at <paramref name="path"/> (no extension), or null when there is none.</summary>
    string? Read(string path);
}

/// <summary>Text assets as .json or .txt files under a root folder.</summary>
public sealed class FolderTextSource : ITextAssetSource
{
    private readonly string root;

    public FolderTextSource(string root) => this.root = Path.GetFullPath(root);

    public string Root => root;

    public string? Read(string path)
    {
        // Asset paths are the game's own ("levels/Lv_5"); anything that climbs out of the root is refused.
        if (path.Length == 0 || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        foreach (var ext in Extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, path + ext));
            if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
            try
            {
                if (File.Exists(full)) return File.ReadAllText(full);
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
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

    public string? LoadText(string path)
    {
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var text = sources[i].Read(path);
            if (text is not null) return text;
        }
        return null;
    }

    public void RegisterTemplate(string path, Template template) => templates[path] = template;

    public Template? LoadTemplate(string path) => templates.TryGetValue(path, out var t) ? t : null;
}
