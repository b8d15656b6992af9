using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Microsoft.Extensions.Logging;
using OpenTelemetry;
using OpenTelemetry.Exporter;
using OpenTelemetry.Logs;
using OpenTelemetry.Resources;

namespace Vellmora.Desktop.Services.Export;

/// <summary>
/// Sends stored events to a collector as OTLP/HTTP protobuf log records through the OpenTelemetry SDK's
/// exporter, one record per event, and says whether the collector took them.
///
/// The SDK's log pipeline is fire-and-forget and stamps records with the time they pass through it, so
/// two things are added around it: a processor that gives each record the event's own time, name and
/// attributes as it passes, and a handler under the exporter's HTTP client that sees the collector's
/// answer. A batch is one request (the pipeline exports on flush or when a full batch is queued, never
/// on a timer), so "the answer was 2xx" is "this batch was delivered". The answer is waited for
/// itself: a flush can report done while the request is still out, once the records have left the
/// pipeline's queue.
/// </summary>
internal sealed class OtlpEventSender : IEventBatchSender
{
    public const int BatchSize = 512;
    public const string ScopeName = "Vellmora.Analytics";
    public const string ParameterPrefix = "param.";

    private readonly AnalyticsEndpoint endpoint;
    private readonly string version;
    private readonly TimeSpan requestTimeout;
    private readonly TimeSpan flushWait;
    private Pipeline pipeline;

    public static IEventBatchSender Create(AnalyticsEndpoint endpoint, string version, TimeSpan requestTimeout) =>
        new OtlpEventSender(endpoint, version, requestTimeout);

    public OtlpEventSender(AnalyticsEndpoint endpoint, string version, TimeSpan requestTimeout)
    {
        this.endpoint = endpoint;
        this.version = version;
        this.requestTimeout = requestTimeout;
        flushWait = requestTimeout + TimeSpan.FromSeconds(5);
        pipeline = new Pipeline(this);
    }

    /// <summary>Sends <paramref name="rows"/> (at most <see cref="BatchSize"/>) as one request and waits for the answer.</summary>
    public SendOutcome Send(IReadOnlyList<StoredEvent> rows, EventIdentity identity)
    {
        if (rows.Count == 0) return SendOutcome.Delivered;
        if (rows.Count > BatchSize) throw new ArgumentOutOfRangeException(nameof(rows), "at most " + BatchSize + " rows go in one request");
        var (flushed, answered, answer) = pipeline.Send(rows, identity, flushWait);
        if (!answered)
        {
            // A request still out could answer for the next batch; that one goes through a fresh
            // pipeline, and this one is closed once its request ends.
            var stale = pipeline;
            pipeline = new Pipeline(this);
            Task.Run(stale.Dispose);
        }
        if (answer.status is >= 200 and < 300) return SendOutcome.Delivered;
        if (answer.status is int status) return SendOutcome.Failed("HTTP " + status.ToString(CultureInfo.InvariantCulture));
        if (answer.problem is not null) return SendOutcome.Failed(answer.problem);
        return SendOutcome.Failed(flushed && !answered ? "the exporter sent nothing" : "no answer in time");
    }

    /// <summary>The record's attributes: identity first, then the event's parameters in their order.</summary>
    public static List<KeyValuePair<string, object?>> Attributes(StoredEvent row, EventIdentity identity)
    {
        var list = new List<KeyValuePair<string, object?>>(6 + row.parameters.Count)
        {
            new("log.record.uid", identity.EventId(row.id)),
            new("user.id", identity.installId),
            new("vellmora.channel", row.channel),
            new("vellmora.kind", row.kind),
            new("vellmora.session", row.session),
            new("vellmora.sequence", row.id),
        };
        foreach (var p in row.parameters)
            list.Add(new(ParameterPrefix + p.name, p.text is not null ? p.text : p.number));
        return list;
    }

    public void Dispose() => pipeline.Dispose();

    private static string OsType =>
        OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "darwin" : OperatingSystem.IsLinux() ? "linux" : "unknown";

    /// <summary>The SDK's log pipeline with its own HTTP client: one request out at a time.</summary>
    private sealed class Pipeline : IDisposable
    {
        private readonly OpenTelemetrySdk sdk;
        private readonly ILogger logger;
        private readonly EventStamp stamp = new();
        private readonly AnswerHandler answers;

