namespace Vellmora.Desktop.Otlp;

/// <summary>One log record to send: its own time, its event name and its attributes in order.</summary>
public sealed record OtlpLogEntry(DateTime timeUtc, string name, IReadOnlyList<KeyValuePair<string, object?>> attributes);
