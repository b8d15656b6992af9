namespace Vellmora.Levels.Generation;

// The difficulty curve as data. Files 1-10 teach, 11-100 climb towards the full palette and
// board, 101-1000 (the part that loops for ever) ride a wave that repeats a whole number of
// times, so the step from file 1000 back to 101 is as smooth as any other. Every fifth file is
// a breather: fewer colours and fewer wasted moves wanted.
public static class CurvePlanner
{
    public const int LevelCount = 1000;
    public const int LoopStart = 101;
    public const int MaxBoardSticks = 14;   // leaves room for two add-stick helps under 16
    public const int WaveLength = 90;       // divides the 900-file loop
    public const int PairingFrom = 26;      // close shades may share a board from here on

    // Each colour first appears with none of its close shades beside it; by PairingFrom every
    // shade has been met alone.
    private static readonly (int Level, int Colour)[] Introductions =
    [
        (1, Palette.Red), (2, Palette.Yellow), (3, Palette.Blue2), (4, Palette.Green2),
        (5, Palette.Orange), (6, Palette.Pink), (8, Palette.Black), (10, Palette.Brown),
        (12, Palette.Blue1), (15, Palette.Green1), (18, Palette.Blue3), (21, Palette.Green3),
    ];

    private static readonly int[] TeachColours = [0, 1, 2, 2, 3, 3, 3, 3, 4, 3, 4];
    private static readonly int[] TeachTarget = [0, 0, 1, 1, 1, 2, 1, 2, 2, 2, 3];

    // Within each run of five files the wanted waste climbs, then the fifth lets go.
    private static readonly double[] BlockOffset = [0, -0.5, 0, 0.5, 1.0];

    public static IReadOnlyList<LevelPlan> Plan(ulong seed, int count = LevelCount)
    {
        var plans = new List<LevelPlan>(count);
        var met = new HashSet<int>();
        for (int level = 1; level <= count; level++)
        {
            var rng = Rng.For(seed, 1, level);
            var plan = PlanOne(level, met, ref rng);
            foreach (var c in plan.Colours) met.Add(c);
            plans.Add(plan);
        }
        return plans;
    }

    private static LevelPlan PlanOne(int level, HashSet<int> met, ref Rng rng)
    {
        if (level == 1)
            return new LevelPlan(1, [Palette.Red], LevelShape.Tutorial, 2, 0, 0, false, true);

        bool breather = level > 10 && level % 5 == 0;
        int colours, target;
        LevelShape shape = LevelShape.Classic;
        int empties = 2;
        if (level <= 10)
        {
            colours = TeachColours[level];
            target = TeachTarget[level];
        }
        else if (level < LoopStart)
        {
            double p = (level - 11) / 89.0;
            colours = Math.Min(12, 4 + (int)Math.Floor(9 * p));
            double wanted = 1.5 + 4.5 * p + BlockOffset[level % 5];
            if (breather)
            {
                colours = Math.Max(3, colours - 2);
                wanted *= 0.55;
            }
            target = Math.Max(1, (int)Math.Round(wanted));
            if (!breather && level >= 30)
            {
                int roll = rng.Next(10);
                if (roll < 2) shape = LevelShape.Spread;
                else if (roll < 3 && level >= 60) shape = LevelShape.Tight;
            }
        }
        else
        {
            double wave = Math.Sin(2 * Math.PI * (level - LoopStart) / WaveLength);
            double wanted = 6.0 + 1.5 * wave + BlockOffset[level % 5];
            if (breather)
            {
                colours = 8 + rng.Next(3);
                wanted = 3 + rng.Next(2);
            }
            else
            {
                // A nudge either way now and then, so neighbours on the wave do not feel alike.
                int nudge = rng.Next(10);
                if (nudge < 2) wanted -= 1;
                else if (nudge < 4) wanted += 1;
                colours = wanted >= 6.5 ? 12 : 10 + rng.Next(3);
            }
            target = (int)Math.Round(wanted);
            int roll = rng.Next(20);
            if (breather) shape = roll < 6 ? LevelShape.Spread : LevelShape.Classic;
            else shape = roll < 11 ? LevelShape.Classic : roll < 17 ? LevelShape.Spread : LevelShape.Tight;
        }

        int live;
        switch (shape)
        {
            case LevelShape.Spread:
                live = colours + 1;
                empties = 1;
                break;
            case LevelShape.Tight:
                live = colours + 2;
                empties = 0;
                break;
            default:
                live = colours;
                // A breather with room to spare may take a third empty stick.
                empties = breather && colours + 3 <= MaxBoardSticks && level > 10 && rng.Next(2) == 0 ? 3 : 2;
                break;
        }

        var palette = level < PairingFrom ? EarlyPalette(level, colours, met, ref rng) : AnyPalette(colours, ref rng);
        return new LevelPlan(level, palette, shape, live, empties, target, breather, level <= 30);
    }

    // One shade per family, the colour due to be introduced here included, the rest already met.
    private static int[] EarlyPalette(int level, int colours, HashSet<int> met, ref Rng rng)
    {
        var chosen = new List<int>();
        foreach (var (at, colour) in Introductions)
            if (at == level) chosen.Add(colour);

        var pool = met.Where(c => !chosen.Contains(c)).OrderBy(c => c).ToArray();
        rng.Shuffle(pool.AsSpan());
        foreach (var c in pool)
        {
            if (chosen.Count == colours) break;
            if (chosen.Any(x => Palette.Family(x) == Palette.Family(c))) continue;
            chosen.Add(c);
        }
        if (chosen.Count != colours)
            throw new InvalidOperationException($"file {level}: only {chosen.Count} distinct colours met so far, {colours} wanted");
        chosen.Sort();
        return [.. chosen];
    }

    private static int[] AnyPalette(int colours, ref Rng rng)
    {
        var all = Enumerable.Range(1, Board.MaxColor).ToArray();
        rng.Shuffle(all.AsSpan());
        var chosen = all[..colours];
        Array.Sort(chosen);
        return chosen;
    }
}
