using Vellmora.Levels;

namespace Vellmora.Game.Puzzle;

/// <summary>
/// The board in play as the level library's <see cref="Board"/>: each stick's rings bottom first, as
/// colour values (the ring's colour plus one, 0 being an empty slot), and which sticks are closed.
/// The one place the game hands its position to the solver: the no-winning-line notice, autoplay
/// and the test that holds the game's moves against the library's rule all read the board here. An
/// instance keeps its buffers from one read to the next; only the board itself is new each time, so
/// it can go to another thread.
/// </summary>
public sealed class LiveBoard
{
    private IReadOnlyList<int>[] stackViews = Array.Empty<IReadOnlyList<int>>();
    private bool[] closedFlags = Array.Empty<bool>();

    /// <summary>The position now; throws <see cref="ArgumentException"/> when it is not one a board can hold.</summary>
    public Board Read(GameManager gm)
    {
        int n = gm.sticks.Count;
        if (stackViews.Length != n)
        {
            stackViews = new IReadOnlyList<int>[n];
            closedFlags = new bool[n];
            for (int i = 0; i < n; i++) stackViews[i] = new Stack4();
        }
        for (int i = 0; i < n; i++)
        {
            var s = gm.sticks[i];
            var view = (Stack4)stackViews[i];
            view.count = Math.Min(s.hops.Count, Board.Capacity);
            for (int j = 0; j < view.count; j++) view.rings[j] = (int)s.hops[j].typeHop + 1;
            closedFlags[i] = s.isDone;
        }
        return Board.FromStacks(stackViews, closedFlags);
    }

    /// <summary>The position now, read once.</summary>
    public static Board Of(GameManager gm) => new LiveBoard().Read(gm);

    /// <summary>One stick's rings, bottom first, in a buffer kept between reads.</summary>
    private sealed class Stack4 : IReadOnlyList<int>
    {
        public readonly int[] rings = new int[Board.Capacity];
        public int count;

        public int this[int index] => (uint)index < (uint)count ? rings[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public int Count => count;

        public IEnumerator<int> GetEnumerator()
        {
            for (int i = 0; i < count; i++) yield return rings[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
