using Vellmora.Engine;
using Vellmora.Game.Ads;
using Vellmora.Game.Analytics;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;

namespace Vellmora.Game.App;

/// <summary>
/// What one run of the game holds across its scenes, filled in by the scene assembly as it builds
/// them: the parts that live for the whole run (made by whichever scene opens first) and the parts of
/// the game scene now in play. The assembly hands these on to every component that uses them; a host
/// takes this object once and reads the scene in play from it.
/// </summary>
public sealed class GameRun
{
    public GameRun(World world) => World = world;

    public World World { get; }

    /// <summary>The advert controller of the run: the first one made; later scenes' copies remove themselves.</summary>
    public AdsManager? Ads { get; internal set; }

    public RemoteConfigControl? Remote { get; internal set; }

    /// <summary>The bridge to the reminder plugin; made once per run.</summary>
    public Startup.MyNotification.Bridge? Notifications { get; internal set; }

    /// <summary>The launch's one engaged-session count, whichever game scene makes it.</summary>
    internal DataManager.LaunchSession Launch { get; } = new();

    /// <summary>Where every report of the run goes.</summary>
    public Reports? Reports { get; internal set; }
    public MainThreadDispatcher? Dispatcher { get; internal set; }
    public IAnswerGate? Answers { get; internal set; }

    /// <summary>The rating popup of the run: the first one made survives scene loads.</summary>
    public RateGame? Rate { get; internal set; }

    /// <summary>The game scene in play; empty until the first is built.</summary>
    public GameManager? Game { get; internal set; }
    public UIManager? Ui { get; internal set; }
    public Database? Store { get; internal set; }
    public DesktopControls? Controls { get; internal set; }
    public DesktopOptions? Options { get; internal set; }
}
