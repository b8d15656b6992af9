using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Tests;

/// <summary>Steps a test takes on a running game, and what it reads back, in the board's own terms.</summary>
internal static class HostSteps
{
    /// <summary>Long enough for every ring, lid and the won-level presentation to have finished.</summary>
    public const double Settle = 2.0;

    public static GameHost Board(int[] ids, IPreferences? preferences = null, int width = 1080, int height = 1920) =>
        new(preferences, TestLevels.With((1, ids)), new GameOptions { skipSplash = true, playStuckBoards = true }, width: width, height: height);

    /// <summary>Runs a controller operation the way a button would: inside the game's world.</summary>
    public static void Act(this GameHost host, Action<GameManager> operation)
    {
        using var _ = host.world.Enter();
        operation(host.Game);
    }

    public static void Frames(this GameHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Frame();
    }

    /// <summary>Taps the sticks one after another, letting each tap play out before the next.</summary>
    public static void Taps(this GameHost host, params int[] sticks)
    {
        foreach (var s in sticks)
        {
            host.ClickStick(s);
            host.Advance(Settle);
        }
    }

    /// <summary>Each stick's rings as slot values (colour + 1), bottom first.</summary>
    public static int[][] Colours(this GameHost host) =>
        host.Game.sticks.Select(s => s.hops.Select(h => (int)h.typeHop + 1).ToArray()).ToArray();

    public static bool LevelPassedShown(this GameHost host) => host.Ui.uiLevelPassed!.activeInHierarchy;

    public static int Presentations(this GameHost host) => host.Game.leftVictory!.playCount;

    public static IEnumerable<string> Errors(this GameHost host) =>
        host.log.lines.Where(l => l.level == LogLevel.Error).Select(l => l.line);

    /// <summary>The names of the clips played from now on.</summary>
    public static List<string> RecordSounds(this GameHost host)
    {
        var played = new List<string>();
        host.world.Audio.OnPlay += source => played.Add(source.clip!.name);
        return played;
    }

    /// <summary>Where a ring rests at list index j of a stick.</summary>
    public static Vector3 RestingPlace(this GameHost host, StickManager stick, int j)
    {
        var p = stick.transform.position;
        return new Vector3(p.X, j * host.Game.config.distanceHop, p.Z);
    }

    /// <summary>
    /// Every ring stands where its list says: at its resting place, or at the lift point above its stick
    /// when it is the lifted ring. A re-skin or an extra stick lays the board out again and sets a lifted
    /// ring back in its slot while it stays selected; <paramref name="liftedMayRest"/> allows for that.
    /// </summary>
    public static void AssertRingsInPlace(this GameHost host, bool liftedMayRest = false)
    {
        var gm = host.Game;
        for (int i = 0; i < gm.sticks.Count; i++)
        {
            var s = gm.sticks[i];
            for (int j = 0; j < s.hops.Count; j++)
            {
                var expected = host.RestingPlace(s, j);
                var actual = s.hops[j].transform.position;
                bool lifted = i == gm.cacheIndexTap1 && j == s.hops.Count - 1;
                if (lifted && !(liftedMayRest && Vector3.Distance(expected, actual) < 1e-4f)) expected.Y = gm.heightMoveFirst;
                Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"ring {j} of stick {i} is at {actual}, expected {expected}");
            }
        }
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what} is at {actual}, expected {expected}");
    }
}
