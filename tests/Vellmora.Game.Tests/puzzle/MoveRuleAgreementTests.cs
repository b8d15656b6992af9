using Vellmora.Game.App;
using Vellmora.Game.Puzzle;
using Vellmora.Levels;

namespace Vellmora.Game.Tests;

/// <summary>
/// The solver proves levels with the level library's move rule, and play holds its position in one of
/// the library's boards. Taps through the real game must move the rings on screen as the rule moves
/// them, or a "proven" level could be unwinnable in the game.
/// </summary>
public class MoveRuleAgreementTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(23)]
    [InlineData(47)]
    [InlineData(101)]
    public void Random_boards_and_moves_give_the_same_sticks_and_closed_flags(int seed)
    {
        var random = new Random(seed);
        for (int round = 0; round < 25; round++)
        {
            var ids = RandomBoard(random);
            var board = Board.FromIds(ids);
            var host = new GameHost(content: TestLevels.With((1, ids)), options: new GameOptions { skipSplash = true, playStuckBoards = true });
            int sticks = board.StickCount;
            for (int step = 0; step < 40 && !board.IsWon; step++)
            {
                int from = random.Next(sticks), to = random.Next(sticks);
                // Only taps that lift a ring pair up as a move; an empty or closed source lifts nothing.
                if (board.IsEmpty(from) || board.IsClosed(from)) continue;
                bool moved = board.TryMove(from, to, out _);
                host.ClickStick(from);
                host.ClickStick(to);
                if (!moved && board.IsClosed(to)) host.ClickStick(from);
                host.Advance(1.0);
                AssertSame(board, host, $"seed {seed}, round {round}, step {step}: {from}→{to}");
            }
            Assert.Equal(board.IsWon, host.Game.gameState == GameState.WIN);
            Assert.Equal(0, host.world.Log.ErrorCount);
        }
    }

    /// <summary>The rings and lids the player sees, and the position handed to the solver, against the rule's.</summary>
    private static void AssertSame(Board board, GameHost host, string where)
    {
        Assert.Equal(-1, host.Game.cacheIndexTap1);
        var shown = host.Colours();
        var live = LiveBoard.Of(host.Game);
        Assert.Equal(board.StickCount, shown.Length);
        Assert.Equal(board.ToString(), live.ToString());
        for (int s = 0; s < board.StickCount; s++)
        {
            var expected = Enumerable.Range(0, board.Count(s)).Select(slot => board.Ring(s, slot)).ToArray();
            Assert.True(expected.SequenceEqual(shown[s]), $"{where}: stick {s} shows [{string.Join(",", shown[s])}], rule says [{string.Join(",", expected)}]");
            var stick = host.Game.sticks[s];
            Assert.True(board.IsClosed(s) == (stick.isDone && stick.lid!.activeSelf), $"{where}: stick {s} closed flag and lid");
        }
    }

    /// <summary>Two to six colours of four rings, dealt into full and part-filled sticks, plus room.</summary>
    private static int[] RandomBoard(Random random)
    {
        int colours = random.Next(2, 7);
        var rings = new List<int>();
        for (int c = 0; c < colours; c++)
        {
            int value = random.Next(1, 13);
            while (rings.Contains(value)) value = random.Next(1, 13);
            for (int k = 0; k < 4; k++) rings.Add(value);
        }
        rings = rings.OrderBy(_ => random.Next()).ToList();
        int stickCount = colours + random.Next(1, 3);
        var stacks = new List<int>[stickCount];
        for (int i = 0; i < stickCount; i++) stacks[i] = new List<int>();
        foreach (var r in rings)
        {
            int s;
            do s = random.Next(stickCount); while (stacks[s].Count == 4);
            stacks[s].Add(r);
        }
        var ids = new int[stickCount * 4];
        for (int i = 0; i < stickCount; i++)
            for (int j = 0; j < stacks[i].Count; j++) ids[4 * i + 3 - j] = stacks[i][j];
        return ids;
    }
}
