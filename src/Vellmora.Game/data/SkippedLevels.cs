using System.Globalization;
using System.Text;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Data;

/// <summary>
/// The display levels the player skipped rather than won, kept under a key of their own in the
/// preferences store (ascending, comma-separated) so the replays offer only levels that were won.
/// Skips from before this list was kept are not known: those levels are offered as before. A level
/// won under a number once skipped (a record begun again) is taken off the list. A part of the
/// value that is no level number is dropped with a warning.
/// </summary>
public sealed class SkippedLevels
{
    public const string Key = "skipped_levels";

    private readonly SortedSet<int> levels = new();
    private readonly IPreferences? store;

    private SkippedLevels(IPreferences? store) => this.store = store;

    public static SkippedLevels Load(IPreferences? store, Action<string>? warn = null)
    {
        var list = new SkippedLevels(store);
        if (store is null || !store.HasKey(Key)) return list;
        var text = store.GetString(Key, "");
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) list.levels.Add(n);
            else warn?.Invoke("Skipped levels: \"" + part + "\" is no level number; it is dropped");
        }
        return list;
    }

    public bool IsSkipped(int display) => levels.Contains(display);

    public int Count => levels.Count;

    /// <summary>A level ended: skipped, it goes on the list; won, it comes off. Written only when the list changes.</summary>
    public void Ended(int display, bool skipped)
    {
        bool changed = skipped ? levels.Add(display) : levels.Remove(display);
        if (changed) Write();
    }

    private void Write()
    {
        if (store is null) return;
        var text = new StringBuilder();
        foreach (int n in levels)
        {
            if (text.Length > 0) text.Append(',');
            text.Append(n.ToString(CultureInfo.InvariantCulture));
        }
        store.SetString(Key, text.ToString());
    }
}
