using System.Globalization;
using Vellmora.Desktop.Otlp;

namespace Vellmora.Desktop.Services.Export;

/// <summary>
/// Stored events as OpenTelemetry log records, one per event, sent through the exporter of
/// Vellmora.Desktop.Otlp: the event's own time, its name, its identity and its parameters in order.
/// </summary>
internal sealed class OtlpEventSender : IEventBatchSender
{
    public const int BatchSize = OtlpLogSender.BatchSize;
    public const string ScopeName = "Vellmora.Analytics";
    public const string ParameterPrefix = "param.";

    /// <summary>The service name of the records, and the product the User-Agent names first with the version.</summary>
    public const string ServiceName = "vellmora";

    private readonly OtlpLogSender sender;

    private OtlpEventSender(AnalyticsEndpoint endpoint, string version, TimeSpan requestTimeout)
    {
        var resource = new OtlpResource(ServiceName, version, new KeyValuePair<string, object>[]
        {
            new("os.type", OsType),
            new("vellmora.platform", "desktop"),
        });
        sender = new OtlpLogSender(endpoint.Url, endpoint.Headers, resource, ScopeName, requestTimeout);
    }

    public static IEventBatchSender Create(AnalyticsEndpoint endpoint, string version, TimeSpan requestTimeout, Vellmora.Engine.ILogSink? log = null)
    {
        var made = new OtlpEventSender(endpoint, version, requestTimeout);
        if (made.sender.EnvironmentNotice is { } notice) log?.Write(Vellmora.Engine.LogLevel.Warning, notice);
        return made;
    }

    /// <summary>Sends <paramref name="rows"/> (at most <see cref="BatchSize"/>) as one request and waits for the answer.</summary>
    public SendOutcome Send(IReadOnlyList<StoredEvent> rows, EventIdentity identity)
    {
        if (rows.Count == 0) return SendOutcome.Delivered;
        var entries = new OtlpLogEntry[rows.Count];
        for (int i = 0; i < rows.Count; i++) entries[i] = new OtlpLogEntry(rows[i].time, rows[i].name, Attributes(rows[i], identity));
        var answer = sender.Send(entries);
        if (answer.IsSuccess) return SendOutcome.Delivered;
        if (answer.status is int status) return SendOutcome.Failed("HTTP " + status.ToString(CultureInfo.InvariantCulture));
        return SendOutcome.Failed(answer.problem ?? "no answer");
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

    public void Dispose() => sender.Dispose();

    private static string OsType =>
        OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "darwin" : OperatingSystem.IsLinux() ? "linux" : "unknown";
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
