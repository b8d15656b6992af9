using Vellmora.Desktop.Storage;
using Vellmora.Engine;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;

namespace Vellmora.Desktop.Hosting;

/// <summary>
/// The one preferences store the game sees, made of the progress store and, where the player's folders
/// are apart, the computer's own stores: the settings panel's choices (keys "desktop_…") in the
/// configuration folder, the window's size and place ("window_…") and the renderer last seen in the
/// state folder. Each key belongs to exactly one store.
/// </summary>
public sealed class RoutedPreferences : IPreferences
{
    public const string OptionsFileName = "options.db";
    public const string WindowFileName = "window.db";

    private readonly IPreferences main;
    private readonly IPreferences? options;
    private readonly IPreferences? window;

    /// <param name="options">the store of the settings panel's choices; null keeps them in <paramref name="main"/>.</param>
    /// <param name="window">the store of the window's state; null keeps it in <paramref name="main"/>.</param>
    public RoutedPreferences(IPreferences main, IPreferences? options, IPreferences? window)
    {
        this.main = main;
        this.options = options;
        this.window = window;
    }

    /// <summary>The window's size and place and the renderer the window last ran on: what the machine was doing, not a choice.</summary>
    public static bool IsWindowKey(string key) => key.StartsWith("window_", StringComparison.Ordinal) || key == DesktopOptions.RendererKey;

    /// <summary>The choices of the settings panel, which belong to the computer and survive a reset save.</summary>
    public static bool IsOptionKey(string key) => key.StartsWith("desktop_", StringComparison.Ordinal) && !IsWindowKey(key);

    private IPreferences For(string key) =>
        window is not null && IsWindowKey(key) ? window
        : options is not null && IsOptionKey(key) ? options
        : main;

    public bool HasKey(string key) => For(key).HasKey(key);
    public int GetInt(string key, int defaultValue = 0) => For(key).GetInt(key, defaultValue);
    public void SetInt(string key, int value) => For(key).SetInt(key, value);
    public float GetFloat(string key, float defaultValue = 0f) => For(key).GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => For(key).SetFloat(key, value);
    public string GetString(string key, string defaultValue = "") => For(key).GetString(key, defaultValue);
    public void SetString(string key, string value) => For(key).SetString(key, value);
    public void DeleteKey(string key) => For(key).DeleteKey(key);

    public void Save()
    {
        main.Save();
        options?.Save();
        window?.Save();
    }

    public string? WriteFault => main.WriteFault ?? options?.WriteFault ?? window?.WriteFault;

    /// <summary>
    /// The progress store's batch: the record and the statistics live there together. A key of the
    /// other stores set inside it is written at once, in its own store.
    /// </summary>
    public void Batch(Action write) => main.Batch(write);

    /// <summary>The exact stored bytes where both keys live in one store; as read text across two.</summary>
    public void CopyKey(string key, string copyKey)
    {
        var from = For(key);
        if (from == For(copyKey)) from.CopyKey(key, copyKey);
        else if (from.HasKey(key)) For(copyKey).SetString(copyKey, from.GetString(key));
    }

    /// <summary>Set in a store of its own once the keys it owns have been copied into it from the progress store.</summary>
    public const string CopiedKey = "copied_from_progress_store";

    /// <summary>
    /// Opens the store <paramref name="fileName"/> in <paramref name="folder"/> for the keys
    /// <paramref name="owns"/> names. Until it has them, it takes a copy of those keys from
    /// <paramref name="main"/>, which keeps its own as the earlier copy. Null, with the reason in the
    /// log, when the store cannot be opened or the copy not written: the keys then stay in use in
    /// <paramref name="main"/>, and the next start tries again.
    /// </summary>
    public static SqlitePreferences? OpenApart(string folder, string fileName, SqlitePreferences main, Func<string, bool> owns, ILogSink log,
        string what)
    {
        var path = Path.Combine(folder, fileName);
        SqlitePreferences store;
        try
        {
            DataFolder.Ensure(folder, what);
            store = SqlitePreferences.Open(path, log);
        }
        catch (Exception e) when (e is DataFolderException or StoreUnavailableException or StoreLockedException)
        {
            log.Write(LogLevel.Warning, "Folders: " + path + " cannot be used (" + e.Message + "); its values stay in use in " + main.Path + ".");
            return null;
        }
        if (store.HasKey(CopiedKey)) return store;
        // A copy cut short before keeps what it wrote; the rest comes now.
        var copied = main.Keys.Where(owns).Where(k => !store.HasKey(k)).ToArray();
        foreach (var key in copied) Copy(key, main, store);
        store.SetInt(CopiedKey, 1);
        store.Save();
        if (store.WriteFault is { } fault)
        {
            store.Dispose();
            log.Write(LogLevel.Warning, "Folders: the values for " + path + " could not be written (" + fault + "); they stay in use in " + main.Path + ".");
            return null;
        }
        if (copied.Length > 0)
            log.Write(LogLevel.Info, "Folders: copied " + string.Join(", ", copied) + " from " + main.Path + " to " + path + "; the earlier values stay there unused");
        return store;
    }

    private static void Copy(string key, SqlitePreferences from, SqlitePreferences to)
    {
        switch (from.KindOf(key))
        {
            case SqlitePreferences.KindInt:
                to.SetInt(key, from.GetInt(key));
                break;
            case SqlitePreferences.KindFloat:
                to.SetFloat(key, from.GetFloat(key));
                break;
            default:
                to.SetString(key, from.GetString(key));
                break;
        }
    }
}
