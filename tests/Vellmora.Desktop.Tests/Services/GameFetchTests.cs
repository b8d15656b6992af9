using Vellmora.Desktop.Services;
using Vellmora.Engine;
using Vellmora.Game.Analytics;
using Vellmora.Game.App;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Services;

/// <summary>The game's holder against the real client: the answer crosses threads and lands in a frame.</summary>
public sealed class GameFetchTests
{
    [Fact]
    public void Values_fetched_on_a_background_thread_reach_the_game_in_a_frame_and_are_stored()
    {
        using var server = new LocalServer(LocalServer.Json("{\"ads_interval\": 30.7, \"time_load_startapp\": 2}"));
        using var client = new HttpRemoteConfigService(new RemoteConfigOptions { Url = server.Url() });
        var preferences = new MemoryPreferences();
        var clock = new ManualClockSource();
        var world = GameApp.Create(clock, new GameServices { preferences = preferences, remoteConfig = client }.WithDoublesForTheRest(),
            new GameOptions { skipSplash = true });
        var remote = world.GetInstance<RemoteConfigControl>()!;
        int frames = 0;

        // Frames go on while the answer is on its way; the guard is only against a hang.
        bool fetched = SpinWait.SpinUntil(() =>
        {
            clock.Advance(0.02);
            world.Frame(0.02);
            frames++;
            return remote.isDataFetched;
        }, TimeSpan.FromSeconds(20));

        Assert.True(fetched);
        Assert.True(frames >= 2);
        Assert.Equal(30, remote.ads_interval);
        Assert.Equal(2, remote.time_load_startapp);
        Assert.Equal(30, preferences.GetInt("ads_interval"));
        Assert.Equal(1, server.Requests);
    }
}
