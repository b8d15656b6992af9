/*
 * Runs the game as a separate process and checks its exit code, stdout and stderr, because scripts
 * depend on which stream a text goes to. Most tests go through GameProcess.Run and compare the
 * captured streams, feeding stdout back into the JSON or level reader where it is meant to be read
 * by a program. The packaging script is the exception: it is run with bash, and its help is
 * compared with the options found in its source.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Vellmora.Desktop.Cli;
using Vellmora.Desktop.Services.Notifications;
using Vellmora.Desktop.Tests.Reliability;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Levels;

namespace Vellmora.Desktop.Tests.Cli;

/// <summary>What the built executable prints, read as a script or a shell reads it.</summary>
public sealed class CliOutputTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string Data => temp.File("data");

    public static TheoryData<string, string[], string> JsonCommands => new()
    {
        // fixture, command line, what stderr says of it
        { "damaged schedule", new[] { "notifications", "--json" }, "is not a readable schedule" },
        { "no data folder", new[] { "notifications", "--json" }, "" },
        { "no data folder", new[] { "events", "--json" }, "" },
        { "no data folder", new[] { "events", "--pending", "--json" }, "" },
        { "no data folder", new[] { "daily", "2027-01-03", "--json" }, "" },
    };

    [Theory]
    [MemberData(nameof(JsonCommands))]
    public void A_json_output_carries_only_json_on_stdout_and_its_messages_on_stderr(string fixture, string[] args, string told)
    {
        if (fixture == "damaged schedule")
        {
            // Only this fixture creates the folder; the other rows hand the command a path the
            // test has not made.
            Directory.CreateDirectory(Data);
            File.WriteAllText(ReminderScheduleFile.PathIn(Data), "{ damaged");
        }

        var (code, stdout, stderr) = GameProcess.Run(args.Concat(new[] { "--data-dir", Data }));

        Assert.True(code == ExitCodes.Ok, "exit " + code + "\n" + stdout + stderr);
        foreach (var line in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each line is parsed by itself, so a JSON document spread over several lines would
            // fail. Record.Exception turns the parse error into a value, which lets the assertion
            // quote the offending line.
            var parsed = Record.Exception(() => JsonDocument.Parse(line).Dispose());
            Assert.True(parsed is null, "not JSON on stdout: " + line);
        }
        Assert.Contains(told, stderr);
    }

    [Fact]
    public void Free_board_redirected_to_a_file_makes_a_level_file_the_level_reader_takes()
    {
        var (code, stdout, stderr) = GameProcess.Run(["free-board", "9x12-31"]);
        Assert.Equal(ExitCodes.Ok, code);
        var file = temp.File("level.json");
        // Writing the captured stdout unchanged does what a shell redirection would, so any stray
        // message on stdout would spoil the level file.
        File.WriteAllText(file, stdout);

        Assert.True(LevelFile.TryParse(File.ReadAllText(file), out var ids, out var why), why);
        // Parsing and validating are separate steps: TryParse explains a failure through why,
        // while Validate returns null when it has no objection.
        Assert.Null(LevelFile.Validate(ids));
        Assert.StartsWith("fewest moves: ", stderr);
    }

    [Theory]
    [InlineData("")]
    [InlineData("events")]
    [InlineData("notifications")]
    [InlineData("autoplay")]
    public void An_empty_data_folder_name_is_a_usage_error_on_every_command(string command)
    {
        var args = command == "" ? new[] { "--data-dir", "" } : new[] { command, "--data-dir", "" };
        var (code, _, stderr) = GameProcess.Run(args);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("--data-dir needs a folder name", stderr);
        Assert.Contains("Try 'vellmora --help'", stderr);
    }

    public static TheoryData<string> Commands => new() { "play-script", "autoplay", "free-board", "daily", "events", "notifications", "write-icons" };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Every_command_prints_its_own_help_and_says_each_default_once(string command)
    {
        var (code, stdout, stderr) = GameProcess.Run([command, "--help"]);

        Assert.True(code == ExitCodes.Ok, "exit " + code + "\n" + stderr);
        Assert.Contains("vellmora " + command, stdout);
        // Counted per line and regardless of case: "Default size (default 9)" counts two and
        // fails, while two options on separate lines may each name theirs.
        foreach (var line in stdout.Split('\n'))
            Assert.True(Regex.Count(line, "default", RegexOptions.IgnoreCase) <= 1, "a default said twice: " + line);
    }

    [Fact]
    public void The_packaging_script_help_names_every_option_it_takes()
    {
        var script = RepoFile("tools", "package.sh");
        // Reads the options from the script's case labels: a line "--no-deb)" yields --no-deb, and
        // "--help|-h)" yields only --help, since the group stops before the bar. Labels with
        // digits or capitals are not matched.
        var taken = Regex.Matches(File.ReadAllText(script), @"^\s*(--[a-z-]+)(?:\|[^)]*)?\)", RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).ToArray();
        // Guards the pattern itself: if it stopped matching, taken would be empty and the loop
        // below would pass without checking anything.
        Assert.Contains("--no-deb", taken);

        var (code, help, _) = Launch.Run(("bash", [script]), ["--help"], TimeSpan.FromSeconds(30));

        Assert.Equal(0, code);
        foreach (var option in taken) Assert.Contains(option, help);
    }

    [DisplayFact]
    public void Autoplay_in_the_window_ends_with_the_summary_the_headless_run_prints()
    {
        var (code, stdout, stderr) = GameProcess.Run(["autoplay", "--levels", "1", "--data-dir", Data]);

        Assert.True(code == ExitCodes.Ok, "exit " + code + "\n" + stdout + stderr);
        var last = stdout.TrimEnd().Split('\n')[^1];
        // The frame count must start with a nonzero digit, so "autoplay: 1 level, 12 moves, 340
        // frames, 5.7 s" matches and "0 frames" does not, which shows that the window really drew.
        Assert.Matches(@"^autoplay: 1 level, \d+ moves?, [1-9]\d* frames, \d+\.\d s$", last);
    }

    private static string RepoFile(params string[] parts)
    {
        // Climbs from the test binaries' folder until a directory holds the solution file, so the
        // result does not depend on the working directory or build configuration. Parent is null
        // at the root, which ends the loop and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vellmora.sln"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("Vellmora.sln not found above " + AppContext.BaseDirectory);
    }
}
