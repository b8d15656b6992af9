using System.Diagnostics;
using System.Globalization;
using Vellmora.Levels;

namespace Vellmora.Bench;

// What a hint costs a player: positions taken along a winning line of every shipped file (its
// start and four points on the way), each answered with the next move of a shortest line, one
// after another on one thread. Nothing is warmed up first, so the first answers carry the JIT;
// pin the process with `taskset -c 0` for a true one-core figure.
public static class HintBench
{
    public static int Run(string[] args)
    {
        string? dir = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? SolverBench.FindLevels();
        if (dir is null || !Directory.Exists(dir))
        {
            Console.Error.WriteLine("usage: Vellmora.Bench hint [LEVELS_DIR] [--short]  (default: assets/levels above the working folder)");
            return 2;
        }
        var boards = SolverBench.Load(dir);
        if (boards is null) return 1;
        // CI's check that the benchmark still runs: every tenth file.
        if (args.Contains("--short")) boards = boards.Where((_, i) => i % 10 == 0).ToList();

        // The lines come from the depth-first search, which shares none of the best-first code,
        // so the first hint below still starts cold.
        var positions = new List<(string Name, int Step, Board Board)>();
        foreach (var (name, board) in boards)
        {
            var line = Solver.Solve(board).Moves;
            var b = board.Clone();
            int[] steps = [0, line.Count / 5, 2 * line.Count / 5, 3 * line.Count / 5, 4 * line.Count / 5];
            for (int step = 0; step < line.Count; step++)
            {
                if (Array.IndexOf(steps, step) >= 0) positions.Add((name, step, b.Clone()));
                b.TryMove(line[step]);
            }
        }
        Console.WriteLine($"hint bench: {positions.Count} positions along winning lines of {boards.Count} files, one thread, {Environment.ProcessorCount} cores visible");

        var ms = new double[positions.Count];
        int wrong = 0;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < positions.Count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            var best = Solver.FewestMoves(positions[i].Board);
            ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (best.Verdict != Verdict.Winnable || !best.IsExact || best.Moves.Count == 0)
            {
                wrong++;
                Console.Error.WriteLine($"{positions[i].Name} step {positions[i].Step}: no exact next move ({best.Verdict})");
            }
        }
        double seconds = total.Elapsed.TotalSeconds;
        var sorted = ms.Order().ToArray();
        int worst = Array.IndexOf(ms, sorted[^1]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"hint: total {seconds:F2} s; per hint median {Pick(sorted, 0.5):F2} ms, 90th {Pick(sorted, 0.9):F2} ms, 99th {Pick(sorted, 0.99):F2} ms, worst {sorted[^1]:F1} ms ({positions[worst].Name} step {positions[worst].Step}); first (cold) {ms[0]:F2} ms"));
        Console.WriteLine($"peak resident memory: {PeakMegabytes()}");
        return wrong == 0 ? 0 : 1;
    }

    private static double Pick(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

    private static string PeakMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) return line[6..].Trim();
        }
        catch (IOException)
        {
        }
        return "unknown";
    }
}