        public Pipeline(OtlpEventSender owner)
        {
            answers = new AnswerHandler(new SocketsHttpHandler
            {
                // A redirect is not followed: it could lead to plain http or to another host with the key.
                AllowAutoRedirect = false,
                UseCookies = false,
                ConnectTimeout = owner.requestTimeout,
            });
            var client = new HttpClient(answers) { Timeout = owner.requestTimeout };
            client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Vellmora", owner.version));
            foreach (var (name, value) in owner.endpoint.Headers) client.DefaultRequestHeaders.TryAddWithoutValidation(name, value);

            var options = new OtlpExporterOptions
            {
                Endpoint = owner.endpoint.Url,
                Protocol = OtlpExportProtocol.HttpProtobuf,
                TimeoutMilliseconds = (int)owner.requestTimeout.TotalMilliseconds,
                // Headers come from the game's settings alone, not from OTEL_ variables of the environment.
                Headers = string.Empty,
                HttpClientFactory = () => client,
            };
            var exporter = new OtlpLogExporter(options);
            sdk = OpenTelemetrySdk.Create(builder => builder
                .ConfigureResource(resource => resource.Clear()
                    .AddService("vellmora", serviceVersion: owner.version, autoGenerateServiceInstanceId: false)
                    .AddAttributes(new KeyValuePair<string, object>[]
                    {
                        new("os.type", OsType),
                        new("vellmora.platform", "desktop"),
                    }))
                .WithLogging(logging => logging
                    .AddProcessor(stamp)
                    .AddProcessor(new BatchLogRecordExportProcessor(exporter,
                        maxQueueSize: BatchSize * 4,
                        // Only a flush or a full batch exports, so one Send is one request.
                        scheduledDelayMilliseconds: int.MaxValue,
                        exporterTimeoutMilliseconds: (int)owner.flushWait.TotalMilliseconds,
                        maxExportBatchSize: BatchSize))));
            logger = sdk.GetLoggerFactory().CreateLogger(ScopeName);
        }

        public (bool flushed, bool answered, (int? status, string? problem) answer) Send(IReadOnlyList<StoredEvent> rows, EventIdentity identity,
            TimeSpan wait)
        {
            answers.Reset();
            foreach (var row in rows)
            {
                stamp.next = row;
                logger.Log(Microsoft.Extensions.Logging.LogLevel.Information, new EventId(0, row.name), Attributes(row, identity), null,
                    static (_, _) => "");
            }
            stamp.next = null;
            bool flushed = sdk.LoggerProvider.ForceFlush((int)wait.TotalMilliseconds);
            bool answered = answers.Wait(wait);
            return (flushed, answered, answers.Last);
        }

        public void Dispose() => sdk.Dispose();
    }

    /// <summary>Gives the record passing through the event's own time and name.</summary>
    private sealed class EventStamp : BaseProcessor<LogRecord>
    {
        // Set just before each record is emitted; emitting runs the processors on the same thread.
        public StoredEvent? next;

        public override void OnEnd(LogRecord data)
        {
            if (next is not { } row) return;
            data.Timestamp = DateTime.SpecifyKind(row.time, DateTimeKind.Utc);
            // The exporter writes the formatted message as the body when there is one.
            data.Body = row.name;
            data.FormattedMessage = row.name;
        }
    }

    /// <summary>Remembers the collector's last answer (or why there was none).</summary>
    private sealed class AnswerHandler : DelegatingHandler
    {
        private readonly object gate = new();
        private readonly SemaphoreSlim answered = new(0);
        private (int? status, string? problem) last;

        public AnswerHandler(HttpMessageHandler inner) : base(inner) { }

        public (int? status, string? problem) Last
        {
            get
            {
                lock (gate) return last;
            }
        }

        public void Reset()
        {
            lock (gate) last = (null, null);
            while (answered.Wait(0)) { }
        }

        /// <summary>Waits for an answer (or a failure) to a request made since <see cref="Reset"/>.</summary>
        public bool Wait(TimeSpan limit) => answered.Wait(limit);

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            try
            {
                var response = base.Send(request, cancellationToken);
                Note((int)response.StatusCode, null);
                return response;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                Note(null, Describe(e));
                throw;
            }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            try
            {
                var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
                Note((int)response.StatusCode, null);
                return response;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                Note(null, Describe(e));
                throw;
            }
        }

        private void Note(int? status, string? problem)
        {
            lock (gate) last = (status, problem);
            answered.Release();
        }

        // The message of a failed connection names the host at most, never the headers.
        private static string Describe(Exception e) => e switch
        {
            OperationCanceledException => "no answer in time",
            HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "the collector cannot be reached",
            HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "the collector's name cannot be resolved",
            HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => "the secure connection failed",
            _ => e.GetType().Name,
        };
    }
}

/// <summary>Sends one batch of stored events and says whether the collector took it.</summary>
internal interface IEventBatchSender : IDisposable
{
    SendOutcome Send(IReadOnlyList<StoredEvent> rows, EventIdentity identity);
}

/// <summary>What one request to the collector came to.</summary>
internal readonly record struct SendOutcome(bool delivered, string problem)
{
    public static SendOutcome Delivered => new(true, "");

    public static SendOutcome Failed(string problem) => new(false, problem);
}
