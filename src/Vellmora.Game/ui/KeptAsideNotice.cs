using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Data;

namespace Vellmora.Game.Ui;

/// <summary>
/// Tells the player, once, that saved progress could not be read at start and was kept aside under
/// a name: without it the game would just begin again at the first level, which looks like loss.
/// </summary>
public sealed class KeptAsideNotice : Component
{
    public const float ShowSeconds = 8f;

    public GameServices services = null!;
    public Database? database;
    public ToastView? toast;

    /// <summary>The words for what was kept aside, over three lines so they fit the toast.</summary>
    public static string Message(string keptAs) =>
        "Your saved game could not be read.\nIt was kept aside as " + keptAs + "\nand a new game begun.";

    protected override void Start()
    {
        // The store's fact lives on the services, which outlast a scene load, so it is cleared once told.
        string? keptAs = services.keptAside ?? database?.keptAsideKey;
        services.keptAside = null;
        if (database is not null) database.keptAsideKey = null;
        if (keptAs is null) return;
        toast?.Show(Message(keptAs), ShowSeconds);
    }
}
