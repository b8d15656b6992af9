using Vellmora.Levels.Search;

namespace Vellmora.Levels;

// Searches run on packed, order-free positions (closed sticks drop out of play, equal sticks are
// one), so a 14-stick board with a dozen colours stays within a few million positions. Each call
// works alone; calls on different threads share nothing.
public static class Solver
{
    public const int DefaultStateLimit = 4_000_000;

    [ThreadStatic] private static StateStore? cachedStore;

    // Any winning line, found depth first with the moves a player would try first tried first.
    // Complete: it answers Lost only after every reachable position has been seen.
    public static Solution Solve(Board board, int stateLimit = DefaultStateLimit)
    {
        var store = Store();
        int found = DepthFirst(board, store, stateLimit, out int n, out var verdict);
        IReadOnlyList<Move> moves = [];
        if (verdict == Verdict.Winnable)
        {
            var path = new List<StateKey>();
            for (int i = found; i >= 0; i = store.Parent(i)) path.Add(store.Key(i));
            path.Reverse();
            moves = Replay(board, path, n);
        }
        var solution = new Solution(verdict, moves, store.Count);
        store.Trim();
        return solution;
    }

    // The question asked in mid-game to tell a player that no winning line is left. Closed
    // sticks are taken from the board as it stands.
    public static Verdict CanStillWin(Board board, int stateLimit = DefaultStateLimit)
    {
        var store = Store();
        DepthFirst(board, store, stateLimit, out _, out var verdict);
        store.Trim();
        return verdict;
    }

    [ThreadStatic] private static ScoredStore? cachedScored;
    [ThreadStatic] private static OpenList? cachedOpen;

    // Fewest moves: every line makes the same number of run-joining moves, so the shortest is
    // the one wasting fewest, found best first under a lower bound on the waste still owed.
    // Past the state budget it stops and reports the bounds it can prove honestly.
    public static ShortestSolution FewestMoves(Board board, int stateLimit = DefaultStateLimit)
    {
        var store = cachedScored ??= new ScoredStore();
        var open = cachedOpen ??= new OpenList();
        Span<ushort> start = stackalloc ushort[Packed.MaxSticks];
        int n = Packed.ToSticks(board, start);
        try
        {
            int found = BestFirst.Search(start, n, store, open, stateLimit, out int floor);
            if (found == BestFirst.NoLine)
                return new ShortestSolution(Verdict.Lost, true, [], 0, 0, store.Count);
            if (found == BestFirst.OverBudget)
                return Bounded(board, floor, store.Count, stateLimit);
            var path = new List<StateKey>();
            for (int i = found; i >= 0; i = store.Parent(i)) path.Add(store.Key(i));
            path.Reverse();
            int wasted = store.Cost(found);
            return new ShortestSolution(Verdict.Winnable, true, Replay(board, path, n), wasted, wasted, store.Count);
        }
        finally
        {
            store.Trim();
            open.Trim(ScoredStore.KeepAtMost);
        }
    }

    // The first search this solver had: breadth first in layers of wasted moves (within a layer
    // only lowering moves are followed, so the first layer that reaches a win holds a shortest
    // line). It stays as the plain yardstick for the faster search, and the generator ranks its
    // candidates by its effort figure, so a seed keeps giving the files it always gave.
    public static ShortestSolution FewestMovesByLayers(Board board, int stateLimit = DefaultStateLimit)
    {
        try
        {
            return Layered(board, Store(), stateLimit);
        }
        finally
        {
            Store().Trim();
        }
    }

    private static ShortestSolution Layered(Board board, StateStore store, int stateLimit)
    {
        Span<ushort> cur = stackalloc ushort[Packed.MaxSticks];
        Span<ushort> child = stackalloc ushort[Packed.MaxSticks];
        Span<Candidate> moves = stackalloc Candidate[MoveGen.MaxMoves];

        int n = Packed.ToSticks(board, cur);
        store.Clear();
        int root = store.Add(Packed.Canonical(cur, n), -1, out _);
        if (Packed.IsWon(cur, n))
            return new ShortestSolution(Verdict.Winnable, true, [], 0, 0, 1);

        var current = new List<int> { root };
        var next = new List<int>();
        for (int layer = 0; layer < byte.MaxValue - 1; layer++)
        {
            int wonNext = -1;
            while (current.Count > 0)
            {
                int idx = current[^1];
                current.RemoveAt(current.Count - 1);
                if (store.Cost(idx) != layer) continue;

                Packed.Unpack(store.Key(idx), cur, n);
                int m = MoveGen.Generate(cur, n, moves);
                for (int t = 0; t < m; t++)
                {
                    cur[..n].CopyTo(child);
                    Packed.Apply(child, moves[t].From, moves[t].To, out _);
                    var key = Packed.Canonical(child, n);
                    int ci = store.Add(key, idx, out bool added);
                    int cost = moves[t].Lowering ? layer : layer + 1;
                    if (!added)
                    {
                        if (store.Cost(ci) <= cost) continue;
                        store.SetParent(ci, idx);
                    }
                    store.Cost(ci) = (byte)cost;
                    bool won = Packed.IsWon(child, n);
                    if (cost == layer)
                    {
                        if (won) return Exact(board, store, ci, n, layer);
                        current.Add(ci);
                    }
                    else
                    {
                        if (won && wonNext < 0) wonNext = ci;
                        next.Add(ci);
                    }
                }
                if (store.Count >= stateLimit)
                    return Bounded(board, layer, store.Count, stateLimit);
            }
            if (next.Count == 0)
                return new ShortestSolution(Verdict.Lost, true, [], 0, 0, store.Count);
            if (wonNext >= 0 && store.Cost(wonNext) == layer + 1)
                return Exact(board, store, wonNext, n, layer + 1);
            (current, next) = (next, current);
        }
        return Bounded(board, byte.MaxValue - 1, store.Count, stateLimit);
    }

