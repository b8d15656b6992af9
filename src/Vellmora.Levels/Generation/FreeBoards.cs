namespace Vellmora.Levels.Generation;

public enum FreeDifficulty
{
    Easy,
    Medium,
    Hard,
}

/// <summary>A free-play board: its code, its file values, its exact fewest moves and how hard it is.</summary>
public sealed record FreeBoard(FreeCode Code, int[] Ids, int Fewest, int Wasted, FreeDifficulty Difficulty)
{
    public string Label => FreeBoards.Label(Difficulty);
}

/// <summary>
/// Boards for free play, made from a code alone. The code's seed drives the same dealer the level set
/// uses, deal after deal, and the first deal whose fewest moves the exact search proves is the board;
/// nothing depends on time, machine or thread, so a code is the same board wherever it is typed for as
/// long as the dealer and the search keep their output (a pinned table of codes in the tests says when
/// they do not). How hard a board is, is the level set's own measure: the moves its shortest solution
/// wastes, read against what a board of that size usually wastes.
/// </summary>
public static class FreeBoards
{
    /// <summary>Positions the search may store for one deal; a deal past it is not taken.</summary>
    public const int StateLimit = 600_000;

    /// <summary>Deals tried for one code before giving up; no size needs more than a handful.</summary>
    public const int MaxDeals = 400;

    // Free play's own stream of numbers, apart from the level set's.
    private const ulong FreeSeed = 0x56454C4C_46524545UL;
    private const int Stream = 3;

    /// <summary>The board of a code; throws only for a code that <see cref="FreeCode.Check"/> refuses.</summary>
    public static FreeBoard Make(FreeCode code)
    {
        if (FreeCode.Check(code.Colours, code.Sticks, code.Seed) is { } why) throw new ArgumentException(why, nameof(code));
        var rng = Rng.For(FreeSeed, Stream, code.Colours << 24 | code.Sticks << 17 | code.Seed);
        var plan = Plan(code, ref rng);
        for (int deal = 0; deal < MaxDeals; deal++)
        {
            var ids = plan.LiveSticks == code.Sticks && code.Sticks == code.Colours + 1 ? Scramble(plan, ref rng) : LevelGenerator.Deal(plan, ref rng);
            var best = Solver.FewestMoves(Board.FromIds(ids), StateLimit);
            if (best.Verdict != Verdict.Winnable || !best.IsExact) continue;
            return new FreeBoard(code, ids, best.Moves.Count, best.NonLoweringMoves, Rate(code.Colours, code.Sticks, best.NonLoweringMoves));
        }
        throw new InvalidOperationException("code " + code + ": no winnable board in " + MaxDeals + " deals");
    }

    /// <summary>
    /// The first board from <paramref name="startSeed"/> on (seeds wrap past the last) with the wanted
    /// difficulty; if none of <paramref name="tries"/> seeds has it, the one nearest to it.
    /// </summary>
    public static FreeBoard Find(int colours, int sticks, FreeDifficulty wanted, int startSeed, int tries = 60)
    {
        if (FreeCode.Check(colours, sticks, 0) is { } why) throw new ArgumentException(why);
        FreeBoard? nearest = null;
        for (int i = 0; i < Math.Max(1, tries); i++)
        {
            int seed = (int)(((long)startSeed + i) % (FreeCode.MaxSeed + 1));
            if (seed < 0) seed += FreeCode.MaxSeed + 1;
            var board = Make(new FreeCode(colours, sticks, seed));
            if (board.Difficulty == wanted) return board;
            if (nearest is null || Math.Abs(board.Difficulty - wanted) < Math.Abs(nearest.Difficulty - wanted)) nearest = board;
        }
        return nearest!;
    }

    /// <summary>
    /// Easy, medium or hard by wasted moves, against the waste a board of that size typically has:
    /// below it is easy, at it medium, above it hard. The typical waste rises with the colours and
    /// levels off with more free room: these are the medians of a hundred codes of each size.
    /// </summary>
    public static FreeDifficulty Rate(int colours, int sticks, int wasted)
    {
        var (easy, medium) = Bounds(colours, sticks);
        return wasted <= easy ? FreeDifficulty.Easy : wasted <= medium ? FreeDifficulty.Medium : FreeDifficulty.Hard;
    }

    /// <summary>The most wasted moves an easy board and a medium board may have.</summary>
    public static (int easy, int medium) Bounds(int colours, int sticks)
    {
        int spare = sticks - colours;
        int typical = spare <= 1 ? (colours >= 6 ? 1 : 0) : spare == 2 ? colours / 3 : Math.Min(3, colours / 3);
        int easy = Math.Max(0, typical - 1);
        return (easy, Math.Max(easy + 1, typical));
    }

