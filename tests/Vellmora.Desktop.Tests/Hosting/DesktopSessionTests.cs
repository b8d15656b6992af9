using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Logging;
using Vellmora.Desktop.Services;
using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Hosting;

/// <summary>
/// A session opens the same services whether they are opened on the spot or on a worker thread while
/// a window opens, and closing it never leaves one of them writing into the data folder.
/// </summary>
public sealed class DesktopSessionTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string Data => temp.File("data");

    private string[] LogLines() => File.ReadAllLines(Path.Combine(Data, RollingFileLog.FileName));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_game_gets_working_services_and_closing_releases_the_folder(bool inBackground)
    {
        using (var session = DesktopSession.Open(Data, getEnv: _ => null, servicesInBackground: inBackground))
        {
            var services = session.CreateGameServices(7);
            Assert.Empty(services.Missing());
            // Every service is a real one: the doubles stay with tests and headless runs.
            object[] all = [services.preferences, services.vibrator, services.analytics, services.remoteConfig, services.attribution,
                services.social, services.dateTime, services.reachability, services.adMediation, services.storePage, services.notifications];
            Assert.All(all, s => Assert.DoesNotMatch("^(Recording|Scripted|Memory|Manual|Fixed|Journaled)", s.GetType().Name));
            services.analytics.LogEvent("level_start");
            Assert.NotNull(services.notifications);
            Assert.NotNull(session.Settings);
        }

        // The lock, the store and the event store are free again for the next launch.
        using (var again = DesktopSession.Open(Data, getEnv: _ => null))
            Assert.NotNull(again.Preferences);
        Assert.Contains(EventStore.Read(Path.Combine(Data, EventStore.FileName), null), e => e.name == "level_start");
    }

    [Fact]
    public void A_session_closed_while_its_services_still_open_waits_for_them()
    {
        DesktopSession.Open(Data, getEnv: _ => null, servicesInBackground: true).Dispose();

        var lines = LogLines();
        Assert.EndsWith("Vellmora stopped", lines[^1]);
        Assert.Contains(lines, l => l.Contains("Notifications: no session message bus"));
        using var again = DesktopSession.Open(Data, getEnv: _ => null);
    }

    // The price of a hint comes from the settings; a value that is no whole number of gems keeps the
    // usual price and says so in the log.
    [Theory]
    [InlineData(null, 20, false)]
    [InlineData("35", 35, false)]
    [InlineData("0", 0, false)]
    [InlineData("-5", 20, true)]
    [InlineData("lots", 20, true)]
    [InlineData("100001", 20, true)]
    public void The_hint_price_is_a_setting(string? value, int cost, bool warned)
    {
        using (var session = DesktopSession.Open(Data, getEnv: name => name == "VELLMORA_HINT_GEM_COST" ? value : null))
            Assert.Equal(cost, session.CreateGameServices(7).hintCost);
        Assert.Equal(warned, LogLines().Any(l => l.Contains("hintGemCost is not a whole number")));
    }
}
