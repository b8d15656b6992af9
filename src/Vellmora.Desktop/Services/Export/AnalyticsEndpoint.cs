using Vellmora.Engine;

namespace Vellmora.Desktop.Services.Export;

/// <summary>
/// Where analytics go when a studio asks for them: an OTLP/HTTP collector named by analyticsEndpoint
/// (VELLMORA_ANALYTICS_ENDPOINT), with optional request headers from analyticsHeaders
/// ("name=value,name2=value2", as a collector's API key wants). https:// only; plain http:// only on
/// this machine's loopback address, the rule remote configuration follows too. Header values are
/// never logged or shown; their names may be.
/// </summary>
public sealed class AnalyticsEndpoint
{
    public const string EndpointKey = "analyticsEndpoint";
    public const string HeadersKey = "analyticsHeaders";
    public const string LogsPath = "/v1/logs";

    private AnalyticsEndpoint(Uri url, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        Url = url;
        Headers = headers;
    }

    /// <summary>The full address requests go to (the collector's base address with /v1/logs added).</summary>
    public Uri Url { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    /// <summary>The address without its query or user part, for the log.</summary>
    public string Described => HttpRemoteConfigService.Describe(Url);

    /// <summary>
    /// The endpoint the settings ask for; null when none is set, the player opted out, or the value is
    /// refused (each logged once, without the value's secret parts).
    /// </summary>
    public static AnalyticsEndpoint? FromSettings(DesktopSettings settings, ILogSink? log)
    {
        var text = settings.GetText(EndpointKey);
        if (text is null) return null;
        if (settings.AnalyticsOptOut)
        {
            log?.Write(LogLevel.Info, "Analytics export: off, analyticsOptOut is set");
            return null;
        }
        var parsed = Parse(text, settings.GetText(HeadersKey), out var problem);
        if (parsed is null) log?.Write(LogLevel.Warning, "Analytics export: " + problem + "; nothing will be sent");
        return parsed;
    }

    /// <summary>
    /// The endpoint at <paramref name="url"/> with the headers of <paramref name="headers"/>; null with
    /// <paramref name="problem"/> set when either is refused.
    /// </summary>
    public static AnalyticsEndpoint? Parse(string url, string? headers, out string problem)
    {
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            problem = "the analytics endpoint is not a valid absolute URL";
            return null;
        }
        var refusal = uri.IsFile ? "only https:// URLs are accepted" : HttpRemoteConfigService.Refusal(uri);
        if (refusal is not null)
        {
            problem = HttpRemoteConfigService.Describe(uri) + " refused: " + refusal;
            return null;
        }
        if (uri.UserInfo.Length > 0)
        {
            // A password in the address would end up in every proxy log; a header is the place for it.
            problem = "the analytics endpoint may not carry a user name or password; put a key in " + HeadersKey;
            return null;
        }
        var list = ParseHeaders(headers, out problem);
        if (list is null) return null;
        problem = "";
        return new AnalyticsEndpoint(WithLogsPath(uri), list);
    }

    /// <summary>A collector's base address gets the logs path; one that already ends in it is kept.</summary>
    private static Uri WithLogsPath(Uri uri)
    {
        var path = uri.AbsolutePath.TrimEnd('/');
        if (path.EndsWith(LogsPath, StringComparison.Ordinal)) return uri;
        var builder = new UriBuilder(uri) { Path = path + LogsPath };
        return builder.Uri;
    }

    private static List<KeyValuePair<string, string>>? ParseHeaders(string? text, out string problem)
    {
        problem = "";
        var list = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            var name = eq > 0 ? part[..eq].Trim() : "";
            var value = eq > 0 ? Uri.UnescapeDataString(part[(eq + 1)..].Trim()) : "";
            if (name.Length == 0 || !name.All(IsTokenChar))
            {
                problem = HeadersKey + " holds an entry that is not name=value with a plain header name";
                return null;
            }
            if (value.Any(c => c is '\r' or '\n' or '\0'))
            {
                problem = "the value of header " + name + " in " + HeadersKey + " holds a line break";
                return null;
            }
            list.Add(new KeyValuePair<string, string>(name, value));
        }
        return list;
    }

    private static bool IsTokenChar(char c) =>
        char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c);
}
