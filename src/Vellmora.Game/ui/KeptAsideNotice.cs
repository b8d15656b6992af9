using Vellmora.Engine;
using Vellmora.Game.Data;

namespace Vellmora.Game.Ui;

/// <summary>
/// Tells the player, once, that saved progress could not be read at start and was kept aside under
/// a name: without it the game would just begin again at the first level, which looks like loss.
/// </summary>
public sealed class KeptAsideNotice : Component
{
    public const float ShowSeconds = 8f;

    /// <summary>
    /// Takes the name the store's file was kept aside under at start, if it was, once: the fact is the
    /// host's and outlasts a scene load. Handed in by the scene assembly.
    /// </summary>
    public Func<string?> takeKeptAside = static () => null;
    public Database? database;
    public ToastView? toast;

    /// <summary>The words for what was kept aside, over three lines so they fit the toast.</summary>
    public static string Message(string keptAs) =>
        "Your saved game could not be read.\nIt was kept aside as " + keptAs + "\nand a new game begun.";

    protected override void Start()
    {
        string? keptAs = takeKeptAside() ?? database?.keptAsideKey;
        if (database is not null) database.keptAsideKey = null;
        if (keptAs is null) return;
        toast?.Show(Message(keptAs), ShowSeconds);
    }
}
