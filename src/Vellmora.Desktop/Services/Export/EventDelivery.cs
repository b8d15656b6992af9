using System.Globalization;
using Microsoft.Data.Sqlite;
using Vellmora.Engine;

namespace Vellmora.Desktop.Services.Export;

/// <summary>
/// Delivers the event store to a collector: everything after the ledger's cursor, oldest first, in
/// batches, the cursor moved only after the collector took a batch. Attempts run on start, every
/// <see cref="Interval"/> while the game runs, and once at the end within a short bound; failures back
/// off by doubling up to <see cref="MaxBackoff"/>. A batch whose answer never came (the game killed,
/// the bound reached) goes again next time under the same event ids, so a collector can drop the
/// copies. Undelivered events past <see cref="MaxUnsent"/> are dropped, oldest first.
///
/// The schedule runs on <see cref="TimeProvider"/> timers: thread-pool timers in the game, a hand-moved
/// clock in tests. Attempts never run on the frame loop.
/// </summary>
public sealed class EventDelivery : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromHours(1);
    /// <summary>How long the end of a run waits for the last delivery.</summary>
    public static readonly TimeSpan QuitBound = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(10);
    public const long DefaultMaxUnsent = 50_000;

    private readonly object attemptGate = new();
    private readonly object scheduleGate = new();
    private readonly string storePath;
    private readonly string installId;
    private readonly AnalyticsEndpoint endpoint;
    private readonly ILogSink? log;
    private readonly TimeProvider time;
    // Typed by the interface: a field of the sender's own type would load the OpenTelemetry assemblies
    // with this class, in every run, even when nothing is ever sent.
    private readonly Lazy<IEventBatchSender> sender;
    private ITimer? timer;
    private int failuresInARow;
    private long deliveredThisRun;
    private bool droppedThisRun;
    private bool stopped;
    private DateTimeOffset? nextAttempt;

    public EventDelivery(string storePath, string installId, AnalyticsEndpoint endpoint, string version, ILogSink? log = null,
        TimeProvider? time = null, TimeSpan? requestTimeout = null)
        : this(storePath, installId, endpoint, log, time, () => OtlpEventSender.Create(endpoint, version, requestTimeout ?? DefaultRequestTimeout, log))
    {
    }

    internal EventDelivery(string storePath, string installId, AnalyticsEndpoint endpoint, ILogSink? log, TimeProvider? time,
        Func<IEventBatchSender> makeSender)
    {
        this.storePath = storePath;
        this.installId = installId;
        this.endpoint = endpoint;
        this.log = log;
        this.time = time ?? TimeProvider.System;
        // The SDK loads on the first attempt, off the thread that opens the game.
        sender = new Lazy<IEventBatchSender>(makeSender);
    }

    /// <summary>Undelivered events kept at most; the oldest past it are dropped.</summary>
    public long MaxUnsent { get; init; } = DefaultMaxUnsent;

    /// <summary>How long <see cref="Dispose"/> waits for the last delivery; <see cref="QuitBound"/> in the game.</summary>
    public TimeSpan LastDeliveryBound { get; init; } = QuitBound;

    public AnalyticsEndpoint Endpoint => endpoint;

    /// <summary>When the next scheduled attempt runs; null when none is scheduled.</summary>
    public DateTimeOffset? NextAttempt
    {
        get
        {
            lock (scheduleGate) return nextAttempt;
        }
    }

    public int FailuresInARow => Volatile.Read(ref failuresInARow);

    /// <summary>The wait after <paramref name="failures"/> failures in a row.</summary>
    public static TimeSpan WaitAfter(int failures)
    {
        if (failures <= 0) return Interval;
        double seconds = Interval.TotalSeconds * Math.Pow(2, Math.Min(failures, 20));
        return TimeSpan.FromSeconds(Math.Min(seconds, MaxBackoff.TotalSeconds));
    }

    /// <summary>Delivers now, then on the schedule.</summary>
    public void Start()
    {
        log?.Write(LogLevel.Info, "Analytics export: events go to " + endpoint.Described);
        Schedule(TimeSpan.Zero);
    }

    /// <summary>
    /// Delivers what is waiting, waiting at most <paramref name="bound"/>; an attempt not done by then
    /// carries on in the background and its batch counts as not delivered.
    /// </summary>
    public DeliveryReport DeliverPending(TimeSpan bound)
    {
        var attempt = Task.Run(RunAttempt);
        try
        {
            if (attempt.Wait(bound)) return attempt.Result;
        }
        catch (AggregateException e)
        {
            return DeliveryReport.Failed(0, e.InnerException?.GetType().Name ?? "failed");
        }
        return DeliveryReport.Unfinished;
    }

    /// <summary>Events the collector took during this run, by every attempt: the one at the end often finds little left.</summary>
    public long DeliveredThisRun => Interlocked.Read(ref deliveredThisRun);

    /// <summary>Stops the schedule and makes the last attempt within <see cref="LastDeliveryBound"/>.</summary>
    public void Dispose()
    {
        lock (scheduleGate)
        {
            if (stopped) return;
            stopped = true;
            nextAttempt = null;
            timer?.Dispose();
            timer = null;
        }
        var last = DeliverPending(LastDeliveryBound);
        if (!last.finished)
        {
            // Left to the end of the process; the batch goes again next run under the same ids.
            log?.Write(LogLevel.Info, "Analytics export: the last delivery did not finish in "
                + LastDeliveryBound.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s; the events are kept");
            return;
        }
        lock (attemptGate)
        {
            if (sender.IsValueCreated) sender.Value.Dispose();
        }
    }

    private void Schedule(TimeSpan after)
    {
        lock (scheduleGate)
        {
            if (stopped) return;
            nextAttempt = time.GetUtcNow() + after;
            timer ??= time.CreateTimer(_ => OnTimer(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            timer.Change(after, Timeout.InfiniteTimeSpan);
        }
    }

    private void OnTimer()
    {
        lock (scheduleGate)
        {
            if (stopped) return;
            nextAttempt = null;
        }
        var report = RunAttempt();
        Schedule(report.delivered ? Interval : WaitAfter(FailuresInARow));
    }

    private DeliveryReport RunAttempt()
    {
        lock (attemptGate)
        {
            int sent = 0;
            try
            {
                using var ledger = DeliveryLedger.Open(storePath, writable: true);
                if (ledger is null) return Succeeded(0);
                var identity = ledger.Identity(installId);
                long dropped = ledger.DropBeyond(MaxUnsent);
                if (dropped > 0 && !droppedThisRun)
                {
                    droppedThisRun = true;
                    log?.Write(LogLevel.Warning, "Analytics export: more than " + MaxUnsent.ToString(CultureInfo.InvariantCulture)
                        + " events waited to be sent; the oldest " + dropped.ToString(CultureInfo.InvariantCulture) + " were dropped");
                }
                while (true)
                {
                    var rows = ledger.Pending(OtlpEventSender.BatchSize);
                    if (rows.Count == 0) return Succeeded(sent);
                    var outcome = sender.Value.Send(rows, identity);
                    if (!outcome.delivered) return Failed(sent, outcome.problem, ledger);
                    ledger.Delivered(rows[^1].id);
                    sent += rows.Count;
                    Interlocked.Add(ref deliveredThisRun, rows.Count);
                }
            }
            catch (SqliteException e)
            {
                return Failed(sent, "the event store cannot be read (" + e.Message + ")", null);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A timer thread must never end the game over analytics; the events stay for the next try.
                return Failed(sent, "sending stopped by " + e.GetType().Name, null);
            }
        }
    }

    private DeliveryReport Succeeded(int sent)
    {
        if (Interlocked.Exchange(ref failuresInARow, 0) > 0)
            log?.Write(LogLevel.Info, "Analytics export: delivering again (" + sent.ToString(CultureInfo.InvariantCulture) + " events sent)");
        return new DeliveryReport(true, true, sent, "");
    }

    private DeliveryReport Failed(int sent, string problem, DeliveryLedger? ledger)
    {
        int failures = Interlocked.Increment(ref failuresInARow);
        if (failures == 1)
        {
            string kept = "";
            try
            {
                if (ledger is not null) kept = "; " + ledger.PendingCount.ToString(CultureInfo.InvariantCulture) + " events are kept";
            }
            catch (SqliteException)
            {
                // The count only decorates the line.
            }
            log?.Write(LogLevel.Warning, "Analytics export: " + problem + " at " + endpoint.Described + kept + " and tried again later");
        }
        return DeliveryReport.Failed(sent, problem);
    }
}

/// <summary>What one delivery attempt came to.</summary>
public readonly record struct DeliveryReport(bool finished, bool delivered, int sent, string problem)
{
    public static DeliveryReport Unfinished => new(false, false, 0, "not finished in time");

    public static DeliveryReport Failed(int sent, string problem) => new(true, false, sent, problem);
}