    public static string Label(FreeDifficulty difficulty) => difficulty switch
    {
        FreeDifficulty.Easy => "easy",
        FreeDifficulty.Medium => "medium",
        _ => "hard",
    };

    public static bool TryParseDifficulty(string text, out FreeDifficulty difficulty)
    {
        foreach (var d in Enum.GetValues<FreeDifficulty>())
        {
            if (string.Equals(Label(d), text.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                difficulty = d;
                return true;
            }
        }
        difficulty = FreeDifficulty.Medium;
        return false;
    }

    /// <summary>Reverse moves a scramble makes per colour.</summary>
    public const int ScrambleStepsPerColour = 60;

    // With a single stick of free room a random deal is hardly ever winnable, so these boards are
    // played backwards from the sorted board instead: each step undoes a move a player could make
    // (a run taken off a stick and put back where it could have come from), which keeps a winning
    // line by construction; the search then proves it and finds the shortest one. A stick is never
    // made full of one colour by a step, so no stick the line would close is touched again.
    private static int[] Scramble(LevelPlan plan, ref Rng rng)
    {
        int sticks = plan.Sticks, colours = plan.Colours.Count;
        var order = new int[sticks];
        for (int i = 0; i < sticks; i++) order[i] = i;
        while (true)
        {
            rng.Shuffle(order.AsSpan());
            var stacks = new List<int>[sticks];
            for (int i = 0; i < sticks; i++) stacks[i] = new List<int>(Board.Capacity);
            for (int c = 0; c < colours; c++)
                for (int k = 0; k < Board.Capacity; k++) stacks[order[c]].Add(plan.Colours[c]);
            for (int step = 0; step < ScrambleStepsPerColour * colours; step++)
            {
                int from = rng.Next(sticks), to = rng.Next(sticks);
                var a = stacks[from];
                var b = stacks[to];
                if (from == to || a.Count == 0 || b.Count == Board.Capacity) continue;
                int colour = a[^1], run = 1;
                while (run < a.Count && a[^(run + 1)] == colour) run++;
                int take = 1 + rng.Next(Math.Min(run, Board.Capacity - b.Count));
                // The move forwards carries exactly this run back: the ring under it on the target must
                // be its colour (or nothing), and the stick it goes to must not already show that colour.
                if (take == run && run < a.Count) continue;
                if (b.Count > 0 && b[^1] == colour) continue;
                if (b.Count + take == Board.Capacity && b.TrueForAll(v => v == colour)) continue;
                for (int k = 0; k < take; k++)
                {
                    b.Add(colour);
                    a.RemoveAt(a.Count - 1);
                }
            }
            var ids = new int[sticks * Board.Capacity];
            for (int i = 0; i < sticks; i++)
                for (int j = 0; j < stacks[i].Count; j++) ids[Board.Capacity * i + Board.Capacity - 1 - j] = stacks[i][j];
            if (!LevelGenerator.HasFullSingleColour(ids) && !Board.FromIds(ids).IsWon) return ids;
        }
    }

    // The colours (one shade per family while the families last, as the first levels keep them) and
    // how the free room is laid out: some whole empty sticks, the rest as gaps over part-filled ones,
    // never a stick left with a single ring.
    private static LevelPlan Plan(FreeCode code, ref Rng rng)
    {
        int colours = code.Colours, spare = code.Sticks - colours;
        int[] palette;
        if (colours <= Palette.FamilyCount)
        {
            var families = new int[Palette.FamilyCount];
            for (int i = 0; i < families.Length; i++) families[i] = i;
            rng.Shuffle(families.AsSpan());
            palette = new int[colours];
            for (int i = 0; i < colours; i++)
            {
                var shades = new List<int>();
                for (int v = 1; v <= Board.MaxColor; v++)
                    if (Palette.Family(v) == families[i]) shades.Add(v);
                palette[i] = shades[rng.Next(shades.Count)];
            }
        }
        else
        {
            var all = new int[Board.MaxColor];
            for (int i = 0; i < all.Length; i++) all[i] = i + 1;
            rng.Shuffle(all.AsSpan());
            palette = all[..colours];
        }
        Array.Sort(palette);

        int fewestEmpty = spare == 1 ? 0 : Math.Max(0, Math.Max(spare - 2, code.Sticks - 2 * colours));
        int mostEmpty = spare == 1 ? 0 : spare;
        int empties = fewestEmpty + rng.Next(mostEmpty - fewestEmpty + 1);
        var shape = empties == spare ? LevelShape.Classic : empties == 0 ? LevelShape.Tight : LevelShape.Spread;
        return new LevelPlan(0, palette, shape, code.Sticks - empties, empties, 0, false, false);
    }
}
