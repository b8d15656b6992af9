using System.Net;
using System.Net.Http.Headers;
using Microsoft.Extensions.Logging;
using OpenTelemetry;
using OpenTelemetry.Exporter;
using OpenTelemetry.Logs;
using OpenTelemetry.Resources;

namespace Vellmora.Desktop.Otlp;

/// <summary>
/// Sends log records to a collector as OTLP/HTTP protobuf through the OpenTelemetry SDK's exporter and
/// says what the collector answered.
///
/// The SDK's log pipeline is fire-and-forget and stamps records with the time they pass through it, so
/// two things are added around it: a processor that gives each record its entry's own time and name
/// as it passes, and a handler under the exporter's HTTP client that sees the collector's answer. A
/// batch is one request (the pipeline exports on flush or when a full batch is queued, never on a
/// timer). The answer is waited for itself: a flush can report done while the request is still out,
/// once the records have left the pipeline's queue.
/// </summary>
public sealed class OtlpLogSender : IDisposable
{
    public const int BatchSize = 512;

    private readonly Uri url;
    private readonly IReadOnlyList<KeyValuePair<string, string>> headers;
    private readonly OtlpResource resource;
    private readonly string scopeName;
    private readonly TimeSpan requestTimeout;
    private readonly TimeSpan flushWait;
    private Pipeline pipeline;

    /// <param name="url">the full address, /v1/logs included.</param>
    /// <param name="headers">request headers; their values are sent and nowhere else.</param>
    public OtlpLogSender(Uri url, IReadOnlyList<KeyValuePair<string, string>> headers, OtlpResource resource, string scopeName,
        TimeSpan requestTimeout)
    {
        this.url = url;
        this.headers = headers;
        this.resource = resource;
        this.scopeName = scopeName;
        this.requestTimeout = requestTimeout;
        flushWait = requestTimeout + TimeSpan.FromSeconds(5);
        EnvironmentNotice = OtlpEnvironment.Notice(OtlpEnvironment.Pin());
        pipeline = new Pipeline(this);
    }

    /// <summary>What of the environment was set aside before the SDK started (see <see cref="OtlpEnvironment"/>), for the log; null when nothing.</summary>
    public string? EnvironmentNotice { get; }

    /// <summary>Sends <paramref name="entries"/> (at most <see cref="BatchSize"/>) as one request and waits for the answer.</summary>
    public OtlpAnswer Send(IReadOnlyList<OtlpLogEntry> entries)
    {
        if (entries.Count > BatchSize) throw new ArgumentOutOfRangeException(nameof(entries), "at most " + BatchSize + " records go in one request");
        if (entries.Count == 0) return new OtlpAnswer(200, null);
        var (flushed, answered, answer) = pipeline.Send(entries, flushWait);
        if (!answered)
        {
            // A request still out could answer for the next batch; that one goes through a fresh
            // pipeline, and this one is closed once its request ends.
            var stale = pipeline;
            pipeline = new Pipeline(this);
            Task.Run(stale.Dispose);
        }
        if (answer.status is not null || answer.problem is not null) return answer;
        return new OtlpAnswer(null, flushed && !answered ? "the exporter sent nothing" : "no answer in time");
    }

    public void Dispose() => pipeline.Dispose();

    /// <summary>The SDK's log pipeline with its own HTTP client: one request out at a time.</summary>
    private sealed class Pipeline : IDisposable
    {
        private readonly OpenTelemetrySdk sdk;
        private readonly ILogger logger;
        private readonly EntryStamp stamp = new();
        private readonly AnswerHandler answers;

        public Pipeline(OtlpLogSender owner)
        {
            answers = new AnswerHandler(new ProductInfoHeaderValue(owner.resource.serviceName, owner.resource.serviceVersion), new SocketsHttpHandler
            {
                // A redirect is not followed: it could lead to plain http or to another host with the key.
                AllowAutoRedirect = false,
                UseCookies = false,
                ConnectTimeout = owner.requestTimeout,
            });
            var client = new HttpClient(answers) { Timeout = owner.requestTimeout };
            client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue(owner.resource.serviceName, owner.resource.serviceVersion));
            foreach (var (name, value) in owner.headers) client.DefaultRequestHeaders.TryAddWithoutValidation(name, value);

