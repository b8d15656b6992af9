/*
 * Turns what the game tells its outside services into JSON lines on one text writer. Wrap puts
 * forwarding wrappers around the analytics, attribution and social services, and these call the
 * real service first and then Write. Log lines, toasts, steps, problems and scene changes reach
 * the same Write, which builds one line at a time in a shared buffer. Until Attach has been given
 * a world, lines carry time 0 and no scene change is written.
 */
using System.Text;
using System.Text.Json;
using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.App.Scenario;

/// <summary>
/// Writes everything the game tells the outside, one JSON object a line with the game time: analytics
/// events and properties, attribution and social events, toasts, log lines, scene changes and the
/// scenario's own steps. Wrap the services with it before the game is built.
/// </summary>
public sealed class ScenarioEventStream : ILogSink, IToast
{
    private readonly TextWriter output;
    /// <summary>
    /// Reused for every line, so Write must finish one line before another starts; calls from
    /// several threads at once would mix in it.
    /// </summary>
    private readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(512);
    private World? world;

    public ScenarioEventStream(TextWriter output) => this.output = output;

    // The lines are read by people and by tools, never embedded in a page: keep quotes and accents as they are.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public int Written { get; private set; }

    /// <summary>Wraps the services so their calls are written here too, and passes each call on.</summary>
    public void Wrap(GameServices services)
    {
        // Each wrapper keeps the service it finds here as its inner one, so call Wrap once per set
        // of services: a second call would wrap the wrappers and write each event twice.
        services.analytics = new Analytics(services.analytics, this);
        services.attribution = new Attribution(services.attribution, this);
        services.social = new Social(services.social, this);
        var log = services.log;
        // With no other log sink the stream takes the place itself, because TeeLog calls both its
        // sinks without a null check; the toast observer below is handled alike.
        services.log = log is null ? this : new TeeLog(log, this);
        var toast = services.toastObserver;
        services.toastObserver = toast is null ? this : new TeeToast(toast, this);
    }

    /// <summary>Starts stamping lines with this world's clock and writing its scene changes.</summary>
    public void Attach(World w)
    {
        world = w;
        // The handler is never removed, so attaching the same world twice would write each scene
        // change twice.
        w.Scenes.Loaded += (index, name) => Write("scene", name, ("index", index));
    }

    public void Step(ScenarioStep step) => Write("step", step.ToString(), ("line", step.line));

    public void Problem(ScenarioStep step, string problem) => Write("problem", step.ToString(), ("line", step.line), ("why", problem));

    void ILogSink.Write(LogLevel level, string line) => Write("log", line, ("level", level.ToString().ToLowerInvariant()));

    void IToast.Show(string text) => Write("toast", text);

    /// <summary>
    /// Writes t, kind and name, then the fields in the order given. For example, Write("scene",
    /// "Game", ("index", 1)) at 12.3456 seconds gives
    /// {"t":12.346,"kind":"scene","name":"Game","index":1}.
    /// </summary>
    public void Write(string kind, string name, params (string key, object? value)[] fields)
    {
        buffer.ResetWrittenCount();
        // Disposing the JSON writer flushes it into the buffer, so this block has to close before
        // WrittenSpan is read.
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            // This is the clock's time, while ScenarioDriver waits on unscaledTime, so an advance
            // of 5 need not move t by 5.
            json.WriteNumber("t", Math.Round(world?.Clock.time ?? 0, 3));
            json.WriteString("kind", kind);
            json.WriteString("name", name);
            foreach (var (key, value) in fields) WriteValue(json, key, value);
            json.WriteEndObject();
        }
        // JSON escapes line breaks inside strings, so a log text of several lines still makes one
        // output line.
        output.WriteLine(Encoding.UTF8.GetString(buffer.WrittenSpan));
        Written++;
    }

    private static void WriteValue(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            // A null leaves the key out altogether, which is how optional fields such as params
            // disappear from a line.
            case null:
                return;
            case string s:
                json.WriteString(key, s);
                return;
            case int i:
                json.WriteNumber(key, i);
                return;
            case double d:
                json.WriteNumber(key, d);
                return;
            case float f:
                json.WriteNumber(key, f);
                return;
            // Parameters get an object of their own, so one called name or t cannot clash with the
            // line's own keys.
            case IReadOnlyList<AnalyticsParameter> ps:
                json.WriteStartObject(key);
                foreach (var p in ps)
                {
                    if (p.IsText) json.WriteString(p.name, p.text);
                    else json.WriteNumber(p.name, p.number);
                }
                json.WriteEndObject();
                return;
            // Other types become text: a bool true is written as "True". A type that should appear
            // as a number needs a case above.
            default:
                json.WriteString(key, value.ToString());
                return;
        }
    }

    private sealed class Analytics : IAnalytics
    {
        private readonly IAnalytics inner;
        private readonly ScenarioEventStream s;
        public Analytics(IAnalytics inner, ScenarioEventStream s) { this.inner = inner; this.s = s; }

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters = null)
        {
            inner.LogEvent(name, parameters);
            // An empty list counts as none, so params is either missing or has at least one entry.
            s.Write("analytics", name, ("params", parameters is { Count: > 0 } ? parameters : null));
        }

        public void SetUserProperty(string name, string value)
        {
            inner.SetUserProperty(name, value);
            s.Write("property", name, ("value", value));
        }

        public void SetUserId(string id)
        {
            inner.SetUserId(id);
            s.Write("user-id", id);
        }
    }

    private sealed class Attribution : IAttribution
    {
        private readonly IAttribution inner;
        private readonly ScenarioEventStream s;
        public Attribution(IAttribution inner, ScenarioEventStream s) { this.inner = inner; this.s = s; }

        public void TrackEvent(string token)
        {
            inner.TrackEvent(token);
            s.Write("attribution", token);
        }

        public void TrackRevenue(string token, double amount, string currency)
        {
            inner.TrackRevenue(token, amount, currency);
            s.Write("attribution", token, ("revenue", amount), ("currency", currency));
        }
    }

    private sealed class Social : ISocialAppEvents
    {
        private readonly ISocialAppEvents inner;
        private readonly ScenarioEventStream s;
        public Social(ISocialAppEvents inner, ScenarioEventStream s) { this.inner = inner; this.s = s; }

        public bool IsInitialized => inner.IsInitialized;

        public void Initialize(Action onInitialized) => inner.Initialize(onInitialized);

        public void ActivateApp()
        {
            inner.ActivateApp();
            s.Write("social", "activate_app");
        }

        public void LogAppEvent(string name, float? valueToSum = null)
        {
            inner.LogAppEvent(name, valueToSum);
            // A float? is boxed as a float or as null, so a missing value reaches WriteValue as
            // null and its key is omitted.
            s.Write("social", name, ("value", valueToSum));
        }
    }

    private sealed class TeeLog : ILogSink
    {
        private readonly ILogSink a, b;
        public TeeLog(ILogSink a, ILogSink b) { this.a = a; this.b = b; }
        public void Write(LogLevel level, string line)
        {
            // The earlier sink comes first; if it throws, the second gets no line.
            a.Write(level, line);
            b.Write(level, line);
        }
    }

    private sealed class TeeToast : IToast
    {
        private readonly IToast a, b;
        public TeeToast(IToast a, IToast b) { this.a = a; this.b = b; }
        public void Show(string text)
        {
            a.Show(text);
            b.Show(text);
        }
    }
}
