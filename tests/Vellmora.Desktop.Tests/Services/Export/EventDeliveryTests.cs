using Microsoft.Extensions.Time.Testing;
using Vellmora.Desktop.Services;
using Vellmora.Desktop.Services.Export;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Services.Export;

public sealed class EventDeliveryTests : IDisposable
{
    private const string Install = "0123456789abcdef0123456789abcdef";

    private readonly TempFolder temp = new();
    private readonly LineLog log = new();
    private readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly OtlpReceiver receiver = new();
    private readonly EventStore store;
    private int appended;

    public EventDeliveryTests()
    {
        store = EventStore.Open(StorePath, log);
    }

    private string StorePath => temp.File(EventStore.FileName);

    public void Dispose()
    {
        store.Dispose();
        receiver.Dispose();
        temp.Dispose();
    }

    private AnalyticsEndpoint Endpoint(string? headers = null) =>
        AnalyticsEndpoint.Parse(receiver.Url, headers, out var problem) ?? throw new InvalidOperationException(problem);

    // The collector is another thread on a machine that may be busy: the request and the last delivery at
    // the end get bounds far past any answer, so a slow answer is not taken for a lost one. The test of
    // the end's own bound makes its delivery itself.
    private static readonly TimeSpan Patient = TimeSpan.FromMinutes(2);

    private EventDelivery Delivery(long maxUnsent = EventDelivery.DefaultMaxUnsent, string? headers = null) =>
        new(StorePath, Install, Endpoint(headers), "9.8.7", log, clock, requestTimeout: Patient) { MaxUnsent = maxUnsent, LastDeliveryBound = Patient };

    /// <summary>Appends <paramref name="count"/> level events a second apart, each with a text and a number.</summary>
    private void Append(int count)
    {
        for (int i = 0; i < count; i++)
        {
            appended++;
            store.Append(appended % 2 == 0 ? "attribution" : DesktopAnalytics.Channel, EventStore.KindEvent, "level_" + appended,
                new[] { AnalyticsParameter.Number("level", appended), AnalyticsParameter.Text("mode", "m" + appended) },
                clock.GetUtcNow().UtcDateTime);
            clock.Advance(TimeSpan.FromSeconds(1));
        }
    }

    private long Pending()
    {
        using var ledger = DeliveryLedger.Open(StorePath, writable: false)!;
        return ledger.PendingCount;
    }

    [Fact]
    public void Events_arrive_once_in_order_with_their_time_name_channel_parameters_and_resource()
    {
        Append(OtlpEventSender.BatchSize + 3);
        var stored = EventStore.Read(StorePath, tail: null);

        using var delivery = Delivery();
        delivery.Start();

        var got = receiver.Taken;
        Assert.True(2 == receiver.RequestCount, string.Join("\n", log.Lines));
        Assert.Equal(stored.Select(r => r.name), got.Select(r => r.eventName));
        Assert.Equal(stored.Select(r => r.name), got.Select(r => r.body));
        Assert.Equal(stored.Select(r => r.time), got.Select(r => r.Time));
        Assert.Equal(got.Count, got.Select(r => r.Uid).Distinct().Count());
        var first = got[0];
        Assert.Equal(new[] { "log.record.uid", "user.id", "vellmora.channel", "vellmora.kind", "vellmora.session", "vellmora.sequence", "param.level", "param.mode" },
            first.attributes.Select(a => a.Key));
        Assert.Equal(Install, first["user.id"]);
        Assert.Equal(DesktopAnalytics.Channel, first["vellmora.channel"]);
        Assert.Equal("attribution", got[1]["vellmora.channel"]);
        Assert.Equal(EventStore.KindEvent, first["vellmora.kind"]);
        Assert.Equal(1L, first["vellmora.session"]);
        Assert.Equal(1.0, first["param.level"]);
        Assert.Equal("m1", first["param.mode"]);
        Assert.StartsWith(Install + "-", first.Uid);
        Assert.EndsWith("-1", first.Uid);
        Assert.Equal("vellmora", first.resource["service.name"]);
        Assert.Equal("9.8.7", first.resource["service.version"]);
        Assert.Equal("linux", first.resource["os.type"]);
        Assert.Equal(OtlpEventSender.ScopeName, first.scope);
        Assert.Equal(0, Pending());

        // Nothing new: the next round sends nothing; new events go in the round after 30 s.
        clock.Advance(EventDelivery.Interval);
        Assert.Equal(2, receiver.RequestCount);
        Append(2);
        clock.Advance(EventDelivery.Interval);
        Assert.Equal(stored.Count + 2, receiver.Taken.Count);
        Assert.Equal(new[] { "level_" + (stored.Count + 1), "level_" + (stored.Count + 2) }, receiver.Taken.TakeLast(2).Select(r => r.eventName));
    }

