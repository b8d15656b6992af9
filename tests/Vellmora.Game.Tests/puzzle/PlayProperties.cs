using CsCheck;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Tests;

/// <summary>
/// Random boards played by a restless player: taps at any moment, undos, restarts, extra sticks, skips,
/// next levels, skin changes and the shop blocking clicks, with the clock run on by a random few frames
/// after every step. Whatever the order, the board stays a board.
/// </summary>
public class PlayProperties
{
    /// <summary>Every file is a fresh random level made from the run's seed: each colour four rings, four slots a stick.</summary>
    private sealed class RandomLevels : ITextAssetSource
    {
        private readonly int seed;

        public RandomLevels(int seed) => this.seed = seed;

        public string? Read(string path)
        {
            const string prefix = "levels/Lv_";
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) return null;
            var rng = new Random(HashCode.Combine(seed, int.Parse(path[prefix.Length..])));
            int colours = rng.Next(1, 8);
            int sticks = Math.Min(16, colours + rng.Next(1, 4));
            var stacks = new List<int>[sticks];
            for (int i = 0; i < sticks; i++) stacks[i] = new List<int>(4);
            var rings = Enumerable.Range(0, colours * 4).Select(r => 1 + (r / 4 + seed) % 12).OrderBy(_ => rng.Next()).ToList();
            foreach (var ring in rings)
            {
                var open = stacks.Where(s => s.Count < 4).ToList();
                open[rng.Next(open.Count)].Add(ring);
            }
            return TestLevels.Text(TestLevels.Ids(stacks.Select(s => s.ToArray()).ToArray()));
        }
    }

    private sealed class Watch
    {
        public int boardVersion = -1;
        public int levelShowAtBoard;
        public bool winCounted;
        public int presentations;
        public bool presentedThisBoard;
    }

    [Fact]
    public void Any_order_of_taps_helps_and_rebuilds_keeps_every_ring_once_on_a_stick_with_room()
    {
        var step = Gen.Select(Gen.Int[0, 99], Gen.Int[0, 15], Gen.Int[0, 12]);
        Gen.Select(Gen.Int[0, 1_000_000], step.Array[1, 150]).Sample((seed, steps) => Play(seed, steps), iter: 150);
    }

    private static void Play(int seed, (int kind, int arg, int frames)[] steps)
    {
        var host = new GameHost(content: new RandomLevels(seed), options: new GameOptions { skipSplash = true, playStuckBoards = true });
        var watch = new Watch();
        Check(host, watch);
        foreach (var (kind, arg, frames) in steps)
        {
            Do(host, kind, arg);
            Check(host, watch);
            for (int f = 0; f < frames; f++)
            {
                host.Frame();
                Check(host, watch);
            }
            if (kind >= 95) Rest(host, watch);
        }
        host.Game.canClickHop = true;
        Rest(host, watch);
    }

    private static void Do(GameHost host, int kind, int arg)
    {
        var gm = host.Game;
        var record = host.Record;
        using var _ = host.world.Enter();
        switch (kind)
        {
            case < 60:
                // Straight to the stick's collider, as a hit would: the level-passed panel is left up when
                // this player skips the screen's own next-level flow.
                host.world.Input.ClickCollider(gm.sticks[arg % gm.sticks.Count].GetComponent<BoxCollider>()!);
                break;
            case < 68:
                // The screen spends an item only while the player holds one, and an advert earns more.
                if (record.itemRollBack > 0) gm.UndoHop();
                else host.Store.SetItemRollBack(2);
                break;
            case < 73:
                if (record.itemAddStick > 0) gm.RewardStick();
                else host.Store.SetItemAddStick(2);
                break;
            case < 77:
                gm.Restart();
                break;
            case < 80:
                gm.SkipLevel();
                break;
            case < 85:
                if (gm.gameState == GameState.WIN) gm.NewLevel();
                break;
            case < 90:
                record.curHop = arg;
                gm.DeInitHops();
                break;
            case < 95:
                gm.canClickHop = !gm.canClickHop;
                break;
        }
    }

    private static int[] RingsOfLevel(Level level)
    {
        var counts = new int[13];
        foreach (var d in level.data)
            for (int j = 0; j < d.stick.Length && d.stick[j] != 0; j++) counts[d.stick[j]]++;
        return counts;
    }

    private static void Check(GameHost host, Watch watch)
    {
        var gm = host.Game;
        var seen = new HashSet<HopManager>();
        var counts = new int[13];
        foreach (var s in gm.sticks)
        {
            Assert.True(s.hops.Count <= gm.countHop, $"stick {s.indexStick} holds {s.hops.Count} rings");
            foreach (var h in s.hops)
            {
                Assert.True(seen.Add(h), "a ring is on two sticks");
                Assert.True(h.gameObject.activeInHierarchy, "a ring on a stick is hidden");
                counts[(int)h.typeHop + 1]++;
            }
        }
        Assert.Equal(RingsOfLevel(gm.currentLevel), counts);
        int shown = host.world.Roots.Count(go => go.activeInHierarchy && go.GetComponent<HopManager>() is not null);
        Assert.Equal(seen.Count, shown);
        Assert.Empty(host.Errors());
        Assert.InRange(gm.cacheIndexTap1, -1, gm.sticks.Count - 1);
        // A move names its source until it ends, even once it has taken the last ring off it.
        if (gm.cacheIndexTap1 >= 0 && !gm.IsHandingOver) Assert.NotEmpty(gm.sticks[gm.cacheIndexTap1].hops);
        Assert.True(host.Record.itemRollBack >= 0, "undo items below zero");
        Assert.True(host.Record.itemAddStick >= 0, "stick items below zero");

        if (gm.boardVersion != watch.boardVersion)
        {
            watch.boardVersion = gm.boardVersion;
            watch.levelShowAtBoard = host.Record.GetLevelShow();
            watch.winCounted = false;
            watch.presentedThisBoard = false;
        }
        if (gm.gameState == GameState.WIN && !watch.winCounted)
        {
            Assert.Equal(watch.levelShowAtBoard + 1, host.Record.GetLevelShow());
            watch.winCounted = true;
        }
        else Assert.Equal(watch.levelShowAtBoard + (watch.winCounted ? 1 : 0), host.Record.GetLevelShow());

        int presentations = host.Presentations();
        if (presentations != watch.presentations)
        {
            Assert.Equal(watch.presentations + 1, presentations);
            Assert.Equal(GameState.WIN, gm.gameState);
            Assert.False(watch.presentedThisBoard, "a board was presented twice");
            watch.presentedThisBoard = true;
            watch.presentations = presentations;
        }
    }

    /// <summary>With time to finish every motion, every ring rests in its slot and every closed stick wears its lid.</summary>
    private static void Rest(GameHost host, Watch watch)
    {
        int version = host.Game.boardVersion;
        host.Advance(HostSteps.Settle);
        Check(host, watch);
        var gm = host.Game;
        host.AssertRingsInPlace(liftedMayRest: true);
        float closed = gm.config.distanceHop * gm.countHop - 0.23f;
        foreach (var s in gm.sticks)
        {
            if (!s.isDone) continue;
            Assert.True(s.isShowFinish && s.lid!.activeSelf, $"closed stick {s.indexStick} has no lid");
            Assert.Equal(closed, s.lid.transform.position.Y, 4);
        }
        if (gm.gameState == GameState.WIN && gm.boardVersion == version) Assert.True(watch.presentedThisBoard, "a won board was never presented");
    }
}
