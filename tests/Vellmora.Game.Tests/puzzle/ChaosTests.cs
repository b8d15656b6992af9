/*
 * Plays 2,000 seeded random steps per seed against a simulated game and checks its invariants
 * after each one. RandomLevels supplies the boards; the test method rolls an action, performs it
 * inside the entered world, lets simulated time pass and calls Check. Check compares the live
 * sticks with the level ids they were built from and carries the last shown level from step to
 * step. ShownButtons and Collect find what can be pressed at that moment.
 */
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.App.Scenario;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Tests;

/// <summary>
/// Hours of simulated play by a careless player and a flaky advert network: random taps, buttons,
/// keys, advert notifications, trips to the background and long waits, checking after every step that
/// nothing the player owns is lost or invented and that the board still holds its rings.
/// </summary>
public class ChaosTests
{
    /// <summary>A different winnable-looking board for every file, the same one each run.</summary>
    private sealed class RandomLevels : ITextAssetSource
    {
        public string? Read(string path)
        {
            // The prefix is ten characters long, so the span from 10 on is the file number:
            // "levels/Lv_12" gives 12.
            if (!path.StartsWith("levels/Lv_", StringComparison.Ordinal) || !int.TryParse(path.AsSpan(10), out var file)) return null;
            // Seeding from the file number alone gives the same board again when a level is read
            // twice.
            var random = new Random(file * 7919);
            int colours = random.Next(2, 6);
            // This query is lazy and draws its random keys when ToList below runs; enumerating it
            // a second time would pick other colours.
            var values = Enumerable.Range(1, 12).OrderBy(_ => random.Next()).Take(colours);
            var rings = values.SelectMany(v => Enumerable.Repeat(v, 4)).OrderBy(_ => random.Next()).ToList();
            var ids = new int[(colours + 2) * 4];
            // Rings fill a stick from the bottom, but a group of four lists its top slot first: i
            // = 0 goes to index 3, i = 3 to 0 and i = 4 to 7. The last two groups stay zero and
            // become the empty sticks.
            for (int i = 0; i < rings.Count; i++) ids[(i / 4) * 4 + 3 - i % 4] = rings[i];
            return TestLevels.Text(ids);
        }
    }

    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Hours_of_random_play_keep_every_ring_item_and_level(int seed)
    {
        var random = new Random(seed);
        var host = new GameHost(content: new RandomLevels(), seed: (ulong)seed);
        var ads = new MediationScenarioAds(host.ads, host.adSettings);
        host.ads.CompleteInitialization();
        int shownBefore = host.Record.GetLevelShow();
        double simulated = 0;
        for (int step = 0; step < 2000; step++)
        {
            // Out of 100 rolls, 35 tap a stick, 20 press a button, 8 send a key, 17 send an advert
            // notification, 3 go to the background and 17 only wait.
            int roll = random.Next(100);
            string what;
            using (host.world.Enter())
            {
                if (roll < 35)
                {
                    // The range reaches one past the last stick, and that extra value is a tap
                    // that hits nothing.
                    int stick = random.Next(host.Game.sticks.Count + 1);
                    what = "tap " + stick;
                    if (stick < host.Game.sticks.Count) host.ClickStick(stick);
                }
                else if (roll < 55)
                {
                    var buttons = ShownButtons(host.world);
                    var b = buttons.Count > 0 ? buttons[random.Next(buttons.Count)] : null;
                    what = "press " + b?.operation;
                    b?.Press();
                }
                else if (roll < 63)
                {
                    var key = Keys[random.Next(Keys.Length)];
                    what = "key " + key;
                    host.world.Input.QueueKey(key);
                }
                else if (roll < 80)
                {
                    var n = MediationScenarioAds.Kinds[random.Next(4)] + " " + MediationScenarioAds.Notifications[random.Next(MediationScenarioAds.Notifications.Length)];
                    what = "ad " + n;
                    ads.Notify(n, out _);
                }
                else if (roll < 83)
                {
                    what = "background";
                    host.Pause(true);
                    host.Pause(false);
                }
                else what = "wait";
            }
            double wait = roll >= 83 ? random.NextDouble() * 30 : random.NextDouble() * 0.3;
            host.Advance(wait);
            simulated += wait;
            Check(host, ref shownBefore, $"seed {seed}, step {step} ({what})");
        }
        // About 340 long waits averaging 15 s and 1,660 short ones averaging 0.15 s come to some
        // 5,350 s, so an hour is passed with room to spare.
        Assert.True(simulated > 3600, "simulated only " + simulated + " s");
    }

    private static void Check(GameHost host, ref int shownBefore, string where)
    {
        var gm = host.Game;
        var record = host.Record;
        Assert.True(host.world.Log.ErrorCount == 0, where + ": " + string.Join(" | ", host.Errors()));
        Assert.True(record.itemRollBack >= 0 && record.itemAddStick >= 0, where + ": items " + record.itemRollBack + "/" + record.itemAddStick);
        Assert.True(record.diamond >= 0, where + ": gems " + record.diamond);
        int shown = record.GetLevelShow();
        // One step may win or skip at most one level, and the shown level may not fall back.
        Assert.True(shown >= shownBefore && shown <= shownBefore + 1, where + ": level went from " + shownBefore + " to " + shown);
        shownBefore = shown;

        var expected = new int[13];
        var ids = gm.tempLevel!.ids;
        var level = GameManager.Decode(ids);
        // Slots run from the bottom up and counting stops at the first gap, because a value above
        // a gap puts no ring on the board.
        foreach (var d in level.data)
            for (int j = 0; j < 4 && d.stick[j] != 0; j++) expected[d.stick[j]]++;
        var seen = new HashSet<HopManager>();
        var actual = new int[13];
        foreach (var s in gm.sticks)
        {
            Assert.True(s.hops.Count <= gm.countHop, where + ": a stick holds " + s.hops.Count);
            foreach (var h in s.hops)
            {
                Assert.True(seen.Add(h), where + ": a ring is on two sticks");
                Assert.True(h.gameObject.activeSelf, where + ": a ring on the board is hidden");
                // typeHop counts colours from 0 while the file counts them from 1, keeping 0 for
                // an empty slot.
                actual[(int)h.typeHop + 1]++;
            }
        }
        // Totals per colour are compared, not sticks, so moves and added sticks do not disturb the
        // check.
        Assert.True(expected.SequenceEqual(actual), where + ": rings per colour " + string.Join(",", actual) + ", file has " + string.Join(",", expected));
    }

    private static List<UiButton> ShownButtons(World world)
    {
        var found = new List<UiButton>();
        foreach (var canvas in world.Ui.Canvases)
            if (canvas.isActiveAndEnabled) Collect(canvas.transform, found);
        return found;
    }

    private static void Collect(Transform t, List<UiButton> found)
    {
        // Stopping here leaves out the whole subtree, so an active button under a hidden panel is
        // not collected.
        if (!t.gameObject.activeSelf) return;
        var b = t.gameObject.GetComponent<UiButton>();
        if (b is not null && b.CanPress) found.Add(b);
        foreach (var child in t.Children) Collect(child, found);
    }
}
