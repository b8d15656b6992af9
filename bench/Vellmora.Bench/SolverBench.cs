/*
 * Times the solver over a folder of levels, or over random boards, and checks its answers on the
 * way. Run loads the boards, then sends each search through Time, which calls it board by board,
 * and Report, which prints the spread. The passes build on each other: the proof comes first, then
 * the fewest moves, then on request a second search whose move counts must match; the first pass
 * that fails ends the run with 1. Random goes its own way, with parallel workers and only total
 * times. HintBench shares Load and FindLevels.
 */
using System.Diagnostics;
using System.Globalization;
using Vellmora.Levels;

namespace Vellmora.Bench;

// How long the shipped level set takes to prove and to optimise, one level after another on a
// single thread (pin the process with `taskset -c 0` for a true one-core figure). The proof is
// what `verify` and the test suite pay; the fewest-moves pass is what `stats` and `plot` pay.
public static class SolverBench
{
    public static int Run(string[] args)
    {
        // The first argument without leading dashes is the folder. For --random 50 that is "50",
        // which does no harm because the random branch returns before the folder is checked.
        string? dir = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? FindLevels();
        bool skipFewest = args.Contains("--prove-only");
        bool reference = args.Contains("--reference");
        if (Option(args, "--random") is int randomCount) return Random(randomCount, Option(args, "--jobs") ?? 8);
        if (dir is null || !Directory.Exists(dir))
        {
            Console.Error.WriteLine("usage: Vellmora.Bench solver [LEVELS_DIR] [--prove-only] [--reference] | solver --random N [--jobs J]  (default: assets/levels above the working folder)");
            return 2;
        }

        var boards = Load(dir);
        if (boards is null) return 1;

        Console.WriteLine($"solver bench: {boards.Count} levels from {dir}, one thread, {Environment.ProcessorCount} cores visible");

        // One untimed pass over a few boards so the figures are not the JIT's.
        foreach (var (_, board) in boards.Take(50)) Solver.Solve(board);

        var prove = Time(boards, b => Solver.Solve(b).Verdict == Verdict.Winnable);
        Report("prove solvable (depth first)", prove, boards);
        if (prove.Failed > 0) return 1;

        if (!skipFewest)
        {
            // The proof used a different search, so this one gets an untimed pass of its own.
            foreach (var (_, board) in boards.Take(20)) Solver.FewestMoves(board);
            int inexact = 0;
            // These rely on Time calling the job once for each board, in list order and on one
            // thread: found[i] is then the move count of boards[i], which the reference pass
            // compares against.
            var found = new int[boards.Count];
            int at = 0;
            long states = 0;
            var fewest = Time(boards, b =>
            {
                var best = Solver.FewestMoves(b);
                if (!best.IsExact) inexact++;
                states = Math.Max(states, best.StatesSeen);
                found[at++] = best.Moves.Count;
                return best.Verdict == Verdict.Winnable;
            });
            Report("fewest moves (best first)", fewest, boards);
            Console.WriteLine($"  exact: {boards.Count - inexact} of {boards.Count} (the rest are bounded above and below); most positions stored for one level: {states}");
            if (fewest.Failed > 0) return 1;

            if (reference)
            {
                foreach (var (_, board) in boards.Take(20)) Solver.FewestMovesByLayers(board);
                int differ = 0;
                // Back to the first board, so that the second pass reads found in the order it was
                // filled.
                at = 0;
                var layered = Time(boards, b =>
                {
                    var best = Solver.FewestMovesByLayers(b);
                    // Only the number of moves is compared, since two shortest lines can differ in
                    // their moves.
                    if (best.Moves.Count != found[at])
                    {
                        differ++;
                        Console.Error.WriteLine($"{boards[at].Name}: best first {found[at]} moves, layered {best.Moves.Count}");
                    }
                    at++;
                    return best.Verdict == Verdict.Winnable;
                });
                Report("fewest moves (layered breadth first, the reference)", layered, boards);
                Console.WriteLine($"  the two agree on {boards.Count - differ} of {boards.Count}");
                if (differ > 0) return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// Null stands for a switch that is absent or has no positive whole number after it, so
    /// --random 0 falls through to the level files.
    /// </summary>
    private static int? Option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : null;
    }

    // Harder than the shipped files: twelve colours dealt at random over twelve full sticks and two
    // empty ones, from a fixed seed, measured with both searches over J workers. Boards that either
    // search cannot settle within its budget are counted apart.
    private static int Random(int count, int jobs)
    {
        var rng = new Random(20251225);
        var boards = new Board[count];
        for (int n = 0; n < count; n++)
        {
            var rings = new int[48];
            // Integer division gives four rings of each id from 1 to 12: i = 0 to 3 gives 1, and i
            // = 44 to 47 gives 12.
            for (int i = 0; i < 48; i++) rings[i] = 1 + i / 4;
            rng.Shuffle(rings);
            var ids = new int[14 * 4];
            // Fills 48 of the 56 ids; the last eight stay 0 and make the two empty sticks.
            Array.Copy(rings, ids, 48);
            boards[n] = Board.FromIds(ids);
        }
        Console.WriteLine($"solver bench: {count} random boards of 12 colours on 14 sticks, {jobs} workers, {Environment.ProcessorCount} cores visible");
        var options = new ParallelOptions { MaxDegreeOfParallelism = jobs };
        var best = new ShortestSolution[count];
        var layered = new ShortestSolution[count];
        var clock = Stopwatch.StartNew();
        // Each iteration writes only its own slot, so the workers need no lock. The second search
        // starts after this one has finished, so the two do not compete for cores.
        Parallel.For(0, count, options, i => best[i] = Solver.FewestMoves(boards[i]));
        double bestSeconds = clock.Elapsed.TotalSeconds;
        clock.Restart();
        Parallel.For(0, count, options, i => layered[i] = Solver.FewestMovesByLayers(boards[i]));
        double layeredSeconds = clock.Elapsed.TotalSeconds;
        int both = 0, differ = 0, lost = 0;
        for (int i = 0; i < count; i++)
        {
            if (best[i].Verdict == Verdict.Lost && layered[i].Verdict == Verdict.Lost) lost++;
            // Move counts are compared only where both searches won and are exact; an inexact
            // count is just a bound and could differ without an error.
            if (!best[i].IsExact || !layered[i].IsExact || best[i].Verdict != Verdict.Winnable || layered[i].Verdict != Verdict.Winnable) continue;
            both++;
            if (best[i].Moves.Count != layered[i].Moves.Count) differ++;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"best first {bestSeconds:F2} s, layered {layeredSeconds:F2} s ({bestSeconds / layeredSeconds:F3} of the layered time); exact by both {both}, lost by both {lost}, differing {differ}; inexact best first {best.Count(b => !b.IsExact)}, layered {layered.Count(b => !b.IsExact)}"));
        return differ == 0 ? 0 : 1;
    }

    /// <summary>
    /// Reads Lv_1.json, Lv_2.json and so on up to the first missing number: with files 1, 2 and 4,
    /// two are loaded. A file that fails parsing or validation, or a folder without Lv_1.json,
    /// gives null after a message, so a returned list is never empty.
    /// </summary>
    internal static List<(string Name, Board Board)>? Load(string dir)
    {
        var boards = new List<(string Name, Board Board)>();
        for (int n = 1; ; n++)
        {
            string path = Path.Combine(dir, $"Lv_{n.ToString(CultureInfo.InvariantCulture)}.json");
            if (!File.Exists(path)) break;
            if (!LevelFile.TryParse(File.ReadAllText(path), out var ids, out var error))
            {
                Console.Error.WriteLine($"{Path.GetFileName(path)}: {error}");
                return null;
            }
            if (LevelFile.Validate(ids) is { } fault)
            {
                Console.Error.WriteLine($"{Path.GetFileName(path)}: {fault}");
                return null;
            }
            boards.Add((Path.GetFileName(path), Board.FromIds(ids)));
        }
        if (boards.Count == 0)
        {
            Console.Error.WriteLine($"{dir}: no level files");
            return null;
        }
        return boards;
    }

    private sealed record Timing(double TotalSeconds, double[] PerLevelMs, int Failed);

    /// <summary>
    /// A board whose job returns false is named and counted, but its time stays in the figures and
    /// the loop goes on, so one run lists all failures.
    /// </summary>
    private static Timing Time(List<(string Name, Board Board)> boards, Func<Board, bool> job)
    {
        var per = new double[boards.Count];
        int failed = 0;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < boards.Count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            if (!job(boards[i].Board))
            {
                failed++;
                Console.Error.WriteLine($"{boards[i].Name}: not proven winnable");
            }
            per[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return new Timing(total.Elapsed.TotalSeconds, per, failed);
    }

    /// <summary>
    /// Needs at least one board, because it indexes the last time. An even count averages the two
    /// middle times. The 90th is the element at 0.9 of the length, rounded down: index 18 of 20.
    /// </summary>
    private static void Report(string what, Timing t, List<(string Name, Board Board)> boards)
    {
        var sorted = t.PerLevelMs.Order().ToArray();
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        // Looked up in the unsorted times, whose indexes match boards; sorting loses that link.
        int worst = Array.IndexOf(t.PerLevelMs, sorted[^1]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: total {t.TotalSeconds:F3} s; per level median {median:F3} ms, 90th {sorted[(int)(sorted.Length * 0.9)]:F3} ms, worst {sorted[^1]:F1} ms ({boards[worst].Name})"));
    }

    /// <summary>
    /// Climbs from the working folder to the root first and only then from the program's own
    /// folder; the nearest assets/levels wins, and null means neither path has one.
    /// </summary>
    internal static string? FindLevels()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "assets", "levels");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
