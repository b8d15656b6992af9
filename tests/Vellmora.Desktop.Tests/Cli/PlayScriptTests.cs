using System.Text.Json;
using Vellmora.Desktop.Cli;
using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Cli;

/// <summary>
/// play-script run in this process against the real desktop services: what it writes must depend on
/// the script, its options and the data folder only, never on the machine's clock or its speed.
/// </summary>
public sealed class PlayScriptTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Wins the first level and goes on to the second.</summary>
    private const string WinFirstLevel = "advance 3\npress ButtonTapToStart\nadvance 0.5\nclick-stick 0\nclick-stick 1\nadvance 3\npress ButtonNextLevel\nadvance 4\nquit\n";

    private string RemoteDocument(string json)
    {
        var path = temp.File("remote.json");
        File.WriteAllText(path, json);
        return new Uri(path).AbsoluteUri;
    }

    private sealed record Run(int code, string[] events, string summary, string dataFolder);

    private Run PlayScript(string script, string run, string? remoteUrl = null, params string[] options)
    {
        var scriptPath = temp.File(run + ".txt");
        File.WriteAllText(scriptPath, script);
        var data = temp.File(run + "-data");
        var eventsPath = temp.File(run + ".jsonl");
        var env = new Dictionary<string, string?> { ["HOME"] = temp.Path, ["VELLMORA_REMOTE_CONFIG_URL"] = remoteUrl };
        var output = new StringWriter();
        var error = new StringWriter();
        var args = new[] { "play-script", scriptPath, "--data-dir", data, "--events-out", eventsPath }.Concat(options).ToArray();
        int code = DesktopCli.Run(args, new CliContext(output, error, k => env.GetValueOrDefault(k)), new Func<CliContext, System.CommandLine.Command>[] { ScenarioCommands.PlayScript });
        Assert.True(File.Exists(eventsPath), "exit " + code + ": " + error);
        return new Run(code, File.ReadAllLines(eventsPath), error.ToString().Trim(), data);
    }

    private static IEnumerable<(double t, string name)> Logs(Run run) =>
        run.events.Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "log")
            .Select(e => (e.GetProperty("t").GetDouble(), e.GetProperty("name").GetString()!));

    /// <summary>The example script of docs/scenarios.md, as the reader copies it.</summary>
    private static string DocsExample()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "docs", "scenarios.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "scenarios.md"));
        int start = text.IndexOf("Example:", StringComparison.Ordinal);
        int open = text.IndexOf("```\n", start, StringComparison.Ordinal) + 4;
        return text[open..text.IndexOf("```", open, StringComparison.Ordinal)];
    }

    /// <summary>
    /// The summary counts the steps that could not be carried out, and --strict fails a run that had
    /// any; the documented example carries out every step and wins the first level.
    /// </summary>
    [Fact]
    public void The_summary_counts_steps_not_carried_out_and_strict_fails_on_them()
    {
        var example = PlayScript(DocsExample(), "example", null, "--strict");
        Assert.Equal(ExitCodes.Ok, example.code);
        Assert.Contains("(0 not carried out)", example.summary);
        Assert.Contains(example.events, e => e.Contains("\"action_type\":\"_end\"", StringComparison.Ordinal));

        // Still on the splash: neither click finds a board.
        const string early = "advance 0.5\nclick-stick 0\nclick-stick 1\nquit\n";
        var lenient = PlayScript(early, "lenient");
        Assert.Equal(ExitCodes.Ok, lenient.code);
        Assert.Contains("(2 not carried out)", lenient.summary);
        Assert.Equal(ExitCodes.Failure, PlayScript(early, "strict", null, "--strict").code);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("loopback")]
    public void A_script_with_a_remote_document_gives_the_same_events_on_every_fresh_data_folder(string source)
    {
        const string document = "{\"ads_interval\": 30.7, \"time_show_button_reward_ingame\": 2}";
        using var server = source == "loopback" ? new Services.LocalServer(Services.LocalServer.Json(document)) : null;
        var url = server is null ? RemoteDocument(document) : "http://127.0.0.1:" + server.Port + "/remote.json";
        var runs = Enumerable.Range(1, 3).Select(i => PlayScript(WinFirstLevel, "run" + i, url)).ToArray();

        foreach (var run in runs)
        {
            Assert.Equal(ExitCodes.Ok, run.code);
            Assert.EndsWith("seed 1", run.summary);
        }
        // The install id is made at random for each data folder; everything else must match, times included.
        static string[] Comparable(Run run) => run.events.Where(l => !l.Contains("\"kind\":\"user-id\"", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Comparable(runs[0]), Comparable(runs[1]));
        Assert.Equal(Comparable(runs[0]), Comparable(runs[2]));

        // The fetched values landed in the frame after the request, well before the splash decides,
        // with the script's calendar as the fetch time.
        var logs = Logs(runs[0]).ToArray();
        var fetching = Assert.Single(logs, l => l.name == "Fetching data...");
        var loaded = Assert.Single(logs, l => l.name.StartsWith("Remote data loaded and ready", StringComparison.Ordinal));
        Assert.Equal(fetching.t + 0.02, loaded.t, 3);
        Assert.Equal("Remote data loaded and ready (last fetch time 2026-03-02 10:00:00 UTC).", loaded.name);
        Assert.Contains(runs[0].events, l => l.Contains("\"name\":\"level_status\"", StringComparison.Ordinal) && l.Contains("\"level\":\"2\"", StringComparison.Ordinal));
    }

    public static TheoryData<string, bool, string[], string?, double> RemoteSteps => new()
    {
        // step, a readable document is set, log lines in this order, a line that must not come, seconds from request to answer
        { "remote fetch fail", true, new[] { "Fetch encountered an error.", "Fetch failed for unknown reason" }, "OnRemoteDone 1 --", 0.02 },
        { "remote fetch slow 3", true, new[] { "Fetch completed successfully!", "OnRemoteDone 0 --" }, null, 3.0 },
        { "remote fetch ok", false, new[] { "Fetch completed successfully!", "OnRemoteDone 1 --" }, "Fetch failed for unknown reason", 0.02 },
    };

    [Theory]
    [MemberData(nameof(RemoteSteps))]
    public void A_remote_fetch_step_sets_how_the_fetch_ends_and_when_its_answer_lands(string step, bool document, string[] lines, string? absent, double seconds)
    {
        var url = document ? RemoteDocument("{\"fullads_enable\": 0}") : null;
        var run = PlayScript(step + "\nadvance 4\nquit\n", "remote", url);

        Assert.Equal(ExitCodes.Ok, run.code);
        var logs = Logs(run).ToArray();
        var asked = Assert.Single(logs, l => l.name == "Fetching data...");
        var found = lines.Select(line => Array.FindIndex(logs, l => l.name == line)).ToArray();
        Assert.All(found, i => Assert.True(i >= 0, "missing: " + string.Join(" | ", lines) + "\nin: " + string.Join(" | ", logs.Select(l => l.name))));
        Assert.Equal(found.Order(), found);
        // Answered at a fixed moment: the next frame, or as many seconds later as the step says.
        Assert.InRange(logs[found[0]].t - asked.t, seconds - 0.001, seconds + 0.021);
        if (absent is not null) Assert.DoesNotContain(logs, l => l.name == absent);
    }

    private static (int id, string scheduledAt)[] Reminders(Run run)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.dataFolder, "notifications.json")));
        return doc.RootElement.GetProperty("reminders").EnumerateArray()
            .Select(r => (r.GetProperty("id").GetInt32(), r.GetProperty("scheduledAt").GetString()!)).ToArray();
    }

    [Fact]
    public void The_seed_fixes_the_reminder_ids_and_the_calendar_their_dates()
    {
        const string script = "set-clock 2027-05-01T07:00:00\nadvance 1\nquit\n";
        var first = PlayScript(script, "seed7a", null, "--seed", "7");
        var again = PlayScript(script, "seed7b", null, "--seed", "7");
        var other = PlayScript(script, "default", null);

        Assert.EndsWith("seed 7", first.summary);
        Assert.EndsWith("seed 1", other.summary);
        Assert.Equal(Reminders(first), Reminders(again));
        Assert.NotEqual(Reminders(first).Select(r => r.id), Reminders(other).Select(r => r.id));
        // Scheduled at the start, before the set-clock step: the calendar's fixed start. The log's last
        // line is stamped a second after the step, on the calendar it set.
        Assert.All(Reminders(first), r => Assert.Equal("2026-03-02T10:00:00+00:00", r.scheduledAt));
        var lastLine = File.ReadLines(Path.Combine(first.dataFolder, "vellmora.log")).Last();
        Assert.StartsWith("2027-05-01 07:00:01", lastLine);
        Assert.EndsWith("Vellmora stopped", lastLine);
    }

    private static JsonElement[] Events(Run run) => run.events.Select(l => JsonDocument.Parse(l).RootElement).ToArray();

    private static double T(JsonElement e) => e.GetProperty("t").GetDouble();

    [Fact]
    public void In_the_background_no_frame_runs_and_an_advance_lets_real_time_pass_for_the_first_frame_back()
    {
        // The engaged-session wait counts 10 s of real time from the game scene's start at about 2 s.
        var run = PlayScript("advance 3\nbackground\nadvance 20\nforeground\nadvance 0.5\nquit\n", "away");

        Assert.Equal(ExitCodes.Ok, run.code);
        var events = Events(run);
        var steps = events.Where(e => e.GetProperty("kind").GetString() == "step").ToArray();
        // Nothing moved the game clock while away: the background, its advance and the return share one time.
        Assert.Equal(new[] { 3.02, 3.02, 3.02 }, steps.Skip(1).Take(3).Select(T));
        // The first frame back carried the 20 s: the real-time wait is over at once, while game time
        // moved by no more than one clamped frame.
        var session = Assert.Single(events, e => e.GetProperty("name").GetString() == "Session: 1");
        Assert.InRange(T(session), 3.02, 3.13);
        Assert.Contains(", 3.62 s of game time", run.summary);
    }

    public static TheoryData<string, string[], string, double> CallBacks => new()
    {
        // script, options, the key read, earliest game time it is read at
        { "advance 1\nquit\n", new[] { "--call-back", "d3" }, "d3", 0 },
        { "advance 3\nbackground\nadvance 60\nforeground --call-back d1-1\nadvance 0.1\nquit\n", Array.Empty<string>(), "d1-1", 3.02 },
    };

    [Theory]
    [MemberData(nameof(CallBacks))]
    public void A_reminder_key_reaches_the_game_at_launch_or_on_the_return_to_the_foreground(string script, string[] options, string key, double from)
    {
        var run = PlayScript(script, "callback", null, options);

        Assert.Equal(ExitCodes.Ok, run.code);
        var events = Events(run);
        var opened = Assert.Single(events, e => e.GetProperty("name").GetString() == "Notification opened: " + key);
        Assert.True(T(opened) >= from, "read at " + T(opened));
        var report = Assert.Single(events, e => e.GetProperty("name").GetString() == "notification_enter");
        Assert.Equal(key, report.GetProperty("params").GetProperty("value").GetString());
    }
}
