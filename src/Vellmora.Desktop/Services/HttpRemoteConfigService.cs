/*
 * Fetches a table of numbers from a configured URL or file and serves them by key, with defaults
 * behind them. FetchAsync decides under the gate whether a request may start, then RunFetchAsync
 * reads the document on the thread pool through DownloadAsync or ReadFileAsync, and Parse turns it
 * into a table. A fetched table has no effect on GetDouble until ActivateAsync makes it the active
 * one. Failures pass through Failed, which frees the in-flight slot and, for a server, sets the
 * next permitted request time. The mutable fields are shared between threads and guarded by the
 * gate.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Vellmora.Desktop.Os;
using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Services;

/// <summary>
/// Remote values as a JSON object of key to number, fetched from an https:// URL (or read from a file:
/// URL) off the frame loop. Plain http:// is accepted only for this machine's loopback address, where
/// nothing travels over a network. Every redirect target must pass the same rule.
///
/// Throttling: requests to a server are at least <see cref="RemoteConfigOptions.MinimumInterval"/>
/// apart; each failure in a row doubles that wait up to <see cref="RemoteConfigOptions.MaximumBackoff"/>,
/// a success resets it, and a server's Retry-After on 429 or 503 is honoured within the same cap. A
/// fetch asked for inside the wait fails as throttled without a request. Local files are never
/// throttled. A fetch asked for while one is in flight joins it.
/// </summary>
public sealed class HttpRemoteConfigService : IRemoteConfigService, IDisposable
{
    /// <summary>
    /// Guards the tables, info, inFlight, nextRequestAllowed, failuresInARow and disposed. It is
    /// held for short state changes and not across an await; network and file work runs outside it.
    /// </summary>
    private readonly object gate = new();
    private readonly RemoteConfigOptions options;
    private readonly ILogSink? log;
    private readonly TimeProvider time;
    // Made on the first request: with no URL set (the usual case) the HTTP and TLS stacks never load.
    private readonly Lazy<HttpClient> http;
    private readonly CancellationTokenSource shutdown = new();
    /// <summary>
    /// Exactly one of source and sourceProblem is set by the constructor. FetchAsync relies on this
    /// when it uses sourceProblem without a null check.
    /// </summary>
    private readonly Uri? source;
    private readonly string? sourceProblem;

    /// <summary>
    /// The three tables are replaced whole and not altered once stored here, so a table built
    /// outside the gate can be published by a single assignment. Keys compare ordinally, so case
    /// matters.
    /// </summary>
    private Dictionary<string, double> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, double> active = new(StringComparer.Ordinal);
    private Dictionary<string, double>? fetched;
    /// <summary>
    /// Starts as a failure with no reason, so the cache test in FetchAsync cannot take a service
    /// that has fetched nothing for a fresh one.
    /// </summary>
    private RemoteFetchInfo info = new(RemoteFetchStatus.Failure, RemoteFetchFailureReason.None, DateTime.MinValue, DateTime.MinValue);
    private Task? inFlight;
    private DateTime nextRequestAllowed = DateTime.MinValue;
    private int failuresInARow;
    private bool disposed;

    public HttpRemoteConfigService(RemoteConfigOptions options, ILogSink? log = null, TimeProvider? time = null, HttpMessageHandler? handler = null)
    {
        this.options = options;
        this.log = log;
        this.time = time ?? TimeProvider.System;
        http = new Lazy<HttpClient>(() => CreateClient(handler, options.Timeout));

        // A bad or missing URL does not throw: the service still works from its defaults, and the
        // reason is kept for FetchAsync to report.
        if (string.IsNullOrWhiteSpace(options.Url))
        {
            sourceProblem = "no remote configuration URL is set";
            log?.Write(LogLevel.Info, "Remote config: no URL is set; the stored values stay in force");
        }
        else if (!Uri.TryCreate(options.Url.Trim(), UriKind.Absolute, out var uri))
        {
            sourceProblem = "the remote configuration URL is not a valid absolute URL";
            log?.Write(LogLevel.Warning, "Remote config: the configured URL is not a valid absolute URL; nothing will be fetched");
        }
        else if (Refusal(uri) is string refused)
        {
            sourceProblem = refused;
            log?.Write(LogLevel.Warning, "Remote config: " + Describe(uri) + " refused: " + refused + "; nothing will be fetched");
        }
        else
        {
            source = uri;
            log?.Write(LogLevel.Info, "Remote config: values come from " + Describe(uri));
        }
    }

    public RemoteFetchInfo Info
    {
        get
        {
            lock (gate) return info;
        }
    }

    /// <summary>The address values come from, null when none is usable.</summary>
    public Uri? Source => source;

    public Task<RemoteDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(RemoteDependencyStatus.Available);

    /// <summary>
    /// Replaces the earlier defaults rather than merging with them, and a repeated key keeps its
    /// last value. Convert accepts more than numbers: the text 1.5 becomes 1.5, true becomes 1 and
    /// null becomes 0. A value it cannot convert is logged and left out, so GetDouble gives 0 for
    /// that key unless an active value exists.
    /// </summary>
    public Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, object>> values)
    {
        var table = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            try
            {
                table[key] = Convert.ToDouble(value, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                log?.Write(LogLevel.Warning, "Remote config: default for " + key + " is not a number; left out");
            }
        }
        lock (gate) defaults = table;
        return Task.CompletedTask;
    }

    /// <summary>
    /// The checks run in a fixed order: closed, already in flight, no source, still cached,
    /// throttled. Refusals come back as faulted or cancelled tasks, not as exceptions thrown from
    /// the call, and the refusals for a missing source and for throttling also update info.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (gate)
        {
            if (disposed) return Task.FromCanceled(new CancellationToken(canceled: true));
            if (inFlight is not null) return inFlight;
            // Passed on as startedAt, so the wait before the next request runs from the start of
            // this one and not from its end.
            var now = time.GetUtcNow().UtcDateTime;
            if (source is null)
            {
                info = info with { lastFetchStatus = RemoteFetchStatus.Failure, lastFetchFailureReason = RemoteFetchFailureReason.Error };
                return Task.FromException(new RemoteConfigFetchException(sourceProblem!));
            }
            // A zero or negative expiration skips the cache. With 12 hours, a success at 08:00
            // answers a call at 19:00 without a request, and one at 20:00 goes on to the next
            // check. After a failure the status is no longer Success, so the age of the older
            // values stops counting.
            if (cacheExpiration > TimeSpan.Zero && info.lastFetchStatus == RemoteFetchStatus.Success && now - info.fetchTime < cacheExpiration)
                return Task.CompletedTask;
            if (!source.IsFile && now < nextRequestAllowed)
            {
                // Being turned away here leaves failuresInARow and nextRequestAllowed as they are,
                // so repeated calls do not lengthen the wait.
                info = info with
                {
                    lastFetchStatus = RemoteFetchStatus.Failure,
                    lastFetchFailureReason = RemoteFetchFailureReason.Throttled,
                    throttledEndTime = nextRequestAllowed,
                };
                log?.Write(LogLevel.Info, "Remote config: fetch throttled until " + nextRequestAllowed.ToString("u", CultureInfo.InvariantCulture));
                return Task.FromException(new RemoteConfigFetchException("throttled", throttled: true));
            }
            info = info with { lastFetchStatus = RemoteFetchStatus.Pending };
            // The token is taken under the gate after the disposed check; Dispose sets that flag
            // under the same gate before it disposes the source, so Token is not read from a
            // disposed one.
            var token = shutdown.Token;
            var task = Task.Run(() => RunFetchAsync(source, now, token), token);
            // Must be set before the gate is released. RunFetchAsync needs the gate to clear the
            // slot, so even a very quick file read cannot clear it first and leave a finished task
            // here to be joined by later calls.
            inFlight = task;
            return task;
        }
    }

    /// <summary>
    /// True when a fetched table was waiting, false when there was nothing new, so a second call in
    /// a row gives false. The old table is dropped whole: a key present before but absent from the
    /// new document falls back to its default.
    /// </summary>
    public Task<bool> ActivateAsync()
    {
        lock (gate)
        {
            if (fetched is null) return Task.FromResult(false);
            active = fetched;
            fetched = null;
            return Task.FromResult(true);
        }
    }

    /// <summary>
    /// Looks in the active table, then the defaults, then gives 0, so an unknown key cannot be told
    /// from one whose value is 0.
    /// </summary>
    public double GetDouble(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out var value)) return value;
            return defaults.TryGetValue(key, out var fallback) ? fallback : 0;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        // Done outside the gate, since a running fetch takes the gate while it ends. The flag set
        // above already stops new fetches, and this call does not wait for the running one.
        shutdown.Cancel();
        // Reading Value on an unused Lazy would build the client merely to dispose it.
        if (http.IsValueCreated) http.Value.Dispose();
        shutdown.Dispose();
    }

    /// <summary>
    /// Runs one fetch to its end. Success and each catch clear inFlight under the gate, because a
    /// slot left filled would make later fetches join a finished task. Faults leave as
    /// RemoteConfigFetchException and closing as OperationCanceledException.
    /// </summary>
    private async Task RunFetchAsync(Uri from, DateTime startedAt, CancellationToken stop)
    {
        try
        {
            var values = from.IsFile ? await ReadFileAsync(from, stop).ConfigureAwait(false) : await DownloadAsync(from, stop).ConfigureAwait(false);
            // Values and status change in one step, so a caller that sees Success can activate the
            // values that belong to it. A fetched table not yet activated is overwritten.
            lock (gate)
            {
                fetched = values;
                failuresInARow = 0;
                nextRequestAllowed = startedAt + options.MinimumInterval;
                info = new RemoteFetchInfo(RemoteFetchStatus.Success, RemoteFetchFailureReason.None, time.GetUtcNow().UtcDateTime, info.throttledEndTime);
                inFlight = null;
            }
            log?.Write(LogLevel.Info, "Remote config: fetched " + values.Count.ToString(CultureInfo.InvariantCulture) + " values");
        }
        catch (Exception e) when (stop.IsCancellationRequested)
        {
            // Closing mid-fetch surfaces as whatever the torn-down connection throws; it is a cancellation.
            lock (gate)
            {
                info = info with { lastFetchStatus = RemoteFetchStatus.Failure, lastFetchFailureReason = RemoteFetchFailureReason.Error };
                inFlight = null;
            }
            throw new OperationCanceledException("the remote configuration service was closed", e, stop);
        }
        catch (RemoteConfigFetchException e)
        {
            Failed(e, startedAt, retryAfter: null);
            throw;
        }
        catch (ServerThrottledException e)
        {
            // The private exception exists to carry Retry-After this far; callers get the public
            // type, marked as throttled.
            var fault = new RemoteConfigFetchException(e.Message, throttled: true);
            Failed(fault, startedAt, e.RetryAfter);
            throw fault;
        }
        catch (Exception e)
        {
            // Whatever went wrong, the fetch must end as a failure and free the slot for the next one.
            var fault = new RemoteConfigFetchException("unexpected failure (" + e.GetType().Name + ": " + e.Message + ")", inner: e);
            Failed(fault, startedAt, retryAfter: null);
            throw fault;
        }
    }

    /// <summary>
    /// Records a failed fetch and frees the slot. For a file there is no wait, and until is set
    /// just to satisfy the shared path to the log line.
    /// </summary>
    private void Failed(RemoteConfigFetchException e, DateTime startedAt, TimeSpan? retryAfter)
    {
        DateTime until;
        lock (gate)
        {
            inFlight = null;
            if (source!.IsFile)
            {
                info = info with { lastFetchStatus = RemoteFetchStatus.Failure, lastFetchFailureReason = RemoteFetchFailureReason.Error };
                until = startedAt;
            }
            else
            {
                failuresInARow++;
                // With a minimum interval of 60 s, the first failure waits 120 s and the second
                // 240 s, up to the maximum. A Retry-After of 300 s replaces the 120 s because it
                // is longer; one of 30 s, or a date already past, is ignored. One beyond the
                // maximum is cut to it.
                var wait = Backoff(failuresInARow);
                if (retryAfter is TimeSpan asked && asked > wait) wait = asked < options.MaximumBackoff ? asked : options.MaximumBackoff;
                nextRequestAllowed = startedAt + wait;
                until = nextRequestAllowed;
                info = e.Throttled
                    ? info with { lastFetchStatus = RemoteFetchStatus.Failure, lastFetchFailureReason = RemoteFetchFailureReason.Throttled, throttledEndTime = until }
                    : info with { lastFetchStatus = RemoteFetchStatus.Failure, lastFetchFailureReason = RemoteFetchFailureReason.Error };
            }
        }
        log?.Write(LogLevel.Warning, "Remote config: fetch from " + Describe(source!) + " failed: " + e.Message +
            (source!.IsFile ? "" : "; next request not before " + until.ToString("u", CultureInfo.InvariantCulture)));
    }

    private TimeSpan Backoff(int failures)
    {
        // The exponent stops at 30 to keep the product bounded however long the failures go on.
        // The cap is compared in seconds first, so TimeSpan.FromSeconds receives just values below
        // it and a large product cannot overflow it.
        double seconds = options.MinimumInterval.TotalSeconds * Math.Pow(2, Math.Min(failures, 30));
        return seconds >= options.MaximumBackoff.TotalSeconds ? options.MaximumBackoff : TimeSpan.FromSeconds(seconds);
    }

    /// <summary>
    /// Follows redirects itself and returns the parsed table. Timeouts, connection faults and
    /// broken bodies become RemoteConfigFetchException, while a 429 or 503 leaves as
    /// ServerThrottledException so that its wait is kept.
    /// </summary>
    private async Task<Dictionary<string, double>> DownloadAsync(Uri from, CancellationToken stop)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        // One time limit covers the whole exchange, redirects and body included; it does not start
        // again at each hop.
        limit.CancelAfter(options.Timeout);
        var target = from;
        try
        {
            for (int hop = 0; ; hop++)
            {
                // Returns once the headers are in, so status and size can be judged before the
                // body is read into memory.
                using var response = await http.Value.GetAsync(target, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                // A 3xx answer without a Location header is not followed; it falls to the success
                // test below and fails as a plain HTTP status.
                if (status is >= 300 and < 400 && response.Headers.Location is Uri location)
                {
                    // With a maximum of 3, up to four requests are made, and a redirect in the
                    // fourth answer fails. A maximum of 0 refuses the first redirect.
                    if (hop >= options.MaxRedirects) throw new RemoteConfigFetchException("more than " + options.MaxRedirects + " redirects");
                    // A relative Location such as /v2.json is resolved against the address that
                    // sent it, not the configured one, so after a change of host it stays on the
                    // new host.
                    var next = location.IsAbsoluteUri ? location : new Uri(target, location);
                    if (RedirectRefusal(target, next) is string refused)
                        throw new RemoteConfigFetchException("redirect to " + Describe(next) + " refused: " + refused);
                    target = next;
                    continue;
                }
                // Tested before the general status check, which would lose the Retry-After header.
                if (status is 429 or 503)
                    throw new ServerThrottledException("the server asked to wait (HTTP " + status + ")", RetryAfter(response));
                if (!response.IsSuccessStatusCode)
                    throw new RemoteConfigFetchException("HTTP " + status.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase);
                // Refuses early when the declared length is too big. A missing length is null, the
                // comparison is then false, and ReadLimitedAsync does the counting.
                if (response.Content.Headers.ContentLength > options.MaxBytes)
                    throw TooLarge();
                await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
                return Parse(await ReadLimitedAsync(body, limit.Token).ConfigureAwait(false));
            }
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            // Reached when the time limit ran out. If the service is closing, the filter lets the
            // cancellation through to RunFetchAsync, which reports it as such.
            throw new RemoteConfigFetchException("no answer within " + options.Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        catch (HttpRequestException e)
        {
            throw new RemoteConfigFetchException("cannot reach the server (" + e.Message + ")", inner: e);
        }
        catch (IOException e)
        {
            throw new RemoteConfigFetchException("the answer broke off (" + e.Message + ")", inner: e);
        }
    }

    private async Task<Dictionary<string, double>> ReadFileAsync(Uri from, CancellationToken stop)
    {
        var path = from.LocalPath;
        try
        {
            // A reason from WhyNot stops the read before the file is opened. It is thrown as an
            // IOException so that the catch below wraps it like other read errors.
            if (Storage.RegularFile.WhyNot(path) is { } why) throw new IOException(path + " " + why);
            // Sharing for read and write allows the file to be open for writing in another
            // program. The length test is thus an early check, and ReadLimitedAsync counts again
            // in case the file grows.
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true);
            if (file.Length > options.MaxBytes) throw TooLarge();
            return Parse(await ReadLimitedAsync(file, stop).ConfigureAwait(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RemoteConfigFetchException("cannot read " + path + " (" + e.Message + ")", inner: e);
        }
    }

    private async Task<byte[]> ReadLimitedAsync(Stream body, CancellationToken stop)
    {
        // The declared length may be absent or wrong, and a compressed body grows when unpacked, so
        // the limit is counted on what is actually read.
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await body.ReadAsync(chunk, stop).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the buffer does not pass the limit. With a limit of
            // 10000 and a first chunk of 8192, a second of 1808 fits and one of 1809 fails the
            // fetch.
            if (buffer.Length + read > options.MaxBytes) throw TooLarge();
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private const int NamedIgnoredKeys = 5;

    /// <summary>
    /// Builds a table from the top-level numbers. Unusable values are skipped without failing the
    /// fetch, whereas invalid JSON or a root that is not an object fails it. An empty object is a
    /// success with no values, and activating it leaves GetDouble with the defaults.
    /// </summary>
    private Dictionary<string, double> Parse(byte[] bytes)
    {
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new RemoteConfigFetchException("the document is not a JSON object");
            // One warning line for the document however many of its values are unusable, naming the
            // first few: a document of thousands of such keys must not write thousands of lines.
            var named = new List<string>(NamedIgnoredKeys);
            int ignored = 0;
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                // Numbers in quotes, nested objects and null are ignored, as is a number too large
                // for a double, such as 1e999, which parses to infinity. When a key repeats, its
                // last usable value stays.
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetDouble(out var value) && double.IsFinite(value))
                    values[property.Name] = value;
                else if (ignored++ < NamedIgnoredKeys)
                    named.Add(Printable(property.Name));
            }
            // ignored counts the unusable values while named holds at most five, so seven of them
            // give five names and "and 2 more".
            if (ignored == 1)
                log?.Write(LogLevel.Warning, "Remote config: value of " + named[0] + " is not a finite number; ignored");
            else if (ignored > 1)
                log?.Write(LogLevel.Warning, "Remote config: " + ignored.ToString(CultureInfo.InvariantCulture) + " values are not finite numbers; ignored: "
                                             + string.Join(", ", named) + (ignored > named.Count ? " and " + (ignored - named.Count).ToString(CultureInfo.InvariantCulture) + " more" : ""));
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, so 1 is added to match what an editor shows.
            throw new RemoteConfigFetchException("the document is not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + ")", inner: e);
        }
        return values;
    }

    private RemoteConfigFetchException TooLarge() =>
        new("the document is larger than " + options.MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes");

    /// <summary>
    /// Retry-After comes as a number of seconds or as a date. A date is turned into a span by the
    /// service's own clock and may be negative; Failed then keeps its longer backoff. Null means
    /// the server named no wait.
    /// </summary>
    private TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        var header = response.Headers.RetryAfter;
        if (header?.Delta is TimeSpan delta) return delta;
        if (header?.Date is DateTimeOffset date) return date - time.GetUtcNow();
        return null;
    }

    private static string? RedirectRefusal(Uri from, Uri to)
    {
        // Must come before Refusal, which accepts file URLs because the configured address may be
        // one; without this a server could point the service at a local file.
        if (to.IsFile) return "a redirect may not lead to a file";
        // Stricter than Refusal alone, which would let an https address redirect to plain http on
        // the loopback address.
        if (from.Scheme == Uri.UriSchemeHttps && to.Scheme != Uri.UriSchemeHttps) return "a redirect may not leave https://";
        return Refusal(to);
    }

    /// <summary>Why <paramref name="uri"/> may not be fetched; null when it may.</summary>
    public static string? Refusal(Uri uri)
    {
        // Expects an absolute URI, since Scheme throws on a relative one; the constructor and
        // DownloadAsync both resolve theirs first.
        if (uri.IsFile) return null;
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        if (uri.Scheme == Uri.UriSchemeHttp)
            return uri.IsLoopback ? null : "plain http:// is accepted only for this machine; use https://";
        return "only https:// and file: URLs are accepted";
    }

    /// <summary>The URL without its query or user part, which may carry a key.</summary>
    public static string Describe(Uri uri) =>
        uri.IsFile ? uri.LocalPath : uri.Scheme + "://" + uri.Authority + uri.AbsolutePath;

    /// <summary>
    /// Key names come from the fetched document. They are cut to 64 characters before escaping, so
    /// the work per name is bounded although the escaped text may be longer.
    /// </summary>
    private static string Printable(string name) =>
        Logging.ControlText.Escape(name.Length > 64 ? name[..64] + "…" : name);

    /// <summary>A 429 or 503: a failure that also says how long to stay away.</summary>
    private sealed class ServerThrottledException : Exception
    {
        public ServerThrottledException(string message, TimeSpan? retryAfter) : base(message) => RetryAfter = retryAfter;

        public TimeSpan? RetryAfter { get; }
    }

    /// <summary>
    /// A handler passed in is used as it stands, so the settings below apply just to the built-in
    /// one. HttpClient owns its handler, and disposing the client disposes a passed-in handler too.
    /// </summary>
    private static HttpClient CreateClient(HttpMessageHandler? handler, TimeSpan connectTimeout)
    {
        var client = new HttpClient(handler ?? new SocketsHttpHandler
        {
            // Redirects are followed by hand so that each target is checked like the first URL.
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = connectTimeout,
        })
        {
            // The client's own timeout is off because the limit in DownloadAsync also covers
            // reading the body, which HttpClient.Timeout does not once the headers are returned
            // early.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Vellmora", DesktopInfo.Version));
        client.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        return client;
    }
}
