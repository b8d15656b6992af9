using System.Text.Json;
using Microsoft.Data.Sqlite;
using Vellmora.Desktop.Cli;
using Vellmora.Desktop.Services;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Services;

public sealed class EventStoreTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly LineLog log = new();
    private readonly ManualTime time = new();

    private string StorePath => temp.File(EventStore.FileName);

    public void Dispose() => temp.Dispose();

    private DesktopAnalytics Analytics(bool optOut = false) => DesktopAnalytics.Open(temp.Path,
        DesktopSettings.FromValues(new Dictionary<string, string> { ["analyticsOptOut"] = optOut ? "true" : "false" }), log, time);

    /// <summary>One launch's worth of reports, with every kind of row and value.</summary>
    private void RecordALaunch()
    {
        using var analytics = Analytics();
        analytics.SetUserId("0123456789abcdef0123456789abcdef");
        analytics.LogEvent("ad_status", new[]
        {
            AnalyticsParameter.Text("action_name", "_force_ads"),
            AnalyticsParameter.Text("status_Ad_position", "full next \"level\""),
        });
        time.Advance(TimeSpan.FromSeconds(1.5));
        analytics.LogEvent("fs3_day_play_3", new[] { AnalyticsParameter.Number("value", 1.25), AnalyticsParameter.Number("odd", double.NaN) });
        analytics.SetUserProperty("time_play", "42");
        analytics.LogEvent("fs_session_7");
    }

    [Fact]
    public void Rows_come_back_in_order_with_their_kind_values_and_launch_number()
    {
        RecordALaunch();
        RecordALaunch();

        var rows = EventStore.Read(StorePath, tail: null);
        Assert.Equal(10, rows.Count);
        Assert.Equal(rows.OrderBy(r => r.id).Select(r => r.id), rows.Select(r => r.id));
        Assert.Equal(new long[] { 1, 1, 1, 1, 1, 2, 2, 2, 2, 2 }, rows.Select(r => r.session));
        Assert.All(rows, r => Assert.Equal(DesktopAnalytics.Channel, r.channel));

        Assert.Equal((EventStore.KindUserId, "user_id"), (rows[0].kind, rows[0].name));
        Assert.Equal(new[] { AnalyticsParameter.Text("value", "0123456789abcdef0123456789abcdef") }, rows[0].parameters);
        Assert.Equal((EventStore.KindEvent, "ad_status"), (rows[1].kind, rows[1].name));
        Assert.Equal(new[] { AnalyticsParameter.Text("action_name", "_force_ads"), AnalyticsParameter.Text("status_Ad_position", "full next \"level\"") },
            rows[1].parameters);
        Assert.Equal(new[] { AnalyticsParameter.Number("value", 1.25), AnalyticsParameter.Text("odd", "NaN") }, rows[2].parameters);
        Assert.Equal(new DateTime(2026, 3, 1, 12, 0, 1, 500, DateTimeKind.Utc), rows[2].time);
        Assert.Equal((EventStore.KindUserProperty, "time_play"), (rows[3].kind, rows[3].name));
        Assert.Equal(new[] { AnalyticsParameter.Text("value", "42") }, rows[3].parameters);
        Assert.Empty(rows[4].parameters);
    }

    [Theory]
    [InlineData(null, 10)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(50, 10)]
    public void A_tail_is_the_newest_rows_oldest_first(int? tail, int expected)
    {
        RecordALaunch();
        RecordALaunch();

        var rows = EventStore.Read(StorePath, tail);

        Assert.Equal(expected, rows.Count);
        Assert.Equal(Enumerable.Range(11 - expected, expected).Select(i => (long)i), rows.Select(r => r.id));
    }

    [Fact]
    public void A_reader_can_resume_after_the_last_row_it_handled()
    {
        using var store = EventStore.Open(StorePath, log);
        for (int i = 0; i < 5; i++) store.Append("analytics", EventStore.KindEvent, "e" + i, null, time.Now.UtcDateTime);

        var first = store.ReadAfter(0, 2);
        var rest = store.ReadAfter(first[^1].id, 100);

        Assert.Equal(new[] { "e0", "e1" }, first.Select(r => r.name));
        Assert.Equal(new[] { "e2", "e3", "e4" }, rest.Select(r => r.name));
    }

    [Fact]
    public void Rows_written_while_another_writer_holds_the_file_wait_in_memory_and_lose_nothing()
    {
        using var store = EventStore.Open(StorePath, log);
        store.Append("analytics", EventStore.KindEvent, "before", null, time.Now.UtcDateTime);

        using (var other = new SqliteConnection("Data Source=" + StorePath + ";Pooling=False"))
        {
            other.Open();
            using var hold = other.CreateCommand();
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();
            store.Append("analytics", EventStore.KindEvent, "during", null, time.Now.UtcDateTime);
            Assert.Equal(1, store.PendingCount);
            Assert.Contains(log.Warnings, l => l.Contains("cannot be written now"));
        }

        store.Append("analytics", EventStore.KindEvent, "after", null, time.Now.UtcDateTime);
        Assert.Equal(0, store.PendingCount);
        Assert.Equal(new[] { "before", "during", "after" }, EventStore.Read(StorePath, null).Select(r => r.name));
    }

    [Fact]
    public void A_file_that_is_no_store_is_kept_aside_and_a_new_one_begun()
    {
        File.WriteAllText(StorePath, "these are not the events you are looking for");

        using (var analytics = Analytics()) analytics.LogEvent("skin");

        Assert.Equal("these are not the events you are looking for", File.ReadAllText(StorePath + ".unreadable-1"));
        Assert.Equal("skin", Assert.Single(EventStore.Read(StorePath, null)).name);
        Assert.Contains(log.Warnings, l => l.Contains("kept as"));
    }

    [Fact]
    public void With_analytics_switched_off_nothing_is_recorded_and_no_file_made()
    {
        using (var analytics = Analytics(optOut: true))
        {
            analytics.SetUserId("id");
            analytics.LogEvent("level_status");
            analytics.SetUserProperty("time_play", "1");
            Assert.False(analytics.IsRecording);
        }

        Assert.False(File.Exists(StorePath));
        Assert.Equal(0, EventsCommand.Run(temp.Path, null, false, new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void The_events_command_prints_one_line_per_row_as_text_or_json()
    {
        RecordALaunch();

        var text = new StringWriter();
        Assert.Equal(0, EventsCommand.Run(temp.Path, 4, json: false, text, text));
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.Equal("2  2026-03-01 12:00:00.000Z  #1  ad_status action_name=_force_ads status_Ad_position=\"full next \\\"level\\\"\"", lines[0]);
        Assert.EndsWith("#1  fs3_day_play_3 value=1.25 odd=NaN", lines[1]);
        Assert.EndsWith("#1  user_property time_play value=42", lines[2]);

        var json = new StringWriter();
        Assert.Equal(0, EventsCommand.Run(temp.Path, null, json: true, json, json));
        var objects = json.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(5, objects.Length);
        var adStatus = objects[1];
        Assert.Equal("ad_status", adStatus.GetProperty("name").GetString());
        Assert.Equal(1, adStatus.GetProperty("session").GetInt64());
        Assert.Equal("full next \"level\"", adStatus.GetProperty("parameters")[1].GetProperty("value").GetString());
        Assert.Equal(1.25, objects[2].GetProperty("parameters")[0].GetProperty("value").GetDouble());
    }

    [Theory]
    [InlineData("missing", null, 0, "No events recorded in", false)]
    [InlineData("unreadable", null, 1, "cannot be read", true)]
    [InlineData("fine", -1, 2, "--tail needs a number of 0 or more", true)]
    public void The_events_command_explains_what_it_cannot_show(string folder, int? tail, int exitCode, string message, bool onErrorStream)
    {
        if (folder == "unreadable") File.WriteAllText(StorePath, "garbage");
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(exitCode, EventsCommand.Run(temp.Path, tail, json: false, output, error));
        Assert.Contains(message, (onErrorStream ? error : output).ToString());
        Assert.DoesNotContain(message, (onErrorStream ? output : error).ToString());
    }
}