    public static int CountNonLowering(Board board, IReadOnlyList<Move> moves)
    {
        var b = board.Clone();
        int wasted = 0;
        foreach (var move in moves)
        {
            int before = b.RunCount();
            if (!b.TryMove(move.From, move.To, out _))
                throw new ArgumentException($"move {move} is not legal here", nameof(moves));
            if (b.RunCount() == before) wasted++;
        }
        return wasted;
    }

    private static ShortestSolution Exact(Board board, StateStore store, int won, int n, int layer)
    {
        var path = new List<StateKey>();
        for (int i = won; i >= 0; i = store.Parent(i)) path.Add(store.Key(i));
        path.Reverse();
        var moves = Replay(board, path, n);
        return new ShortestSolution(Verdict.Winnable, true, moves, layer, layer, store.Count);
    }

    // The budget ran out: every layer below `layer` was searched in full and held no win, so
    // the optimum is at least `layer`; the line found depth first gives the upper bound.
    private static ShortestSolution Bounded(Board board, int layer, long seen, int stateLimit)
    {
        var any = Solve(board, stateLimit);
        if (any.Verdict != Verdict.Winnable)
            return new ShortestSolution(any.Verdict, false, [], 0, layer, seen + any.StatesSeen);
        int wasted = CountNonLowering(board, any.Moves);
        return new ShortestSolution(Verdict.Winnable, false, any.Moves, wasted, Math.Min(layer, wasted), seen + any.StatesSeen);
    }

    private static int DepthFirst(Board board, StateStore store, int stateLimit, out int n, out Verdict verdict)
    {
        Span<ushort> cur = stackalloc ushort[Packed.MaxSticks];
        Span<ushort> child = stackalloc ushort[Packed.MaxSticks];
        Span<Candidate> moves = stackalloc Candidate[MoveGen.MaxMoves];

        n = Packed.ToSticks(board, cur);
        store.Clear();
        int root = store.Add(Packed.Canonical(cur, n), -1, out _);
        if (Packed.IsWon(cur, n))
        {
            verdict = Verdict.Winnable;
            return root;
        }

        var stack = new Stack<int>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            int idx = stack.Pop();
            Packed.Unpack(store.Key(idx), cur, n);
            int m = MoveGen.Generate(cur, n, moves);
            MoveGen.SortByScore(moves[..m]);
            // Pushed worst first, so the most promising child is the next one taken.
            for (int t = m - 1; t >= 0; t--)
            {
                cur[..n].CopyTo(child);
                Packed.Apply(child, moves[t].From, moves[t].To, out _);
                int ci = store.Add(Packed.Canonical(child, n), idx, out bool added);
                if (!added) continue;
                if (Packed.IsWon(child, n))
                {
                    verdict = Verdict.Winnable;
                    return ci;
                }
                stack.Push(ci);
            }
            if (store.Count >= stateLimit)
            {
                verdict = Verdict.Unknown;
                return -1;
            }
        }
        verdict = Verdict.Lost;
        return -1;
    }

    // The search knows positions, not stick indices: each step is found again on the real board
    // as the legal move whose outcome is the next position.
    private static List<Move> Replay(Board board, List<StateKey> path, int n)
    {
        var b = board.Clone();
        var moves = new List<Move>(path.Count);
        Span<ushort> probe = stackalloc ushort[Packed.MaxSticks];
        for (int step = 1; step < path.Count; step++)
        {
            Move? found = null;
            for (int from = 0; from < n && found is null; from++)
            {
                for (int to = 0; to < n; to++)
                {
                    if (!b.CanMove(from, to)) continue;
                    Packed.ToSticks(b, probe);
                    Packed.Apply(probe, from, to, out _);
                    BestFirst.SortDescending(probe, n);
                    if (Packed.Pack(probe, n) == path[step])
                    {
                        found = new Move(from, to, b.MoveSize(from, to));
                        break;
                    }
                }
            }
            if (found is not { } move)
                throw new InvalidOperationException("solver path does not replay on the board");
            b.TryMove(move.From, move.To, out _);
            moves.Add(move);
        }
        return moves;
    }

    private static StateStore Store() => cachedStore ??= new StateStore();
}
