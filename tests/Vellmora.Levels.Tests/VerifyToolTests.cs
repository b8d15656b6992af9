using Vellmora.LevelForge;

namespace Vellmora.Levels.Tests;

public sealed class VerifyToolTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vellmora-verify-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private void Write(int n, string text) => File.WriteAllText(System.IO.Path.Combine(dir, $"Lv_{n}.json"), text);

    private (int Code, string Output, string Errors) Verify(string folder)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = VerifyCommand.Run(folder, 2, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Each_broken_file_gets_one_line_naming_it_and_the_run_fails()
    {
        Write(1, "{\"ids\":[0,11,11,11,0,0,0,11]}");
        Write(2, "{\"ids\":[1,2,");
        Write(4, "{\"ids\":[0,0,1]}");
        Write(5, "{\"ids\":[0,0,0,14]}");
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
        Assert.Equal("6 of 7 files have faults", lines[^1][..lines[^1].IndexOf(" (")]);
        Assert.DoesNotContain("   at ", output + errors);
    }

    [Fact]
    public void A_sound_folder_passes()
    {
        Write(1, "{\"ids\":[0,11,11,11,0,0,0,11]}");
        var (code, output, _) = Verify(dir);
        Assert.Equal(0, code);
        Assert.StartsWith("all 1 files are valid and solvable", output);
    }

    [Theory]
    [InlineData("no-such-folder", 2, "no such folder")]
    [InlineData("", 1, "no level files")]
    public void A_folder_that_cannot_be_checked_is_reported(string sub, int expected, string message)
    {
        var (code, _, errors) = Verify(System.IO.Path.Combine(dir, sub));
        Assert.Equal(expected, code);
        Assert.Contains(message, errors);
    }
}
