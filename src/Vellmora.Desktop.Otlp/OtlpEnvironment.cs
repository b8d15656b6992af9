namespace Vellmora.Desktop.Otlp;

/// <summary>
/// The OpenTelemetry SDK reads its own environment variables, and some of them change what the
/// game delivers: limits cut attributes (the record's uid to a few characters) while the batch
/// still counts as taken, "disabled" or the experimental retry to disk make nothing leave at all.
/// What is sent is the game's settings' to say, so these are taken out of this process's
/// environment before the SDK starts, and each one found is named for the log.
/// </summary>
public static class OtlpEnvironment
{
    /// <summary>The variables that would alter or stop delivery; the SDK's defaults (no value limit, 128 attributes) are what the records need.</summary>
    public static readonly IReadOnlyList<string> Altering =
    [
        "OTEL_SDK_DISABLED",
        "OTEL_LOGRECORD_ATTRIBUTE_COUNT_LIMIT",
        "OTEL_LOGRECORD_ATTRIBUTE_VALUE_LENGTH_LIMIT",
        "OTEL_ATTRIBUTE_COUNT_LIMIT",
        "OTEL_ATTRIBUTE_VALUE_LENGTH_LIMIT",
        "OTEL_DOTNET_EXPERIMENTAL_OTLP_RETRY",
        "OTEL_DOTNET_EXPERIMENTAL_OTLP_DISK_RETRY_DIRECTORY_PATH",
        "OTEL_EXPORTER_OTLP_COMPRESSION",
        "OTEL_EXPORTER_OTLP_LOGS_COMPRESSION",
        "OTEL_EXPORTER_OTLP_CERTIFICATE",
        "OTEL_EXPORTER_OTLP_LOGS_CERTIFICATE",
        "OTEL_EXPORTER_OTLP_CLIENT_CERTIFICATE",
        "OTEL_EXPORTER_OTLP_CLIENT_KEY",
    ];

    private static readonly object Gate = new();

    /// <summary>
    /// Takes the altering variables out of the environment and returns the names of
    /// those that were set, with their values left out: a path or a limit says nothing secret, but
    /// nothing of the environment goes to the log unasked.
    /// </summary>
    public static IReadOnlyList<string> Pin()
    {
        lock (Gate)
        {
            var names = new List<string>();
            foreach (var name in Altering)
            {
                if (Environment.GetEnvironmentVariable(name) is null) continue;
                names.Add(name);
                Environment.SetEnvironmentVariable(name, null);
            }
            return names;
        }
    }

    /// <summary>The log line for what <see cref="Pin"/> found, or null when nothing was set.</summary>
    public static string? Notice(IReadOnlyList<string> names) => names.Count == 0
        ? null
        : "Analytics export: " + string.Join(", ", names) + (names.Count == 1 ? " is" : " are")
          + " set in the environment and would change what reaches the collector; ignored: the game's settings decide delivery";
}
