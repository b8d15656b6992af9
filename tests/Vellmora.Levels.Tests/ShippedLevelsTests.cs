/*
 * Checks the level files in assets/levels against the rules and the solver. One test compares the
 * file names with the expected numbers, one parses and audits each file, and one solves each level
 * again to compare with the stored par table. The last two run over the levels in parallel and
 * collect results by level number.
 */
using Vellmora.Levels;
using Vellmora.Levels.Generation;

namespace Vellmora.Levels.Tests;

// The same verification as `LevelForge verify assets/levels`, so a broken or unwinnable file
// can never reach a player through a green build.
public class ShippedLevelsTests
{
    private static readonly string Folder = Repo.Path("assets", "levels");

    [Fact]
    public void All_thousand_files_are_there_and_nothing_else_claims_a_number()
    {
        // Both lists are sorted as text, where Lv_10 comes before Lv_2. That order is harmless
        // because both sides share it.
        var names = Directory.GetFiles(Folder, "Lv_*.json").Select(System.IO.Path.GetFileName).Order().ToArray();
        var expected = Enumerable.Range(1, CurvePlanner.LevelCount).Select(n => $"Lv_{n}.json").Order().ToArray();
        Assert.Equal(expected, names);
    }

    [Fact]
    public void Every_file_is_valid_fair_and_proven_solvable()
    {
        // One slot per level: each parallel pass writes only index n - 1, so no lock is needed.
        var faults = new string?[CurvePlanner.LevelCount];
        Parallel.For(1, CurvePlanner.LevelCount + 1, n =>
        {
            string text = File.ReadAllText(System.IO.Path.Combine(Folder, $"Lv_{n}.json"));
            if (!LevelFile.TryParse(text, out var ids, out var error))
            {
                faults[n - 1] = $"Lv_{n}.json: {error}";
                return;
            }
            var found = LevelAudit.Check(n, ids);
            if (found.Count > 0) faults[n - 1] = $"Lv_{n}.json: {string.Join("; ", found)}";
            // Compares text, not ids, so a file that parses correctly but is laid out differently
            // still fails.
            if (LevelFile.Write(ids) != text) faults[n - 1] = $"Lv_{n}.json: not in the compact form the tool writes";
        });
        // Joining the faults makes one failure list each faulty file instead of stopping at the
        // first.
        Assert.Equal("", string.Join("\n", faults.Where(f => f is not null)));
    }

    // The par the game shows comes from this table; it must hold each file's exact fewest moves.
    [Fact]
    public void The_par_table_is_current_and_exact()
    {
        var table = FewestTable.Parse(File.ReadAllText(System.IO.Path.Combine(Folder, FewestTable.FileName)), out var error);
        Assert.True(table is not null, error);
        var truth = new FewestTable.Row[CurvePlanner.LevelCount];
        Parallel.For(1, CurvePlanner.LevelCount + 1, n =>
        {
            Assert.True(LevelFile.TryParse(File.ReadAllText(System.IO.Path.Combine(Folder, $"Lv_{n}.json")), out var ids, out var why), why);
            var best = Solver.FewestMoves(Board.FromIds(ids));
            truth[n - 1] = new FewestTable.Row($"Lv_{n}.json", best.Moves.Count, best.IsExact);
        });
        Assert.Equal("", string.Join("\n", table.Compare(truth)));
    }
}
