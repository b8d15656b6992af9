/*
 * Solves each level in a folder and writes the results as a table in that same folder. Run reads
 * the entries, stops if any is broken, has Measure solve the rest in parallel, and writes only
 * when all can be won. VerifyCommand also calls Measure, so the table is written and checked by
 * one rule.
 */
using System.CommandLine;
using Vellmora.Levels;

namespace Vellmora.LevelForge;

// Writes the par table beside the level files: the exact fewest moves of each, as the game shows it.
internal static class FewestCommand
{
    public static Command Build()
    {
        var dir = new Argument<string>("dir") { Description = "folder holding Lv_1.json ...; the table is written there as " + FewestTable.FileName };
        var jobs = new Option<int>("--jobs") { Description = "parallel workers (the table does not depend on it)", DefaultValueFactory = _ => Environment.ProcessorCount };
        var command = new Command("fewest", "Write the fewest-moves table of the level files (" + FewestTable.FileName + ").") { dir, jobs };
        command.SetAction(r => Work.Guard(() => Run(r.GetValue(dir)!, r.GetValue(jobs), Console.Out, Console.Error)));
        return command;
    }

    /// <summary>
    /// Returns 2 for a missing folder, 1 for broken, absent or unsolvable levels or inexact
    /// figures, and 0 otherwise.
    /// </summary>
    public static int Run(string dir, int jobs, TextWriter output, TextWriter errors)
    {
        if (!Directory.Exists(dir))
        {
            errors.WriteLine($"error: {dir}: no such folder");
            return 2;
        }
        var entries = LevelDirectory.Read(dir);
        // Ids is null for a missing, unreadable or invalid file, and Fault then holds the reason.
        var broken = entries.Where(e => e.Ids is null).ToList();
        foreach (var e in broken) errors.WriteLine($"{e.Name}: {e.Fault}");
        if (entries.Count == 0) errors.WriteLine($"error: {dir}: no level files (Lv_1.json ...)");
        if (broken.Count > 0 || entries.Count == 0) return 1;

        var rows = Measure(entries, jobs);
        var lost = rows.Where(r => r.FewestMoves == 0).ToList();
        foreach (var r in lost) errors.WriteLine($"{r.File}: not solvable");
        if (lost.Count > 0) return 1;
        string path = Path.Combine(dir, FewestTable.FileName);
        File.WriteAllText(path, FewestTable.Write(rows));
        int inexact = rows.Count(r => !r.Exact);
        output.WriteLine($"wrote {rows.Length} rows to {path}; {(inexact == 0 ? "every figure is exact" : $"{inexact} figures are only bounds")}");
        // With inexact figures the table has already been written, yet the run still fails.
        return inexact == 0 ? 0 : 1;
    }

    // One row per readable file, in file order; a file that cannot be won gets 0 moves.
    public static FewestTable.Row[] Measure(IReadOnlyList<LevelEntry> entries, int jobs)
    {
        var rows = new FewestTable.Row[entries.Count];
        // Each worker fills only slot i, which keeps file order; a jobs value of 0 or less means
        // one worker.
        Parallel.For(0, entries.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, i =>
        {
            var e = entries[i];
            // Leaves the slot at its default value; both callers pass only entries that have Ids.
            if (e.Ids is null) return;
            var best = Solver.FewestMoves(Board.FromIds(e.Ids));
            // Any verdict but Winnable also clears the exact flag, even if the solver was certain.
            rows[i] = new FewestTable.Row(e.Name, best.Verdict == Verdict.Winnable ? best.Moves.Count : 0, best.IsExact && best.Verdict == Verdict.Winnable);
        });
        return rows;
    }
}
