/*
 * Tests the desktop attribution and social services, which record calls as rows in a local event
 * store, and the loading of attribution tokens from settings files and the environment. Rows are
 * written through the services, the store is closed, and its file is read back, either as display
 * text or as channel, kind and name. The last test wires the services into a real game and steps
 * it by hand. The folder, log and clock are fields, but xUnit makes a new instance for each test
 * case, so nothing carries over.
 */
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Services;
using Vellmora.Desktop.Services.Social;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Engine;
using Vellmora.Game.Analytics;
using Vellmora.Game.App;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Services.Social;

public sealed class AppEventServicesTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly LineLog log = new();
    private readonly ManualTime time = new();

    public void Dispose() => temp.Dispose();

    private string StorePath => temp.File(EventStore.FileName);

    /// <summary>
    /// The settings file from the real assets folder, so a bad edit to the shipped tokens fails a
    /// test here.
    /// </summary>
    private static readonly string ShippedSettings =
        Path.Combine(DesktopInfo.AssetsFolder, AttributionTokenFile.ShippedFolder, DesktopSettings.FileName);

    [Fact]
    public void Attribution_and_social_calls_become_rows_on_their_own_channels_shown_by_the_events_command()
    {
        // The block closes the store before its file is read back below.
        using (var store = EventStore.Open(StorePath, log))
        {
            var attribution = new DesktopAttribution(store, time);
            var social = new DesktopSocialAppEvents(store, time);
            new DesktopAnalytics(store, time).LogEvent("play_level_4");
            attribution.TrackEvent("ab12cd");
            bool called = false;
            // The callback has to run before Initialize returns, because the next line checks it
            // without waiting.
            social.Initialize(() => called = true);
            Assert.True(called && social.IsInitialized);
            social.ActivateApp();
            social.LogAppEvent("play_level_4");
            social.LogAppEvent("fs3_day_play_3", 1.25f);
            attribution.TrackRevenue("zz99yy", 0.012, "USD");
        }

        // The limit of 4 cuts off three leading columns and keeps the rest as one piece, even if
        // it held another double space. Only that rest is compared.
        var lines = EventStore.Read(StorePath, tail: null).Select(r => EventLines.Text(r).Split("  ", 4)[3]);
        Assert.Equal(new[]
        {
            "play_level_4",
            "attribution ab12cd",
            "social activation activate_app",
            "social play_level_4",
            "social fs3_day_play_3 valueToSum=1.25",
            "attribution zz99yy revenue=0.012 currency=USD",
        }, lines);
    }

    [Fact]
    public void Without_a_store_nothing_is_recorded_and_the_social_service_still_initialises()
    {
        // With a null store the callback must still come, or a caller waiting for it would never
        // go on.
        var social = new DesktopSocialAppEvents(null);
        bool called = false;
        social.Initialize(() => called = true);
        social.LogAppEvent("play_level_4", 2);
        new DesktopAttribution(null).TrackEvent("ab12cd");

        Assert.True(called && social.IsInitialized);
        Assert.False(File.Exists(StorePath));
    }

    [Fact]
    public void Later_settings_files_and_then_the_environment_win_token_by_token()
    {
        var shipped = temp.File("shipped.json");
        var app = temp.File("app.json");
        var data = temp.File("data.json");
        // Each name proves one layer: play_level_4 is only in this file, play_level_10 is replaced
        // by the app file, and play_level_11 is replaced by the data file and then by the
        // environment.
        File.WriteAllText(shipped, """{ "remoteConfigUrl": "x", "attributionTokens": { "play_level_4": "aaaaaa", "play_level_10": "bbbbbb", "play_level_11": "cccccc" } }""");
        File.WriteAllText(app, """{ "attributionTokens": { "play_level_10": "dddddd" } }""");
        // The trailing comma is deliberate: it must be accepted without a warning.
        File.WriteAllText(data, """{ "attributionTokens": { "play_level_11": "eeeeee" }, }""");
        // The spaces around the value must be trimmed, as the expected token has none.
        var env = new Dictionary<string, string> { [AttributionTokenFile.EnvironmentName("play_level_11")] = " ffffff " };

        // The file missing.json does not exist; it must be skipped silently, since the log is
        // checked for warnings at the end.
        var tokens = AttributionTokenFile.Load(new[] { shipped, app, temp.File("missing.json"), data }, n => env.GetValueOrDefault(n), log);

        Assert.Equal(new Dictionary<string, string> { ["play_level_4"] = "aaaaaa", ["play_level_10"] = "dddddd", ["play_level_11"] = "ffffff" }, tokens);
        Assert.Equal("VELLMORA_ATTRIBUTION_TOKEN_PLAY_LEVEL_11", AttributionTokenFile.EnvironmentName("play_level_11"));
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// The cases are JSON cut short, a section of the wrong type, and one value of the wrong type.
    /// The second string is what the warning must contain. In the last case only play_level_4 has
    /// to be dropped; the test leaves open what happens to its neighbour.
    /// </summary>
    [Theory]
    [InlineData("""{ "attributionTokens": { "play_level_4": "secret" """, "not valid JSON")]
    [InlineData("""{ "attributionTokens": ["secret"] }""", "is not an object")]
    [InlineData("""{ "attributionTokens": { "play_level_4": 123456, "play_level_10": "secret" } }""", "play_level_4 in")]
    public void A_broken_token_section_is_named_in_the_log_without_its_values(string text, string warning)
    {
        var path = temp.File("broken.json");
        File.WriteAllText(path, text);

        var tokens = AttributionTokenFile.Load(new[] { path }, _ => null, log);

        Assert.DoesNotContain("play_level_4", tokens.Keys);
        Assert.Contains(log.Warnings, w => w.Contains(warning));
        // Checks every logged line, not only warnings, so that a token value cannot slip out at
        // another level.
        Assert.DoesNotContain(log.Lines, l => l.Contains("secret") || l.Contains("123456"));
    }

    [Fact]
    public void The_shipped_settings_give_every_milestone_its_own_well_formed_token_and_nothing_else()
    {
        Assert.True(File.Exists(ShippedSettings), ShippedSettings);

        var byName = AttributionTokenFile.Load(new[] { ShippedSettings }, _ => null, log);
        var tokens = new AttributionTokens(byName);

        Assert.Empty(tokens.Problems);
        // Both sides are sorted because dictionary order means nothing; a missing name and an
        // extra name both fail.
        Assert.Equal(AttributionTokens.AllNames.Order(), byName.Keys.Order());
        // Two milestones sharing one token would make the distinct count smaller than the number
        // of names.
        Assert.Equal(byName.Count, byName.Values.Distinct().Count());
    }

    [Fact]
    public void A_wired_game_records_the_start_of_level_4_on_the_attribution_and_social_channels()
    {
        var services = new GameServices { preferences = new MemoryPreferences(), content = new FolderTextSource(DesktopInfo.AssetsFolder) };
        using (var store = EventStore.Open(StorePath, log))
        {
            // With no app folder, an empty data folder and no environment values, the tokens can
            // only come from the shipped settings.
            AppEventServices.Wire(services, store, DesktopInfo.AssetsFolder, appFolder: null, dataFolder: temp.Path, _ => null, log, time);
            // Runs after Wire; the last assertion checks that the real date source is still in
            // place afterwards.
            services.WithDoublesForTheRest();
            var clock = new ManualClockSource();
            var world = GameApp.Create(clock, services, new GameOptions { skipSplash = true, startLevel = 4 });
            // Five frames of 0.02 s make 0.1 s of play. The clock and the frame get the same step
            // so that they agree on the time.
            for (int i = 0; i < 5; i++)
            {
                clock.Advance(0.02);
                world.Frame(0.02);
            }
        }

        var token = services.attributionTokens["play_level_4"];
        var rows = EventStore.Read(StorePath, tail: null).Select(r => (r.channel, r.kind, r.name)).ToArray();
        Assert.Contains((DesktopSocialAppEvents.Channel, DesktopSocialAppEvents.KindActivation, DesktopSocialAppEvents.ActivationName), rows);
        var start = Array.IndexOf(rows, (DesktopAttribution.Channel, EventStore.KindEvent, token));
        // Must be checked before the next line: a missing row gives -1, and start + 1 would then
        // quietly look at row 0.
        Assert.True(start >= 0);
        // The social row has to follow the attribution row directly, with nothing recorded between
        // them.
        Assert.Equal((DesktopSocialAppEvents.Channel, EventStore.KindEvent, "play_level_4"), rows[start + 1]);
        Assert.IsType<LocalDateTimeSource>(services.dateTime);
    }
}
