using Raylib_cs;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// Pictures named by screen images, loaded on first use from "sprites/NAME.png" under the assets
/// folder. A name that is missing is remembered too, so it costs one look-up per frame, not a disk read.
/// </summary>
internal sealed class SpriteCache : IDisposable
{
    private readonly string root;
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public SpriteCache(string assetsFolder) => root = Path.GetFullPath(Path.Combine(assetsFolder, "sprites"));

    /// <summary>
    /// Asked on a miss whether the picture is made in code; such a name is not looked for on disk and
    /// not remembered as missing, since its maker will <see cref="Put"/> it soon.
    /// </summary>
    public Func<string, bool>? Made { get; set; }

    public bool TryGet(string name, out Texture2D texture)
    {
        if (!textures.TryGetValue(name, out var found))
        {
            if (Made?.Invoke(name) == true)
            {
                texture = default;
                return false;
            }
            found = Load(name);
            textures[name] = found;
        }
        texture = found.GetValueOrDefault();
        return found is not null;
    }

    /// <summary>A picture made in code (the shop's ring pictures); the cache owns it from now on.</summary>
    public void Put(string name, Texture2D texture)
    {
        if (textures.TryGetValue(name, out var old) && old is { } previous) Raylib.UnloadTexture(previous);
        textures[name] = texture;
    }

    private Texture2D? Load(string name)
    {
        if (!IsSafeName(name)) return null;
        var path = Path.GetFullPath(Path.Combine(root, name + ".png"));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path)) return null;
        var texture = Raylib.LoadTexture(path);
        if (texture.Id == 0) return null;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>Letters, digits, '_', '-' and '/' between parts; nothing that climbs out of the folder.</summary>
    internal static bool IsSafeName(string name)
    {
        if (name.Length == 0 || name.Length > 128 || name[0] == '/' || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '/')) return false;
        return true;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t is { } texture) Raylib.UnloadTexture(texture);
        textures.Clear();
    }
}
