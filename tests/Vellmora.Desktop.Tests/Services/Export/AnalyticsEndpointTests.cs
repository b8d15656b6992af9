using Vellmora.Desktop.Services;
using Vellmora.Desktop.Services.Export;

namespace Vellmora.Desktop.Tests.Services.Export;

public sealed class AnalyticsEndpointTests
{
    public static TheoryData<string, string> Accepted => new()
    {
        { "https://collector.studio.example", "https://collector.studio.example/v1/logs" },
        { "https://collector.studio.example:4318/", "https://collector.studio.example:4318/v1/logs" },
        { "https://collector.studio.example/otlp/v1/logs", "https://collector.studio.example/otlp/v1/logs" },
        { "https://collector.studio.example/otlp", "https://collector.studio.example/otlp/v1/logs" },
        { "http://127.0.0.1:4318", "http://127.0.0.1:4318/v1/logs" },
        { "http://localhost:4318", "http://localhost:4318/v1/logs" },
        { "http://[::1]:4318", "http://[::1]:4318/v1/logs" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Https_and_loopback_http_are_taken_and_get_the_logs_path(string url, string expected)
    {
        var endpoint = AnalyticsEndpoint.Parse(url, null, out var problem);
        Assert.True(endpoint is not null, problem);
        Assert.Equal(expected, endpoint!.Url.ToString());
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "http://collector.studio.example:4318", "plain http:// is accepted only for this machine" },
        { "http://10.0.0.5:4318", "plain http:// is accepted only for this machine" },
        { "file:///tmp/collector", "only https://" },
        { "ftp://collector.studio.example", "only https://" },
        { "collector.studio.example:4318", "only https://" },
        { "not a url", "not a valid absolute URL" },
        { "https://studio:hunter2@collector.studio.example", "may not carry a user name or password" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Other_addresses_are_refused_with_a_reason_that_shows_no_password(string url, string reason)
    {
        Assert.Null(AnalyticsEndpoint.Parse(url, null, out var problem));
        Assert.Contains(reason, problem);
        Assert.DoesNotContain("hunter2", problem);
    }

    [Fact]
    public void Headers_are_name_value_pairs_and_a_bad_one_refuses_the_endpoint_without_showing_its_value()
    {
        var endpoint = AnalyticsEndpoint.Parse("https://c.example", " x-api-key = s3cret ,X-Scope-OrgID=team%2C1", out _)!;
        Assert.Equal(new[] { KeyValuePair.Create("x-api-key", "s3cret"), KeyValuePair.Create("X-Scope-OrgID", "team,1") }, endpoint.Headers);

        Assert.Null(AnalyticsEndpoint.Parse("https://c.example", "x-api-key", out var noValue));
        Assert.Contains(AnalyticsEndpoint.HeadersKey, noValue);
        Assert.Null(AnalyticsEndpoint.Parse("https://c.example", "x-api-key=s3cret%0D%0AHost: evil", out var lineBreak));
        Assert.Contains("x-api-key", lineBreak);
        Assert.DoesNotContain("s3cret", lineBreak);
        Assert.Null(AnalyticsEndpoint.Parse("https://c.example", "bad name=s3cret", out var badName));
        Assert.DoesNotContain("s3cret", badName);
    }

    [Fact]
    public void Unset_or_opted_out_means_no_endpoint_and_the_environment_wins_over_the_file()
    {
        var file = new Dictionary<string, string> { [AnalyticsEndpoint.EndpointKey] = "https://file.example" };
        var env = new Dictionary<string, string?> { ["VELLMORA_ANALYTICS_ENDPOINT"] = "https://env.example" };
        var log = new LineLog();

        Assert.Null(AnalyticsEndpoint.FromSettings(DesktopSettings.FromValues(new Dictionary<string, string>()), log));
        Assert.Equal("https://env.example/v1/logs",
            AnalyticsEndpoint.FromSettings(DesktopSettings.FromValues(file, k => env.GetValueOrDefault(k)), log)!.Url.ToString());
        file[DesktopSettings.AnalyticsOptOutKey] = "true";
        Assert.Null(AnalyticsEndpoint.FromSettings(DesktopSettings.FromValues(file, k => env.GetValueOrDefault(k)), log));
        Assert.Contains(log.Lines, l => l.Contains("analyticsOptOut"));
    }
}
