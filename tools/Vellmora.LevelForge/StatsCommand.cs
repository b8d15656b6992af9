/*
 * Measures the levels of a folder and writes one CSV row for each. Run passes the result of
 * Measure to ToCsv, and PlotCommand draws from the same Measure. Measuring is all or nothing: one
 * broken or unsolvable level gives null, so callers never handle a partial set.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using Vellmora.Levels;

namespace Vellmora.LevelForge;

internal static class StatsCommand
{
    public static Command Build()
    {
        var dir = new Argument<string>("dir") { Description = "folder holding Lv_1.json ..." };
        var csv = new Option<string>("--csv") { Description = "file to write the table to", Required = true };
        var jobs = new Option<int>("--jobs") { Description = "parallel workers (the table does not depend on it)", DefaultValueFactory = _ => Environment.ProcessorCount };
        var command = new Command("stats", "Measure every level exactly and write the difficulty table as CSV.") { dir, csv, jobs };
        command.SetAction(r => Work.Guard(() => Run(r.GetValue(dir)!, r.GetValue(csv)!, r.GetValue(jobs))));
        return command;
    }

    private static int Run(string dir, string csvPath, int jobs)
    {
        var stats = Measure(dir, jobs);
        // A missing folder also ends here with 1, where fewest and verify return 2.
        if (stats is null) return 1;
        File.WriteAllText(csvPath, ToCsv(stats));
        int inexact = stats.Count(s => !s.Exact);
        Console.WriteLine($"wrote {stats.Length} rows to {csvPath}; {(inexact == 0 ? "every fewest-moves figure is exact" : $"{inexact} figures are upper bounds (state budget reached)")}");
        // Inexact figures do not fail this run, unlike the fewest command; the exact column marks
        // them.
        return 0;
    }

    // Null after printing the faults when any file cannot be measured.
    public static LevelStats[]? Measure(string dir, int jobs)
    {
        if (!Directory.Exists(dir))
        {
            Console.Error.WriteLine($"error: {dir}: no such folder");
            return null;
        }
        var entries = LevelDirectory.Read(dir);
        var broken = entries.Where(e => e.Ids is null).ToList();
        foreach (var e in broken) Console.Error.WriteLine($"{e.Name}: {e.Fault}");
        if (entries.Count == 0) Console.Error.WriteLine($"error: {dir}: no level files (Lv_1.json ...)");
        // Past this point every entry has Ids, and the numbers run from 1 without gaps, since a
        // gap would be a broken entry.
        if (broken.Count > 0 || entries.Count == 0) return null;

        var stats = Work.ForEach("measuring", entries.Count, jobs, i => LevelStats.Measure(entries[i].Number, entries[i].Ids));
        // Zero moves is taken to mean that no solution was found.
        var lost = stats.Where(s => s.FewestMoves == 0).ToList();
        foreach (var s in lost) Console.Error.WriteLine($"{LevelDirectory.FileFor(s.Level)}: not solvable");
        return lost.Count > 0 ? null : stats;
    }

    public static string ToCsv(IEnumerable<LevelStats> stats)
    {
        // The column order must match the values appended below. Invariant culture and a plain \n
        // keep the text the same on each system.
        var text = new StringBuilder("level,sticks,colours,empty_sticks,fewest_moves,non_lowering,effort,exact\n");
        foreach (var s in stats)
            text.Append(CultureInfo.InvariantCulture, $"{s.Level},{s.Sticks},{s.Colours},{s.EmptySticks},{s.FewestMoves},{s.NonLowering},{s.Effort},{(s.Exact ? "yes" : "no")}\n");
        return text.ToString();
    }
}
