/*
 * Play time and session counting are checked here by moving a GameHost's clock and reading back
 * its live record, its saved record and what analytics received. Each case builds its own host,
 * advances it, then signals a pause, a return or a quit, because those signals trigger the
 * counting. The live record and the stored copy are compared separately, since a change in memory
 * reaches the store only when something saves it. Session cases start from a prepared record, so
 * the count before launch is known.
 */
using Vellmora.Engine;
using Vellmora.Game.Analytics;
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Tests;

public class SessionTests
{
    /// <summary>
    /// The record is serialized under the game's own data key before the host exists, so the host
    /// loads it at start like an earlier save.
    /// </summary>
    private static MemoryPreferences WithRecord(Action<GameData> change)
    {
        var record = new GameData();
        change(record);
        var preferences = new MemoryPreferences();
        preferences.SetString(Constants.DATA_KEY, JsonRecords.Serialize(record));
        return preferences;
    }

    /// <summary>
    /// Parses the preferences afresh on each call, so it shows what was last saved while
    /// host.Record shows the live values.
    /// </summary>
    private static GameData Stored(GameHost host) =>
        JsonRecords.TryDeserialize<GameData>(host.preferences.GetString(Constants.DATA_KEY), out _)!;

    /// <summary>
    /// The target is an absolute host time; Advance takes a duration, so the time already spent is
    /// subtracted.
    /// </summary>
    private static void AdvanceTo(GameHost host, double time) => host.Advance(time - host.Time);

    private static string[] TimePlaySent(GameHost host) =>
        host.analytics.properties.Where(p => p.name == "time_play").Select(p => p.value).ToArray();

    [Fact]
    public void Going_to_the_background_adds_whole_seconds_of_play_saves_and_reports_them()
    {
        var host = new GameHost();
        AdvanceTo(host, 10.7);
        host.Pause(true);
        Assert.Equal(10, host.Record.timePlay);
        Assert.Equal(10, Stored(host).timePlay);
        Assert.Contains("10", TimePlaySent(host));

        // This diamond change exists only in memory. If the return to the foreground saved the
        // record, the stored value would be 99 instead of 0.
        host.Record.diamond = 99;
        host.analytics.properties.Clear();
        host.Pause(false);
        Assert.Equal(new[] { "10" }, TimePlaySent(host));
        Assert.Equal(10, host.Record.timePlay);
        Assert.Equal(0, Stored(host).diamond);

        // The second stretch runs from 10.7 to 16.3, which is 5.6 seconds and adds 5. The total is
        // 15, not the 16 that rounding down the overall time would give, because each stretch
        // drops its own fraction.
        AdvanceTo(host, 16.3);
        host.Pause(true);
        Assert.Equal(15, host.Record.timePlay);
        Assert.Equal(15, Stored(host).timePlay);
        Assert.Equal("15", TimePlaySent(host).Last());
    }

    [Fact]
    public void Closing_the_game_counts_the_play_since_the_last_trip_to_the_background_once()
    {
        var host = new GameHost();
        AdvanceTo(host, 5.5);
        host.Quit();
        Assert.Equal(5, Stored(host).timePlay);
        Assert.Equal(new[] { "5" }, TimePlaySent(host));

        // Pausing has already counted the 7 seconds. Quitting straight after must add nothing, or
        // the stored total would be 14.
        var paused = new GameHost();
        AdvanceTo(paused, 7.5);
        paused.Pause(true);
        paused.Quit();
        Assert.Equal(7, Stored(paused).timePlay);
    }

    /// <summary>
    /// Pairs the session count before launch with the expected milestone; null means that no
    /// fs_session_ event may be sent.
    /// </summary>
    public static TheoryData<int, string?> Milestones => new()
    {
        { 0, null }, { 1, "fs_session_1" }, { 2, "fs_session_2" }, { 5, "fs_session_5" }, { 6, null },
        { 7, "fs_session_7" }, { 8, null }, { 10, "fs_session_10" }, { 11, null },
    };

    [Theory]
    [MemberData(nameof(Milestones))]
    public void An_engaged_launch_counts_one_session_with_the_milestone_of_the_count_before(int before, string? milestone)
    {
        var host = new GameHost(WithRecord(r => r.countSession = before));
        int? told = null;
        host.world.GetInstance<DataManager>()!.OnSessionRecorded = n => told = n;
        host.Advance(SceneAssembly.MinEngageDuration + 0.1);

        Assert.Equal(before + 1, host.Record.countSession);
        Assert.Equal(before + 1, told);
        Assert.True(host.log.Contains("Session: " + (before + 1)));
        Assert.Equal(milestone is null ? Array.Empty<string>() : new[] { milestone },
            host.analytics.EventNames.Where(n => n.StartsWith("fs_session_")));
    }

    [Fact]
    public void The_session_waits_in_real_time_and_counts_once_per_launch()
    {
        var host = new GameHost(WithRecord(r => r.countSession = 6));
        var data = host.world.GetInstance<DataManager>()!;
        // With the time scale at zero the scaled clock stands still, so only a wait in real time
        // can end.
        host.world.Clock.timeScale = 0;
        host.Advance(SceneAssembly.MinEngageDuration - 0.5);
        Assert.False(data.isSessionRecorded);
        Assert.Equal(6, host.Record.countSession);

        // Half a second short plus one second puts the wait half a second past the minimum.
        host.Advance(1);
        Assert.True(data.isSessionRecorded);
        Assert.Equal(7, host.Record.countSession);

        host.world.Clock.timeScale = 1;
        // Reloading the scene and waiting twice the minimum gives a second count every chance to
        // happen; the log must still hold one session line.
        using (host.world.Enter()) host.world.Scenes.LoadScene(GameApp.GameScene);
        host.Advance(SceneAssembly.MinEngageDuration * 2);
        Assert.Single(host.log.lines, l => l.line.StartsWith("Session: "));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Advert_lifecycle_events_pass_only_while_the_switch_is_on(bool ready)
    {
        var host = new GameHost();
        host.Frame();
        var data = host.world.GetInstance<DataManager>()!;
        data.analyticsIsReady = ready;
        using (host.world.Enter()) DataManager.Instance!.LogAnalyticsEvent("InterstitialAdClosedEvent");

        Assert.Equal(ready, host.analytics.EventNames.Contains("InterstitialAdClosedEvent"));
    }
}
