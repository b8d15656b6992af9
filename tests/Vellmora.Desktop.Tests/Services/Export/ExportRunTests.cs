using Microsoft.Data.Sqlite;
using Vellmora.Desktop.Cli;
using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Logging;
using Vellmora.Desktop.Services;
using Vellmora.Desktop.Services.Export;
using Vellmora.Desktop.Storage;
using Vellmora.Desktop.Tests.Reliability;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Services.Export;

/// <summary>The game's own commands with a collector on this machine: what reaches it, and when nothing may.</summary>
public sealed class ExportRunTests : IDisposable
{
    private const string WinFirstLevel = "advance 0.5\nclick-stick 0\nclick-stick 1\nadvance 2\npress ButtonNextLevel\nadvance 3\nquit\n";

    private readonly TempFolder temp = new();
    private readonly OtlpReceiver receiver = new();
    private StringWriter output = new();
    private StringWriter error = new();

    public void Dispose()
    {
        receiver.Dispose();
        temp.Dispose();
    }

    private string Data => temp.File("data");

    private string StorePath => Path.Combine(Data, EventStore.FileName);

    private Dictionary<string, string?> Env(params (string key, string value)[] extra)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = temp.Path, ["VELLMORA_ANALYTICS_ENDPOINT"] = receiver.Url };
        foreach (var (k, v) in extra) env[k] = v;
        return env;
    }

    private int Run(Dictionary<string, string?> env, params string[] args)
    {
        output = new StringWriter();
        error = new StringWriter();
        return DesktopCli.Run(args.Concat(new[] { "--data-dir", Data }).ToArray(), new CliContext(output, error, k => env.GetValueOrDefault(k)),
            new Func<CliContext, System.CommandLine.Command>[] { ScenarioCommands.PlayScript, ScenarioCommands.Autoplay, InspectCommands.Events });
    }

    private int PlayScript(Dictionary<string, string?> env)
    {
        var script = temp.File("win.txt");
        File.WriteAllText(script, WinFirstLevel);
        return Run(env, "play-script", script);
    }

    private string InstallIdOf()
    {
        using var prefs = SqlitePreferences.Open(Path.Combine(Data, DesktopSession.StoreFileName));
        return prefs.GetString(InstallId.Key);
    }

    private static void AssertSameEvent(StoredEvent stored, ReceivedRecord got)
    {
        Assert.Equal(stored.name, got.eventName);
        Assert.Equal(stored.time, got.Time);
        Assert.Equal(stored.channel, got["vellmora.channel"]);
        Assert.Equal(stored.id, got["vellmora.sequence"]);
        var parameters = got.attributes.Where(a => a.Key.StartsWith(OtlpEventSender.ParameterPrefix, StringComparison.Ordinal))
            .Select(a => a.Value is string text
                ? AnalyticsParameter.Text(a.Key[OtlpEventSender.ParameterPrefix.Length..], text)
                : AnalyticsParameter.Number(a.Key[OtlpEventSender.ParameterPrefix.Length..], (double)a.Value));
        Assert.Equal(stored.parameters, parameters);
    }

    [Fact]
    public void A_scenario_s_events_arrive_once_in_order_with_their_parameters_before_play_script_exits()
    {
        Assert.True(PlayScript(Env()) == ExitCodes.Ok, error.ToString());
        Assert.Contains("events delivered to " + receiver.Url + "/v1/logs", error.ToString());

        var stored = EventStore.Read(StorePath, tail: null);
        Assert.Contains(stored, e => e.channel == DesktopAnalytics.Channel && e.parameters.Count > 0);
        var got = receiver.Taken;
        Assert.Equal(stored.Count, got.Count);
        for (int i = 0; i < stored.Count; i++) AssertSameEvent(stored[i], got[i]);
        var install = InstallIdOf();
        Assert.All(got, r => Assert.Equal(install, r["user.id"]));
        Assert.Equal(got.Count, got.Select(r => r.Uid).Distinct().Count());

        // The next run sends only its own events.
        Assert.Equal(ExitCodes.Ok, PlayScript(Env()));
        var again = EventStore.Read(StorePath, tail: null);
        Assert.Equal(again.Count, receiver.Taken.Count);
        Assert.Equal(receiver.Taken.Count, receiver.Taken.Select(r => r.Uid).Distinct().Count());
        Assert.Equal(ExitCodes.Ok, Run(Env(), "events", "--pending"));
        Assert.Contains("Nothing waiting to be delivered", output.ToString());
    }

    public static TheoryData<string, string, string> NothingSent => new()
    {
        { "unset", "VELLMORA_ANALYTICS_ENDPOINT", "" },
        { "opted out", "VELLMORA_ANALYTICS_OPT_OUT", "true" },
        { "plain http to another machine", "VELLMORA_ANALYTICS_ENDPOINT", "http://collector.studio.example:4318" },
    };

    [Theory]
    [MemberData(nameof(NothingSent))]
    public void Nothing_is_sent_unless_asked_for(string what, string key, string value)
    {
        Assert.True(PlayScript(Env((key, value))) == ExitCodes.Ok, what + ": " + error);

        Assert.Equal(0, receiver.RequestCount);
        Assert.DoesNotContain("delivered", error.ToString());
        if (File.Exists(StorePath))
        {
            using var connection = new SqliteConnection("Data Source=" + StorePath + ";Mode=ReadOnly;Pooling=False");
            connection.Open();
            using var query = connection.CreateCommand();
            query.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE name = '" + DeliveryLedger.TableName + "'";
            Assert.Equal(0L, (long)query.ExecuteScalar()!);
        }
        if (value.StartsWith("http://", StringComparison.Ordinal))
            Assert.Contains("plain http:// is accepted only for this machine", File.ReadAllText(Path.Combine(Data, RollingFileLog.FileName)));
        // Never delivered: everything recorded is pending.
        int recorded = File.Exists(StorePath) ? EventStore.Read(StorePath, tail: null).Count : 0;
        Assert.Equal(ExitCodes.Ok, Run(Env((key, value)), "events", "--pending", "--json"));
        Assert.Equal(recorded, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Autoplay_without_a_window_delivers_before_it_exits()
    {
        Assert.True(Run(Env(), "autoplay", "--levels", "1", "--headless") == ExitCodes.Ok, error.ToString());
        Assert.Contains("events delivered to", error.ToString());
        var stored = EventStore.Read(StorePath, tail: null);
        Assert.Equal(stored.Select(e => e.id), receiver.Taken.Select(r => (long)r["vellmora.sequence"]!));
    }

    [Fact]
    public void Pending_lists_what_the_collector_has_not_taken_and_export_otlp_sends_it_all_under_the_game_s_ids()
    {
        receiver.Status = 503;
        Assert.Equal(ExitCodes.Ok, PlayScript(Env()));
        Assert.Contains("not delivered", error.ToString());
        var stored = EventStore.Read(StorePath, tail: null);

        Assert.Equal(ExitCodes.Ok, Run(Env(), "events", "--pending", "--json"));
        Assert.Equal(stored.Count, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        receiver.Status = 200;
        Assert.Equal(ExitCodes.Ok, Run(Env(), "events", "--export-otlp", receiver.Url));
        Assert.Contains("Sent " + stored.Count + " events", output.ToString());
        var exported = receiver.Taken.ToArray();
        for (int i = 0; i < stored.Count; i++) AssertSameEvent(stored[i], exported[i]);

        // The export leaves the cursor alone: the game still delivers them, under the same ids.
        Assert.Equal(ExitCodes.Ok, Run(Env(), "events", "--pending"));
        Assert.Equal(stored.Count, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(ExitCodes.Ok, PlayScript(Env()));
        var delivered = receiver.Taken.Skip(exported.Length).Take(stored.Count);
        Assert.Equal(exported.Select(r => r.Uid), delivered.Select(r => r.Uid));
    }

    [Theory]
    [InlineData("http://collector.studio.example:4318", ExitCodes.Usage, "plain http:// is accepted only for this machine")]
    [InlineData("file:///tmp/collector", ExitCodes.Usage, "only https://")]
    public void Export_otlp_refuses_an_address_it_may_not_send_to(string url, int code, string reason)
    {
        receiver.Status = 503;
        Assert.Equal(ExitCodes.Ok, PlayScript(Env()));
        int before = receiver.RequestCount;

        Assert.Equal(code, Run(Env(), "events", "--export-otlp", url));
        Assert.Contains(reason, error.ToString());
        Assert.Equal(before, receiver.RequestCount);
        Assert.Equal(ExitCodes.Usage, Run(Env(), "events", "--export-otlp", receiver.Url, "--pending"));
    }

    [Fact]
    public void Export_otlp_to_a_collector_that_refuses_fails_and_says_so()
    {
        receiver.Status = 503;
        Assert.Equal(ExitCodes.Ok, PlayScript(Env()));

        Assert.Equal(ExitCodes.Failure, Run(Env(), "events", "--export-otlp", receiver.Url));
        Assert.Contains("HTTP 503; 0 events were sent before it", error.ToString());
        Assert.DoesNotContain("Sent", output.ToString());
    }

    [Fact]
    public void A_game_killed_mid_send_sends_the_batch_again_under_the_same_ids()
    {
        var script = temp.File("win.txt");
        File.WriteAllText(script, WinFirstLevel);
        receiver.Hold = true;
        using (var game = GameProcess.Start(new[] { "play-script", script, "--data-dir", Data }, Env()))
        {
            Assert.True(receiver.WaitHeld(GameProcess.Timeout), "the game never sent");
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        receiver.Hold = false;
        receiver.Release();
        var cutOff = receiver.Requests[0];
        Assert.NotEmpty(cutOff);

        var (code, _, stderr) = GameProcess.Run(new[] { "play-script", script, "--data-dir", Data }, Env());
        Assert.True(code == ExitCodes.Ok, stderr);

        var stored = EventStore.Read(StorePath, tail: null);
        var taken = receiver.Taken;
        Assert.Equal(stored.Count, taken.Count);
        for (int i = 0; i < stored.Count; i++) AssertSameEvent(stored[i], taken[i]);
        // Every record the collector saw twice is the same event under the same id.
        foreach (var copy in cutOff)
        {
            var original = Assert.Single(taken, r => r.Uid == copy.Uid);
            Assert.Equal(original.attributes, copy.attributes);
            Assert.Equal((original.eventName, original.timeUnixNano), (copy.eventName, copy.timeUnixNano));
        }
    }

    public static TheoryData<string, string> SdkVariables => new()
    {
        { "OTEL_LOGRECORD_ATTRIBUTE_VALUE_LENGTH_LIMIT", "5" },
        { "OTEL_ATTRIBUTE_VALUE_LENGTH_LIMIT", "5" },
        { "OTEL_LOGRECORD_ATTRIBUTE_COUNT_LIMIT", "2" },
        { "OTEL_SDK_DISABLED", "true" },
        { "OTEL_DOTNET_EXPERIMENTAL_OTLP_RETRY", "disk" },
    };

    /// <summary>
    /// The SDK's own environment variables change nothing of what is sent: every record arrives whole,
    /// the log names the variable that was set aside, and the requests say who sends them.
    /// </summary>
    [Theory]
    [MemberData(nameof(SdkVariables))]
    public void The_sdk_s_own_environment_variables_neither_cut_nor_stop_delivery_and_are_named_in_the_log(string name, string value)
    {
        var script = temp.File("win.txt");
        File.WriteAllText(script, WinFirstLevel);
        var env = Env((name, value));
        env["OTEL_DOTNET_EXPERIMENTAL_OTLP_DISK_RETRY_DIRECTORY_PATH"] = temp.File("retry");

        var (code, stdout, stderr) = GameProcess.Run(["play-script", script, "--data-dir", Data], env);

        Assert.True(code == ExitCodes.Ok, "exit " + code + "\n" + stdout + stderr);
        var stored = EventStore.Read(StorePath, tail: null);
        var got = receiver.Taken;
        Assert.True(stored.Count == got.Count, name + ": " + got.Count + " of " + stored.Count + " events arrived\n" + stderr);
        for (int i = 0; i < stored.Count; i++) AssertSameEvent(stored[i], got[i]);
        Assert.All(got, r => Assert.Matches("^[0-9a-f]{32}-[0-9a-f]{16}-[0-9]+$", r.Uid));
        Assert.Contains(name, File.ReadAllText(Path.Combine(Data, RollingFileLog.FileName)));
        Assert.All(receiver.Headers, h => Assert.StartsWith(OtlpEventSender.ServiceName + "/" + Vellmora.Desktop.Os.DesktopInfo.Version, h["User-Agent"]));
    }
}
