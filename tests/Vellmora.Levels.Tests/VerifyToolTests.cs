/*
 * Runs the level checker and the par table writer on a real temporary folder and checks the exit
 * codes and the text they print. Each test fills the folder through Write, then calls Verify,
 * which captures normal output and errors in memory as two separate strings. Reported lines are
 * matched mainly by how they start, so a test pins the faults it names and tolerates other lines
 * around them.
 */
using Vellmora.LevelForge;

namespace Vellmora.Levels.Tests;

public sealed class VerifyToolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts with an empty folder of its
    /// own, and Dispose removes it with whatever was written.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vellmora-verify-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private void Write(int n, string text) => File.WriteAllText(System.IO.Path.Combine(dir, $"Lv_{n}.json"), text);

    private static (int Code, string Output, string Errors) Verify(string folder)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = VerifyCommand.Run(folder, 2, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Each_broken_file_gets_one_line_naming_it_and_the_run_fails()
    {
        // Lv_1 is the sound level and must not be named in the output. Lv_3 is not written: levels
        // are checked from 1 up to the highest number found, so the gap is a fault too, which
        // gives 6 faults among 7 numbers.
        Write(1, "{\"ids\":[0,11,11,11,0,0,0,11]}");
        Write(2, "{\"ids\":[1,2,");
        Write(4, "{\"ids\":[0,0,1]}");
        Write(5, "{\"ids\":[0,0,0,14]}");
        // Two full sticks of four mixed values leave no free place to move to, so the file is well
        // formed but cannot be solved.
        Write(6, "{\"ids\":[3,1,3,1,1,3,1,3]}");
        Write(7, "{\"stick\":[]}");

        var (code, output, errors) = Verify(dir);

        Assert.Equal(1, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("Lv_2.json: not JSON"));
        Assert.Contains(lines, l => l.StartsWith("Lv_3.json: missing"));
        Assert.Contains(lines, l => l.StartsWith("Lv_4.json: 3 values is not a multiple of 4"));
        Assert.Contains(lines, l => l.StartsWith("Lv_5.json: stick 0 holds 14"));
        Assert.Contains(lines, l => l.StartsWith("Lv_6.json:") && l.Contains("not solvable"));
        Assert.Contains(lines, l => l.StartsWith("Lv_7.json: no \"ids\""));
        Assert.DoesNotContain(lines, l => l.StartsWith("Lv_1.json"));
        Assert.Contains(lines, l => l.StartsWith("6 of 7 files have faults ("));
        // Stack trace lines start like this, so a broken file must end in a message and not in an
        // exception's trace.
        Assert.DoesNotContain("   at ", output + errors);
    }

    [Fact]
    public void A_sound_folder_passes()
    {
        Write(1, "{\"ids\":[0,11,11,11,0,0,0,11]}");
        // The par table must be written before Verify runs, since a missing fewest.csv is itself a
        // fault.
        Assert.Equal(0, FewestCommand.Run(dir, 2, TextWriter.Null, TextWriter.Null));
        Assert.Equal("file,fewest_moves,exact\nLv_1.json,1,yes\n", File.ReadAllText(System.IO.Path.Combine(dir, "fewest.csv")));
        var (code, output, _) = Verify(dir);
        Assert.Equal(0, code);
        Assert.StartsWith("all 1 files are valid and solvable, and fewest.csv is current and exact", output);
    }

    // The par table is checked against the files themselves: each way it can fall behind fails
    // the run with a line naming the file.
    [Theory]
    [InlineData(null, "fewest.csv: missing")]
    [InlineData("file,moves\n", "fewest.csv: the first line")]
    [InlineData("file,fewest_moves,exact\n", "Lv_1.json: missing from fewest.csv")]
    [InlineData("file,fewest_moves,exact\nLv_1.json,2,yes\n", "Lv_1.json: fewest.csv says 2 moves, the file needs 1: the table is stale")]
    [InlineData("file,fewest_moves,exact\nLv_1.json,1,no\n", "Lv_1.json: fewest.csv has only a bound")]
    [InlineData("file,fewest_moves,exact\nLv_1.json,1,yes\nLv_9.json,4,yes\n", "Lv_9.json: in fewest.csv but no such level file")]
    [InlineData("file,fewest_moves,exact\nLv_1.json,one,yes\n", "fewest.csv: line 2")]
    public void A_missing_stale_or_inexact_par_table_fails(string? table, string fault)
    {
        // This level needs one move, so the row that passes is "Lv_1.json,1,yes"; the cases depart
        // from that table.
        Write(1, "{\"ids\":[0,11,11,11,0,0,0,11]}");
        if (table is not null) File.WriteAllText(System.IO.Path.Combine(dir, "fewest.csv"), table);
        var (code, output, _) = Verify(dir);
        Assert.Equal(1, code);
        Assert.Contains(output.Split('\n'), l => l.StartsWith(fault));
    }

    [Theory]
    [InlineData("no-such-folder", 2, "no such folder")]
    [InlineData("", 1, "no level files")]
    public void A_folder_that_cannot_be_checked_is_reported(string sub, int expected, string message)
    {
        var (code, _, errors) = Verify(System.IO.Path.Combine(dir, sub));
        // A missing folder exits with 2, not the 1 that faults give, and the message is looked for
        // in the errors, not the output.
        Assert.Equal(expected, code);
        Assert.Contains(message, errors);
    }
}