    [Fact]
    public void With_the_collector_down_events_are_kept_tries_back_off_to_an_hour_and_all_arrive_once_it_is_back()
    {
        Append(4);
        receiver.Status = 503;
        using var delivery = Delivery();
        delivery.Start();
        Assert.Equal(1, receiver.RequestCount);
        Assert.Equal(4, Pending());

        // Each failure doubles the wait from a minute up to an hour.
        var expected = new[] { 60, 120, 240, 480, 960, 1920, 3600, 3600 };
        foreach (var seconds in expected)
        {
            Assert.Equal(clock.GetUtcNow() + TimeSpan.FromSeconds(seconds), delivery.NextAttempt);
            int before = receiver.RequestCount;
            clock.Advance(TimeSpan.FromSeconds(seconds - 1));
            Assert.Equal(before, receiver.RequestCount);
            clock.Advance(TimeSpan.FromSeconds(1));
            Assert.Equal(before + 1, receiver.RequestCount);
        }
        Assert.Single(log.Warnings, w => w.Contains("HTTP 503"));
        Assert.Empty(receiver.Taken);
        Assert.Equal(4, Pending());

        receiver.Status = 200;
        Append(1);
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(Enumerable.Range(1, 5).Select(i => "level_" + i), receiver.Taken.Select(r => r.eventName));
        Assert.Equal(0, Pending());
        Assert.Equal(clock.GetUtcNow() + EventDelivery.Interval, delivery.NextAttempt);
        Assert.Contains(log.Lines, l => l.Contains("delivering again"));
    }

    [Fact]
    public void A_collector_that_cannot_be_reached_keeps_the_events()
    {
        Append(3);
        int closedPort = receiver.Port;
        receiver.Dispose();
        var endpoint = AnalyticsEndpoint.Parse("http://127.0.0.1:" + closedPort, null, out _)!;
        using var delivery = new EventDelivery(StorePath, Install, endpoint, "1.0.0", log, clock);

        var report = delivery.DeliverPending(TimeSpan.FromSeconds(30));

        Assert.False(report.delivered);
        Assert.Equal(3, Pending());
        Assert.Contains(log.Warnings, w => w.Contains("cannot be reached") && w.Contains("3 events are kept"));
    }

    [Fact]
    public void Past_the_cap_the_oldest_undelivered_events_are_dropped_with_one_log_line()
    {
        receiver.Status = 503;
        Append(8);
        using var delivery = Delivery(maxUnsent: 5);
        delivery.Start();
        Append(3);
        clock.Advance(TimeSpan.FromMinutes(1));

        Assert.Equal(5, Pending());
        using (var ledger = DeliveryLedger.Open(StorePath, writable: false)!)
        {
            Assert.Equal(6, ledger.Dropped);
            Assert.Equal(Enumerable.Range(7, 5).Select(i => "level_" + i), ledger.Pending(100).Select(r => r.name));
        }
        Assert.Single(log.Warnings, w => w.Contains("were dropped"));

        receiver.Status = 200;
        clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(Enumerable.Range(7, 5).Select(i => "level_" + i), receiver.Taken.Select(r => r.eventName));
    }

    [Fact]
    public void The_last_delivery_at_the_end_does_not_wait_for_a_collector_that_never_answers()
    {
        Append(2);
        receiver.Hold = true;
        var delivery = new EventDelivery(StorePath, Install, Endpoint(), "1.0.0", log, clock, requestTimeout: TimeSpan.FromMinutes(5));

        // The collector holds the request unanswered until after the end returned: the end did not wait for it.
        delivery.Dispose();
        Assert.True(receiver.WaitHeld(TimeSpan.FromSeconds(30)));
        Assert.Empty(receiver.Taken);
        Assert.Equal(2, Pending());
        Assert.Contains(log.Lines, l => l.Contains("did not finish"));
    }

    [Fact]
    public void A_sender_that_throws_is_a_failed_try_on_the_timer_not_a_crash()
    {
        Append(2);
        int calls = 0;
        using var delivery = new EventDelivery(StorePath, Install, Endpoint(), log, clock, () => new ThrowingSender(() => calls++));
        delivery.Start();
        clock.Advance(EventDelivery.WaitAfter(1));

        Assert.Equal(2, calls);
        Assert.Equal(2, delivery.FailuresInARow);
        Assert.Equal(clock.GetUtcNow() + EventDelivery.WaitAfter(2), delivery.NextAttempt);
        Assert.Equal(2, Pending());
        Assert.Single(log.Warnings, w => w.Contains("InvalidOperationException"));
    }

    private sealed class ThrowingSender(Action called) : IEventBatchSender
    {
        public SendOutcome Send(IReadOnlyList<StoredEvent> rows, EventIdentity identity)
        {
            called();
            throw new InvalidOperationException("broken");
        }

        public void Dispose() { }
    }

    [Fact]
    public void Header_values_reach_the_collector_and_never_the_log()
    {
        const string secret = "k3y-Th4t-M4y-N0t-L34k";
        Append(1);
        receiver.Status = 401;
        using (var delivery = Delivery(headers: "x-api-key=" + secret + ",X-Team=colour%20rings"))
            delivery.Start();

        // The start's attempt and the end's last one.
        Assert.Equal(2, receiver.Headers.Count);
        Assert.All(receiver.Headers, h => Assert.Equal((secret, "colour rings"), (h["x-api-key"], h["X-Team"])));
        Assert.Contains(log.Warnings, w => w.Contains("HTTP 401"));
        Assert.DoesNotContain(log.Lines, l => l.Contains(secret));
    }
}
