/*
 * Builds a numbered set of level files from one seed, together with their fewest-moves table. Run
 * checks the count, plans the whole set, generates the levels in parallel and only then writes, so
 * a failure while generating leaves no partly written set. The table is filled from the statistics
 * the generator returns, without solving the levels again.
 */
using System.CommandLine;
using Vellmora.Levels;
using Vellmora.Levels.Generation;

namespace Vellmora.LevelForge;

internal static class GenerateCommand
{
    /// <summary>
    /// Used when --seed is left out, so runs without the option share one seed.
    /// </summary>
    public const ulong DefaultSeed = 20_251_001;

    public static Command Build()
    {
        var outDir = new Option<string>("--out") { Description = "folder to write Lv_1.json ... into", Required = true };
        var seed = new Option<ulong>("--seed") { Description = "seed of the level set", DefaultValueFactory = _ => DefaultSeed };
        var count = new Option<int>("--count") { Description = "number of files", DefaultValueFactory = _ => CurvePlanner.LevelCount };
        var jobs = new Option<int>("--jobs") { Description = "parallel workers (the files do not depend on it)", DefaultValueFactory = _ => Environment.ProcessorCount };
        var command = new Command("generate", "Write the level set deterministically from a seed.") { outDir, seed, count, jobs };
        command.SetAction(r => Work.Guard(() => Run(r.GetValue(outDir)!, r.GetValue(seed), r.GetValue(count), r.GetValue(jobs))));
        return command;
    }

    private static int Run(string outDir, ulong seed, int count, int jobs)
    {
        // Checked before the folder is created, so a bad count touches nothing on disk.
        if (count < 1 || count > CurvePlanner.LevelCount)
        {
            Console.Error.WriteLine($"error: --count must be 1-{CurvePlanner.LevelCount}");
            return 2;
        }
        Directory.CreateDirectory(outDir);
        var plans = CurvePlanner.Plan(seed, count);
        var started = System.Diagnostics.Stopwatch.StartNew();
        // The index i counts from 0, while file names take their number from the plan. Results
        // keep plan order whichever worker finishes first.
        var levels = Work.ForEach("generating", count, jobs, i => LevelGenerator.Generate(plans[i], seed));
        foreach (var level in levels)
            File.WriteAllText(Path.Combine(outDir, LevelDirectory.FileFor(level.Plan.Number)), LevelFile.Write(level.Ids));
        // The par table goes with the files, so `verify` passes on a fresh set.
        File.WriteAllText(Path.Combine(outDir, FewestTable.FileName), FewestTable.Write(levels.Select(l =>
            new FewestTable.Row(LevelDirectory.FileFor(l.Plan.Number), l.Stats.FewestMoves, l.Stats.Exact))));

        // Only reported: a level that misses its target is still written, and the exit code stays
        // 0.
        int onTarget = levels.Count(l => l.Stats.NonLowering == l.Plan.TargetNonLowering);
        Console.WriteLine($"wrote {count} files to {outDir} from seed {seed} in {started.Elapsed.TotalSeconds:F1} s; {onTarget} hit their wanted wasted-move count exactly");
        return 0;
    }
}
