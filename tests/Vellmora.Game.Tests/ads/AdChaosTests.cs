using CsCheck;
using Vellmora.Game.Ads;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using static Vellmora.Game.Tests.AdRig;

namespace Vellmora.Game.Tests;

/// <summary>
/// Advert notifications in any order and at any moment, mixed with requests and button presses: an
/// interstitial's action still runs exactly once, a reward only ever follows an earned-reward
/// notification, and nothing is granted to the player without one.
/// </summary>
public class AdChaosTests
{
    private const double Frame = GameHost.FrameSeconds;

    private static readonly string[] Units = { Inter, StartAds, Rewarded, Banner };

    private static readonly Action<ScriptedAdMediation, string>[] Notifications =
    {
        (s, u) => s.Loaded(u),
        (s, u) => s.LoadFailed(u),
        (s, u) => s.Displayed(u),
        (s, u) => s.DisplayFailed(u),
        (s, u) => s.Clicked(u),
        (s, u) => s.Hidden(u),
        (s, u) => s.RevenuePaid(u, 0.003),
        (s, u) => s.EarnReward(u),
    };

    private static readonly string[] Buttons =
    {
        "ButtonTapToStart", "ButtonItemAddStick", "ButtonItemRollBack", "ButtonRewardSkipLevel", "ButtonRestart",
        "ButtonSetting", "ButtonCloseSetting",
    };

    // Steps: 0 an interstitial, 1 a start-up advert, 2 a rewarded advert, 3 a button, 4 and up a notification.
    private const int Kinds = 4 + 6;

    private static readonly Gen<(int kind, int pick, int frames)[]> Scripts =
        Gen.Select(Gen.Int[0, Kinds - 1], Gen.Int[0, 63], Gen.Int[0, 30]).Array[40, 160];

    [Fact]
    public void Random_notifications_never_break_the_completion_contract_nor_grant_without_an_earned_reward()
    {
        Scripts.Sample(Run, iter: 40, seed: "0N0XIzNsQ0O2");
    }

    private static void Run((int kind, int pick, int frames)[] script)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":5,\"itemRollBack\":0,\"itemAddStick\":0}");
        var rig = new AdRig(preferences: prefs);
        rig.host.Advance(AdsManager.BannerCreateDelay);
        var record = rig.host.Record;
        var interstitials = new List<Counter>();
        var rewards = new List<(Counter counter, double askedAt)>();
        var earnedAt = new List<double>();
        int grantsBefore = record.countRewardAds, gemsBefore = record.diamond;

        foreach (var (kind, pick, frames) in script)
        {
            int items = record.itemAddStick + record.itemRollBack, level = record.level, granted = record.countRewardAds;
            switch (kind)
            {
                case 0:
                    interstitials.Add(rig.Interstitial(pick % 3 == 0 ? Constants.FULL_RESTART : Constants.FULL_NEXT_LEVEL, ignoreInterval: pick % 5 == 0));
                    break;
                case 1:
                    interstitials.Add(rig.StartUp());
                    break;
                case 2:
                    rewards.Add((rig.Reward(Constants.RA_FREE_GEM), Now(rig)));
                    break;
                case 3:
                    rig.host.Press(Buttons[pick % Buttons.Length]);
                    break;
                default:
                    var unit = Units[pick % Units.Length];
                    var notify = Notifications[(pick / Units.Length + kind) % Notifications.Length];
                    if (notify == Notifications[7]) earnedAt.Add(Now(rig));
                    rig.Notify(s => notify(s, unit));
                    break;
            }
            for (int f = 0; f < frames; f++)
            {
                rig.host.Frame();
                bool handedOver = record.countRewardAds > granted;
                Assert.True(record.itemAddStick + record.itemRollBack <= items || handedOver, "an item came without a reward");
                Assert.True(record.level == level || handedOver, "a level was skipped without a reward");
                items = record.itemAddStick + record.itemRollBack;
                level = record.level;
                granted = record.countRewardAds;
            }
            Assert.All(interstitials, c => Assert.InRange(c.Count, 0, 1));
            Assert.All(rewards, r => Assert.InRange(r.counter.Count, 0, 1));
        }

        // Whatever is still on screen closes; every interstitial's action has then run exactly once.
        rig.Notify(s => s.Hidden(Inter));
        rig.Notify(s => s.Hidden(Rewarded));
        rig.host.Advance(1);
        Assert.All(interstitials, c => Assert.Equal(1, c.Count));

        // A request made while an earned reward waits for its hand-over takes that reward's place, so
        // a reward is tied to the notification before it, not to its own request.
        foreach (var (counter, askedAt) in rewards)
        {
            foreach (var ran in counter.runs)
                Assert.Contains(earnedAt, n => ran - n >= AdsManager.RewardHandOverSeconds - 1e-6 &&
                                               ran - n <= AdsManager.RewardHandOverSeconds + Frame + 1e-6);
            Assert.All(counter.runs, ran => Assert.True(ran > askedAt));
        }
        int grants = record.countRewardAds - grantsBefore;
        Assert.True(grants <= earnedAt.Count, grants + " rewards from " + earnedAt.Count + " notifications");
        Assert.True(rewards.Sum(r => r.counter.Count) <= grants);
        Assert.Equal(gemsBefore, record.diamond);
        Assert.Equal(1f, rig.Volume);
        Assert.Empty(rig.host.Errors());
    }

    private static double Now(AdRig rig) => rig.host.world.Clock.unscaledTime;
}
