namespace Vellmora.Levels.Generation;

// Deals boards for a plan, measures each exactly, and keeps the one nearest the wanted waste;
// when chance alone falls short, it swaps rings and keeps every swap that does not move the
// board away from the target. Only boards whose fewest moves were proven within the budget are
// ever kept, so every file's difficulty figure is exact. Work is counted in evaluations, never
// in time, so a seed always gives the same files.
public static class LevelGenerator
{
    public const int StateLimit = 1_500_000;
    public const int Deals = 24;
    public const int ClimbSteps = 160;

    public static GeneratedLevel Generate(LevelPlan plan, ulong seed)
    {
        if (plan.Shape == LevelShape.Tutorial)
            return Finish(plan, Tutorial(plan.Colours[0]));

        var rng = Rng.For(seed, 2, plan.Number);
        Candidate? best = null;
        for (int d = 0; d < Deals || best is null; d++)
        {
            if (d > Deals * 40)
                throw new InvalidOperationException($"file {plan.Number}: no winnable board of this plan was found");
            var ids = Deal(plan, ref rng);
            var c = Evaluate(ids);
            if (c is not null && Better(c, best, plan)) best = c;
            if (best is not null && best.NonLowering == plan.TargetNonLowering && d >= Deals / 2) break;
        }

        for (int step = 0; step < ClimbSteps && best!.NonLowering < plan.TargetNonLowering; step++)
        {
            var ids = (int[])best.Ids.Clone();
            if (!Swap(ids, ref rng)) continue;
            var c = Evaluate(ids);
            if (c is null) continue;
            int was = Math.Abs(best.NonLowering - plan.TargetNonLowering);
            int now = Math.Abs(c.NonLowering - plan.TargetNonLowering);
            if (now < was || (now == was && c.Effort >= best.Effort)) best = c;
        }
        return Finish(plan, best!.Ids);
    }

    // Stick 0 holds three rings and stick 1 one ring of the same colour: the guide's two hands
    // point at them in that order, and that one move wins.
    public static int[] Tutorial(int colour) => [0, colour, colour, colour, 0, 0, 0, colour];

    private sealed record Candidate(int[] Ids, int NonLowering, long Effort);

    private static Candidate? Evaluate(int[] ids)
    {
        var best = Solver.FewestMovesByLayers(Board.FromIds(ids), StateLimit);
        if (best.Verdict != Verdict.Winnable || !best.IsExact) return null;
        return new Candidate(ids, best.NonLoweringMoves, best.StatesSeen);
    }

    // Nearest the target first; among equals a breather wants the smaller search, any other
    // file the larger one.
    private static bool Better(Candidate c, Candidate? best, LevelPlan plan)
    {
        if (best is null) return true;
        int a = Math.Abs(c.NonLowering - plan.TargetNonLowering), b = Math.Abs(best.NonLowering - plan.TargetNonLowering);
        if (a != b) return a < b;
        if (c.NonLowering != best.NonLowering) return c.NonLowering < best.NonLowering == plan.Breather;
        return plan.Breather ? c.Effort < best.Effort : c.Effort > best.Effort;
    }

    private static GeneratedLevel Finish(LevelPlan plan, int[] ids)
    {
        var board = Board.FromIds(ids);
        var best = Solver.FewestMovesByLayers(board, StateLimit);
        if (best.Verdict != Verdict.Winnable)
            throw new InvalidOperationException($"file {plan.Number}: the chosen board is not winnable");
        return new GeneratedLevel(plan, ids, LevelStats.Measure(plan.Number, board, best));
    }

    internal static int[] Deal(LevelPlan plan, ref Rng rng)
    {
        int colours = plan.Colours.Count;
        int rings = colours * Board.Capacity;
        var bag = new int[rings];
        for (int i = 0; i < rings; i++) bag[i] = plan.Colours[i / Board.Capacity];

        var heights = new int[plan.LiveSticks];
        Array.Fill(heights, Board.Capacity);
        // Take the spare room out of random sticks, never leaving one with a single ring, so
        // part-filled sticks read as gaps and not as near-empties.
        for (int gap = plan.LiveSticks * Board.Capacity - rings; gap > 0;)
        {
            int s = rng.Next(plan.LiveSticks);
            if (heights[s] > 2) { heights[s]--; gap--; }
        }

        var order = new int[plan.Sticks];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        if (!plan.EmptiesLast) rng.Shuffle(order.AsSpan());

        while (true)
        {
            rng.Shuffle(bag.AsSpan());
            var ids = new int[plan.Sticks * Board.Capacity];
            int r = 0;
            for (int s = 0; s < plan.LiveSticks; s++)
            {
                int at = order[s];
                for (int j = 0; j < heights[s]; j++) ids[Board.Capacity * at + Board.Capacity - 1 - j] = bag[r++];
            }
            if (!HasFullSingleColour(ids)) return ids;
        }
    }

    // Swaps two rings of different colours; false when the swap would start a stick closed-looking.
    private static bool Swap(int[] ids, ref Rng rng)
    {
        int a = rng.Next(ids.Length), b = rng.Next(ids.Length);
        if (ids[a] == 0 || ids[b] == 0 || ids[a] == ids[b]) return false;
        (ids[a], ids[b]) = (ids[b], ids[a]);
        return !HasFullSingleColour(ids);
    }

    internal static bool HasFullSingleColour(ReadOnlySpan<int> ids)
    {
        for (int s = 0; s + Board.Capacity <= ids.Length; s += Board.Capacity)
        {
            int v = ids[s];
            if (v != 0 && ids[s + 1] == v && ids[s + 2] == v && ids[s + 3] == v) return true;
        }
        return false;
    }
}
