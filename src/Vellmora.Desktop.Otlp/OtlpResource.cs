namespace Vellmora.Desktop.Otlp;

/// <summary>Who sends: the service's name and version, and further resource attributes.</summary>
public sealed record OtlpResource(string serviceName, string serviceVersion, IReadOnlyList<KeyValuePair<string, object>> attributes);
