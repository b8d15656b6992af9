using Vellmora.Engine;
using Vellmora.Game.Ads;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>
/// A running game with a saved record of the test's choosing, its advert network up and the rewarded
/// unit loaded, where a test presses buttons and watches the adverts they ask for.
/// </summary>
internal sealed class OfferRig
{
    public const string Rewarded = GameHost.HostRewardedUnit;

    /// <summary>Three sticks: a move from stick 0 to stick 2 changes the board without winning it.</summary>
    public static readonly int[] Unsorted = Ids(new[] { R, R, R, B }, new[] { B, B, B, R }, Array.Empty<int>());

    public readonly GameHost host;

    /// <param name="record">Fields of the saved record as JSON members, e.g. "\"level\":5,\"diamond\":40".</param>
    public OfferRig(string record = "\"level\":5", int[]? board = null, IPreferences? preferences = null)
    {
        preferences ??= new MemoryPreferences();
        preferences.SetString(Constants.DATA_KEY, "{" + record + "}");
        host = new GameHost(preferences, Everywhere(board ?? Unsorted));
        host.Advance(0.1);
        Assert.True(host.Remote.isServiceInitialized);
        Notify(s => s.CompleteInitialization());
        host.Advance(AdsManager.FirstLoadDelay);
        Notify(s => s.Loaded(Rewarded));
        Forget();
    }

    public ScriptedAdMediation Sdk => host.ads;

    public Data.GameData Record => host.Record;

    public Ui.UIManager Ui => host.Ui;

    public void Forget()
    {
        host.analytics.events.Clear();
        host.toasts.messages.Clear();
    }

    public void Notify(Action<ScriptedAdMediation> raise)
    {
        using var _ = host.world.Enter();
        raise(Sdk);
    }

    /// <summary>Runs a screen operation inside the game's world, as a button would.</summary>
    public void Act(Action operation)
    {
        using var _ = host.world.Enter();
        operation();
    }

    public void Press(string operation) => Assert.True(host.Press(operation), operation + " is not shown or cannot be pressed");

    public int RewardedShows => Sdk.calls.Count(c => c == "show_rewarded:" + Rewarded);

    /// <summary>
    /// The rewarded advert the last press asked for plays to its reward: shown, earned, closed, and
    /// the hand-over waited out. Fails when no advert was asked for.
    /// </summary>
    public void WatchToTheEnd(int showsBefore)
    {
        Assert.True(RewardedShows == showsBefore + 1, "no rewarded advert was asked for");
        Notify(s => s.Displayed(Rewarded));
        Notify(s => s.EarnReward(Rewarded));
        Notify(s => s.Hidden(Rewarded));
        host.Advance(AdsManager.RewardHandOverSeconds + 0.05);
        Notify(s => s.Loaded(Rewarded));
    }

    /// <summary>Presses the button and watches its advert to the reward.</summary>
    public void PressAndWatch(string operation)
    {
        int before = RewardedShows;
        Press(operation);
        WatchToTheEnd(before);
    }

    /// <summary>Presses the button and closes its advert before the reward.</summary>
    public void PressAndClose(string operation)
    {
        int before = RewardedShows;
        Press(operation);
        Assert.Equal(before + 1, RewardedShows);
        Notify(s => s.Displayed(Rewarded));
        Notify(s => s.Hidden(Rewarded));
        host.Advance(1);
        Notify(s => s.Loaded(Rewarded));
    }

    /// <summary>Where the rewarded adverts handed over their rewards, in order.</summary>
    public string[] RewardPositions() => host.analytics.events
        .Where(e => e.name == "ad_status" && e.parameters.Any(p => p.name == "status_result" && p.text == "_succeed"))
        .Select(e => e.parameters.First(p => p.name == "status_Ad_position").text!).ToArray();

    /// <summary>The game's own plain events about offers, without the advert controller's lifecycle events.</summary>
    public string[] OfferEvents() => host.analytics.EventNames.Where(n => n.StartsWith("show_reward_ad", StringComparison.Ordinal)).ToArray();

    public static bool Shown(GameObject? go) => go is not null && go.activeInHierarchy;
}
