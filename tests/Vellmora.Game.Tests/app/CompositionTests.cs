/*
 * Missing services are checked at two levels: the whole game refuses to be created and lists what
 * it lacks, and a single component refuses to start when added without its service. Both throw
 * InvalidOperationException, and the tests compare the message because it has to name what is
 * missing. The case in between shows that test doubles fill the empty places without replacing a
 * service already given.
 */
using Vellmora.Engine;
using Vellmora.Game.Ads;
using Vellmora.Game.Analytics;
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Tests;

/// <summary>The game is handed every service it uses; a missing one stops it at start, by name.</summary>
public class CompositionTests
{
    [Fact]
    public void A_world_built_without_services_fails_at_start_naming_each_missing_one()
    {
        // Two services are supplied and the other ten must be named, in this fixed order and in
        // one message rather than one per attempt.
        var services = new GameServices { preferences = new MemoryPreferences() };
        services.social = new RecordingSocialAppEvents();

        var e = Assert.Throws<InvalidOperationException>(() => GameApp.Create(new ManualClockSource(), services));

        Assert.Equal("The game was started without these services: vibrator, analytics, remoteConfig, attribution, "
            + "dateTime, reachability, adMediation, storePage, notifications, clipboard.", e.Message);
    }

    [Fact]
    public void Doubles_are_filled_in_only_where_asked_and_leave_the_given_services_alone()
    {
        var analytics = new RecordingAnalytics();
        var services = new GameServices { preferences = new MemoryPreferences(), analytics = analytics }.WithDoublesForTheRest();

        Assert.Empty(services.Missing());
        Assert.Same(analytics, services.analytics);
    }

    /// <summary>
    /// Each row adds one component and gives the start of its message; the match is by prefix, so
    /// the rest of the text may change.
    /// </summary>
    public static TheoryData<Func<GameObject, Component>, string> Unwired => new()
    {
        { go => go.AddComponent<AdsManager>(), "AdsManager was started without its mediation" },
        { go => go.AddComponent<Database>(), "Database was started without its preferences" },
        { go => go.AddComponent<TrackerController>(), "TrackerController was started without its analytics" },
        { go => go.AddComponent<RemoteConfigControl>(), "RemoteConfigControl was started without its service" },
        { go => go.AddComponent<SocialEventManager>(), "SocialEventManager was started without its social" },
        { go => go.AddComponent<UILogin7Day>(), "UILogin7Day was started without its preferences" },
    };

    [Theory]
    [MemberData(nameof(Unwired))]
    public void A_component_added_without_its_service_stops_at_its_start(Func<GameObject, Component> add, string message)
    {
        // A bare world is used without GameApp, so nothing has wired the component. The exception
        // has to come out of adding it, with no frame run.
        var world = new World(new ManualClockSource(), null, 1);
        using var _ = world.Enter();

        var e = Assert.Throws<InvalidOperationException>(() => add(world.CreateObject("Unwired")));

        Assert.StartsWith(message, e.Message);
    }
}
