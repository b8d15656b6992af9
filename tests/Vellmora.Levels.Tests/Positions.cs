using CsCheck;
using Vellmora.Levels;

namespace Vellmora.Levels.Tests;

// Random positions with four rings of each colour (or four or eight, below), dealt over the sticks; a stick that happens
// to be full of one colour is sometimes marked closed, as it would be in mid-game.
internal static class Positions
{
    /// <summary>
    /// Sticks are never fewer than colours, so the rings fit: colours * 4 of them into at least as
    /// many slots.
    /// </summary>
    public static Gen<Board> Small(int maxColours, int maxExtraSticks) =>
        Gen.Int[1, maxColours].SelectMany(colours =>
        Gen.Int[colours, colours + maxExtraSticks].SelectMany(sticks =>
        Gen.Int[0, 1_000_000].Array[colours * 4].SelectMany(keys =>
        Gen.Int[0, sticks - 1].Array[colours * 4].SelectMany(places =>
        Gen.Bool.Array[sticks].Select(closed => Build(colours, sticks, keys, places, closed))))));

    /// <summary>
    /// The pairs are drawn only within range; source and target may be equal or the pour illegal,
    /// so callers must expect refusals.
    /// </summary>
    public static Gen<(Board Board, (int From, int To)[] Moves)> WithMoves(int maxColours, int maxExtraSticks) =>
        Small(maxColours, maxExtraSticks).SelectMany(board =>
            Gen.Select(Gen.Int[0, board.StickCount - 1], Gen.Int[0, board.StickCount - 1]).Array[1, 40]
                .Select(moves => (board, moves)));

    // As Small, but each colour has four or eight rings, as a level file may give it: `units`
    // counts the sticks' worth of rings on the board.
    public static Gen<Board> Crowded(int maxUnits, int maxExtraSticks) =>
        Gen.Int[1, 2].Array[1, maxUnits].Where(units => units.Sum() <= maxUnits).SelectMany(units =>
        Gen.Int[units.Sum(), units.Sum() + maxExtraSticks].SelectMany(sticks =>
        Gen.Int[0, 1_000_000].Array[units.Sum() * 4].SelectMany(keys =>
        Gen.Int[0, sticks - 1].Array[units.Sum() * 4].SelectMany(places =>
        Gen.Bool.Array[sticks].Select(closed =>
            Build(units.SelectMany((u, c) => Enumerable.Repeat(c + 1, 4 * u)).ToArray(), sticks, keys, places, closed))))));

    private static Board Build(int colours, int sticks, int[] keys, int[] places, bool[] closed) =>
        Build(Enumerable.Range(0, colours * 4).Select(i => 1 + i / 4).ToArray(), sticks, keys, places, closed);

    private static Board Build(int[] dealt, int sticks, int[] keys, int[] places, bool[] closed)
    {
        var rings = Enumerable.Range(0, dealt.Length).OrderBy(i => keys[i]).ThenBy(i => i).Select(i => dealt[i]).ToArray();
        var stacks = Enumerable.Range(0, sticks).Select(_ => new List<int>()).ToArray();
        for (int i = 0; i < rings.Length; i++)
        {
            int s = places[i];
            while (stacks[s].Count == Board.Capacity) s = (s + 1) % sticks;
            stacks[s].Add(rings[i]);
        }
        var flags = new bool[sticks];
        for (int s = 0; s < sticks; s++)
            flags[s] = closed[s] && stacks[s].Count == Board.Capacity && stacks[s].All(c => c == stacks[s][0]);
        return Board.FromStacks(stacks, flags);
    }
}
