/*
 * Checks a level folder and its fewest-moves table, and reports what is wrong in one run. Run
 * audits the entries in parallel, prints their faults in file order, then has CheckTable solve the
 * readable levels again and compare them with the table. Faults found in files go to output, while
 * a missing or empty folder goes to errors.
 */
using System.CommandLine;
using Vellmora.Levels;

namespace Vellmora.LevelForge;

internal static class VerifyCommand
{
    public static Command Build()
    {
        var dir = new Argument<string>("dir") { Description = "folder holding Lv_1.json ..." };
        var jobs = new Option<int>("--jobs") { Description = "parallel workers", DefaultValueFactory = _ => 1 };
        var command = new Command("verify", "Check every level file (format, the level set's rules, solvability) and that " + FewestTable.FileName + " is current and exact.") { dir, jobs };
        command.SetAction(r => Work.Guard(() => Run(r.GetValue(dir)!, r.GetValue(jobs), Console.Out, Console.Error)));
        return command;
    }

    /// <summary>
    /// Returns 0 only when both levels and table are free of faults, 2 for a missing folder and 1
    /// otherwise.
    /// </summary>
    public static int Run(string dir, int jobs, TextWriter output, TextWriter errors)
    {
        if (!Directory.Exists(dir))
        {
            errors.WriteLine($"error: {dir}: no such folder");
            return 2;
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        var entries = LevelDirectory.Read(dir);
        if (entries.Count == 0)
        {
            errors.WriteLine($"error: {dir}: no level files (Lv_1.json ...)");
            return 1;
        }

        // Workers store faults by index and nothing is printed until all are done, so lines from
        // different files cannot mix.
        var faults = new IReadOnlyList<string>[entries.Count];
        Parallel.For(0, entries.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, i =>
        {
            var e = entries[i];
            // A file without Ids cannot be audited, so its read fault stands as its only one.
            faults[i] = e.Ids is null ? [e.Fault!] : LevelAudit.Check(e.Number, e.Ids);
        });

        int bad = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            if (faults[i].Count == 0) continue;
            // Counts files, not lines: a file with three faults adds 1.
            bad++;
            foreach (var f in faults[i]) output.WriteLine($"{entries[i].Name}: {f}");
        }

        // Runs even when levels are bad, so table faults show up in the same report.
        var tableFaults = CheckTable(dir, entries, jobs);
        foreach (var f in tableFaults) output.WriteLine(f);
        double seconds = started.Elapsed.TotalSeconds;
        if (bad == 0 && tableFaults.Count == 0)
        {
            output.WriteLine($"all {entries.Count} files are valid and solvable, and {FewestTable.FileName} is current and exact ({seconds:F2} s)");
            return 0;
        }
        if (bad > 0) output.WriteLine($"{bad} of {entries.Count} files have faults ({seconds:F2} s)");
        if (tableFaults.Count > 0) output.WriteLine($"{FewestTable.FileName}: {tableFaults.Count} faults; `fewest {dir}` writes it anew ({seconds:F2} s)");
        return 1;
    }

    // The par table must name every readable file with its exact fewest moves, and nothing else.
    internal static List<string> CheckTable(string dir, IReadOnlyList<LevelEntry> entries, int jobs)
    {
        string path = Path.Combine(dir, FewestTable.FileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [$"{FewestTable.FileName}: missing or unreadable ({e.Message})"];
        }
        var table = FewestTable.Parse(text, out var error);
        if (table is null) return [$"{FewestTable.FileName}: {error}"];
        // A broken file has no true figure to compare: with files 1 to 3 and 2 broken, truth holds
        // rows for 1 and 3 only.
        var readable = entries.Where(e => e.Ids is not null).ToList();
        var truth = FewestCommand.Measure(readable, jobs);
        return table.Compare(truth);
    }
}