            var options = new OtlpExporterOptions
            {
                Endpoint = owner.url,
                Protocol = OtlpExportProtocol.HttpProtobuf,
                TimeoutMilliseconds = (int)owner.requestTimeout.TotalMilliseconds,
                // Headers come from the caller alone, not from OTEL_ variables of the environment.
                Headers = string.Empty,
                HttpClientFactory = () => client,
            };
            var exporter = new OtlpLogExporter(options);
            var service = owner.resource;
            sdk = OpenTelemetrySdk.Create(builder => builder
                .ConfigureResource(r => r.Clear()
                    .AddService(service.serviceName, serviceVersion: service.serviceVersion, autoGenerateServiceInstanceId: false)
                    .AddAttributes(service.attributes))
                .WithLogging(logging => logging
                    .AddProcessor(stamp)
                    .AddProcessor(new BatchLogRecordExportProcessor(exporter,
                        maxQueueSize: BatchSize * 4,
                        // Only a flush or a full batch exports, so one Send is one request.
                        scheduledDelayMilliseconds: int.MaxValue,
                        exporterTimeoutMilliseconds: (int)owner.flushWait.TotalMilliseconds,
                        maxExportBatchSize: BatchSize))));
            logger = sdk.GetLoggerFactory().CreateLogger(owner.scopeName);
        }

        public (bool flushed, bool answered, OtlpAnswer answer) Send(IReadOnlyList<OtlpLogEntry> entries, TimeSpan wait)
        {
            answers.Reset();
            foreach (var entry in entries)
            {
                stamp.next = entry;
                logger.Log(Microsoft.Extensions.Logging.LogLevel.Information, new EventId(0, entry.name), entry.attributes, null,
                    static (_, _) => "");
            }
            stamp.next = null;
            bool flushed = sdk.LoggerProvider.ForceFlush((int)wait.TotalMilliseconds);
            bool answered = answers.Wait(wait);
            return (flushed, answered, answers.Last);
        }

        public void Dispose() => sdk.Dispose();
    }

    /// <summary>Gives the record passing through its entry's own time and name.</summary>
    private sealed class EntryStamp : BaseProcessor<LogRecord>
    {
        // Set just before each record is emitted; emitting runs the processors on the same thread.
        public OtlpLogEntry? next;

        public override void OnEnd(LogRecord data)
        {
            if (next is not { } entry) return;
            data.Timestamp = DateTime.SpecifyKind(entry.timeUtc, DateTimeKind.Utc);
            // The exporter writes the formatted message as the body when there is one.
            data.Body = entry.name;
            data.FormattedMessage = entry.name;
        }
    }

    /// <summary>Remembers the collector's last answer (or why there was none).</summary>
    private sealed class AnswerHandler : DelegatingHandler
    {
        private readonly object gate = new();
        private readonly SemaphoreSlim answered = new(0);
        private OtlpAnswer last;
        private readonly ProductInfoHeaderValue product;

        public AnswerHandler(ProductInfoHeaderValue product, HttpMessageHandler inner) : base(inner) => this.product = product;

        // The exporter puts its own name in the User-Agent of every request; the game and its version
        // come first, so a collector's operator sees who sends.
        private void Name(HttpRequestMessage request)
        {
            var agents = request.Headers.UserAgent;
            var others = agents.Where(a => a.Product?.Name != product.Product!.Name).ToList();
            agents.Clear();
            agents.Add(product);
            foreach (var other in others) agents.Add(other);
        }

        public OtlpAnswer Last
        {
            get
            {
                lock (gate) return last;
            }
        }

        public void Reset()
        {
            lock (gate) last = default;
            while (answered.Wait(0)) { }
        }

        /// <summary>Waits for an answer (or a failure) to a request made since <see cref="Reset"/>.</summary>
        public bool Wait(TimeSpan limit) => answered.Wait(limit);

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Name(request);
            try
            {
                var response = base.Send(request, cancellationToken);
                Note(new OtlpAnswer((int)response.StatusCode, null));
                return response;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                Note(new OtlpAnswer(null, Describe(e)));
                throw;
            }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Name(request);
            try
            {
                var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
                Note(new OtlpAnswer((int)response.StatusCode, null));
                return response;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                Note(new OtlpAnswer(null, Describe(e)));
                throw;
            }
        }

        private void Note(OtlpAnswer answer)
        {
            lock (gate) last = answer;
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
