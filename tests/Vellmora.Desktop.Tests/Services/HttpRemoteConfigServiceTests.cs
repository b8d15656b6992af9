using System.Net;
using Vellmora.Desktop.Services;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Services;

public sealed class HttpRemoteConfigServiceTests : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);
    private static readonly KeyValuePair<string, object>[] Defaults =
    {
        new("fullads_enable", 1), new("ads_interval", 45), new("banner_enable", 1), new("vozodi_threshold", 0.01f),
    };

    private readonly LineLog log = new();
    private readonly ManualTime time = new();
    private readonly List<IDisposable> owned = new();

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
    }

    private LocalServer Server(Func<HttpListenerContext, CancellationToken, Task> handler)
    {
        var server = new LocalServer(handler);
        owned.Add(server);
        return server;
    }

    private HttpRemoteConfigService Client(string? url, int maxBytes = 1024, double timeoutSeconds = 10)
    {
        var client = new HttpRemoteConfigService(new RemoteConfigOptions
        {
            Url = url,
            MaxBytes = maxBytes,
            Timeout = TimeSpan.FromSeconds(timeoutSeconds),
        }, log, time);
        owned.Add(client);
        client.SetDefaultsAsync(Defaults);
        return client;
    }

    /// <summary>Fetches and activates; the fetch's failure, if any, is returned rather than thrown.</summary>
    private static async Task<Exception?> Fetch(HttpRemoteConfigService client)
    {
        try
        {
            await client.FetchAsync(TimeSpan.Zero).WaitAsync(Guard);
            await client.ActivateAsync();
            return null;
        }
        catch (Exception e) when (e is RemoteConfigFetchException or OperationCanceledException)
        {
            return e;
        }
    }

    [Fact]
    public async Task Fetched_values_are_served_once_activated_and_defaults_fill_the_rest()
    {
        var server = Server(LocalServer.Json("{\"ads_interval\": 30.7, \"fullads_enable\": 0, \"unknown_key\": 3}"));
        var client = Client(server.Url());

        var fetch = client.FetchAsync(TimeSpan.Zero);
        await fetch.WaitAsync(Guard);
        Assert.Equal(45, client.GetDouble("ads_interval"));
        Assert.True(await client.ActivateAsync());

        Assert.Equal(30.7, client.GetDouble("ads_interval"));
        Assert.Equal(0, client.GetDouble("fullads_enable"));
        Assert.Equal(1, client.GetDouble("banner_enable"));
        Assert.Equal(0.01f, client.GetDouble("vozodi_threshold"));
        Assert.Equal(0, client.GetDouble("never_heard_of"));
        Assert.Equal(RemoteFetchStatus.Success, client.Info.lastFetchStatus);
        Assert.Equal(time.Now.UtcDateTime, client.Info.fetchTime);
        Assert.False(await client.ActivateAsync());
    }

    public static TheoryData<string, int, string, bool, string> FailedReplies => new()
    {
        { "server error", 500, "{}", false, "HTTP 500" },
        { "not found", 404, "{\"ads_interval\": 1}", false, "HTTP 404" },
        { "declared too large", 200, "{\"ads_interval\": 1, \"pad\": \"" + new string('x', 2000) + "\"}", false, "larger than 1024 bytes" },
        { "streamed too large", 200, "{\"ads_interval\": 1, \"pad\": \"" + new string('x', 2000) + "\"}", true, "larger than 1024 bytes" },
        { "not JSON", 200, "ads_interval=1", false, "not valid JSON" },
        { "not an object", 200, "[1, 2, 3]", false, "not a JSON object" },
        { "redirect without a target", 302, "", false, "HTTP 302" },
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public async Task A_reply_that_is_no_usable_document_fails_the_fetch_and_keeps_the_defaults(string _, int status, string body, bool chunked, string reason)
    {
        var server = Server(LocalServer.Reply(status, body, chunked));
        var client = Client(server.Url());

        var error = await Fetch(client);

        Assert.IsType<RemoteConfigFetchException>(error);
        Assert.Contains(reason, error!.Message);
        Assert.Equal(RemoteFetchStatus.Failure, client.Info.lastFetchStatus);
        Assert.Equal(RemoteFetchFailureReason.Error, client.Info.lastFetchFailureReason);
        Assert.Equal(45, client.GetDouble("ads_interval"));
        Assert.Contains(log.Warnings, l => l.Contains(reason));
    }

    [Fact]
    public async Task Values_that_are_not_finite_numbers_are_ignored_and_named_in_one_line()
    {
        var server = Server(LocalServer.Json(
            "{\"ads_interval\": \"30\", \"banner_enable\": true, \"fullads_enable\": null, \"vozodi_threshold\": 1e400, " +
            "\"count_ads_enable\": {\"v\": 1}, \"time_load_startapp\": 3}"));
        var client = Client(server.Url());

        Assert.Null(await Fetch(client));

        Assert.Equal(3, client.GetDouble("time_load_startapp"));
        Assert.Equal(45, client.GetDouble("ads_interval"));
        Assert.Equal(1, client.GetDouble("banner_enable"));
        Assert.Equal(1, client.GetDouble("fullads_enable"));
        Assert.Equal(0.01f, client.GetDouble("vozodi_threshold"));
        var line = Assert.Single(log.Warnings, l => l.Contains("not finite numbers"));
        Assert.Contains("5 values are not finite numbers; ignored: ads_interval, banner_enable, fullads_enable, vozodi_threshold, count_ads_enable", line);
    }

    [Fact]
    public async Task A_server_that_does_not_answer_in_time_fails_the_fetch()
    {
        var server = Server(async (context, stop) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(5), stop);
            await LocalServer.Json("{\"ads_interval\": 1}")(context, stop);
        });
        var client = Client(server.Url(), timeoutSeconds: 0.3);

        var error = await Fetch(client);

        Assert.IsType<RemoteConfigFetchException>(error);
        Assert.Contains("no answer within 0.3 s", error!.Message);
        Assert.Equal(RemoteFetchFailureReason.Error, client.Info.lastFetchFailureReason);
        Assert.Equal(45, client.GetDouble("ads_interval"));
    }

    [Fact]
    public async Task Requests_keep_their_distance_and_failures_in_a_row_double_it()
    {
        int status = 200;
        var server = Server((context, stop) => LocalServer.Reply(status, "{\"ads_interval\": 30}")(context, stop));
        var client = Client(server.Url());
        var start = time.Now.UtcDateTime;

        Assert.Null(await Fetch(client));
        var throttled = await Fetch(client);
        Assert.True(throttled is RemoteConfigFetchException { Throttled: true });
        Assert.Equal(1, server.Requests);
        Assert.Equal(RemoteFetchFailureReason.Throttled, client.Info.lastFetchFailureReason);
        Assert.Equal(start.AddSeconds(60), client.Info.throttledEndTime);

        time.Advance(TimeSpan.FromSeconds(60));
        status = 500;
        Assert.NotNull(await Fetch(client));
        Assert.Equal(2, server.Requests);

        time.Advance(TimeSpan.FromSeconds(119));
        Assert.True(await Fetch(client) is RemoteConfigFetchException { Throttled: true });
        Assert.Equal(start.AddSeconds(60 + 120), client.Info.throttledEndTime);
        time.Advance(TimeSpan.FromSeconds(1));
        status = 200;
        Assert.Null(await Fetch(client));
        Assert.Equal(3, server.Requests);
        Assert.Equal(30, client.GetDouble("ads_interval"));
    }

    [Fact]
    public async Task A_server_asking_to_wait_is_obeyed_within_the_cap()
    {
        var server = Server(LocalServer.Reply(429, "", headers: r => r.AddHeader("Retry-After", "600")));
        var client = Client(server.Url());

        var error = await Fetch(client);

        Assert.True(error is RemoteConfigFetchException { Throttled: true });
        Assert.Equal(RemoteFetchFailureReason.Throttled, client.Info.lastFetchFailureReason);
        Assert.Equal(time.Now.UtcDateTime.AddSeconds(600), client.Info.throttledEndTime);
    }

    public static TheoryData<string?, string> UnusableUrls => new()
    {
        { null, "no remote configuration URL is set" },
        { "   ", "no remote configuration URL is set" },
        { "http://example.com/config.json", "plain http:// is accepted only for this machine" },
        { "ftp://example.com/config.json", "only https:// and file: URLs are accepted" },
        { "config.json", "not a valid absolute URL" },
    };

    [Theory]
    [MemberData(nameof(UnusableUrls))]
    public async Task Without_a_usable_url_every_fetch_fails_as_offline_and_the_defaults_stay(string? url, string reason)
    {
        var client = Client(url);

        var error = await Fetch(client);

        Assert.IsType<RemoteConfigFetchException>(error);
        Assert.Contains(reason, error!.Message);
        Assert.Null(client.Source);
        Assert.Equal(RemoteFetchFailureReason.Error, client.Info.lastFetchFailureReason);
        Assert.Equal(45, client.GetDouble("ads_interval"));
        Assert.Equal(RemoteDependencyStatus.Available, await client.CheckAndFixDependenciesAsync());
    }

    [Fact]
    public void Logged_addresses_leave_out_the_query_and_user_part()
    {
        var client = Client("https://user:secret@config.example.com:8443/v1/game.json?key=abc123");
        Assert.NotNull(client.Source);
        Assert.Contains(log.Lines, l => l.Contains("https://config.example.com:8443/v1/game.json"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("abc123") || l.Contains("secret"));
    }

    public static TheoryData<string, string?> Redirects => new()
    {
        { "/moved.json", null },
        { "http://example.com/config.json", "plain http:// is accepted only for this machine" },
        { "file:///etc/hostname", "a redirect may not lead to a file" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task Redirect_targets_must_pass_the_same_rule_as_the_address(string location, string? refusal)
    {
        var server = Server(async (context, stop) =>
        {
            if (context.Request.Url!.AbsolutePath == "/moved.json") await LocalServer.Json("{\"ads_interval\": 20}")(context, stop);
            else await LocalServer.Reply(302, "", headers: r => r.RedirectLocation = location)(context, stop);
        });
        var client = Client(server.Url());

        var error = await Fetch(client);

        if (refusal is null)
        {
            Assert.Null(error);
            Assert.Equal(20, client.GetDouble("ads_interval"));
        }
        else
        {
            Assert.Contains(refusal, Assert.IsType<RemoteConfigFetchException>(error).Message);
            Assert.Equal(1, server.Requests);
        }
    }

    [Fact]
    public async Task A_local_file_serves_as_the_source_and_obeys_the_same_limits()
    {
        using var temp = new TempFolder();
        var path = temp.File("remote.json");
        File.WriteAllText(path, "{\"ads_interval\": 12}");
        var client = Client(new Uri(path).AbsoluteUri);

        Assert.Null(await Fetch(client));
        Assert.Equal(12, client.GetDouble("ads_interval"));
        Assert.Null(await Fetch(client));

        File.WriteAllText(path, "{\"pad\": \"" + new string('x', 2000) + "\"}");
        Assert.Contains("larger than", (await Fetch(client))!.Message);
        File.Delete(path);
        Assert.Contains("cannot read", (await Fetch(client))!.Message);
        Assert.Equal(12, client.GetDouble("ads_interval"));
    }

    [Fact]
    public async Task A_fetch_asked_for_while_one_is_in_flight_joins_it_and_closing_cancels_it()
    {
        var release = new TaskCompletionSource();
        var server = Server(async (context, stop) =>
        {
            await release.Task.WaitAsync(stop);
            await LocalServer.Json("{}")(context, stop);
        });
        var client = Client(server.Url());

        var first = client.FetchAsync(TimeSpan.Zero);
        var second = client.FetchAsync(TimeSpan.Zero);
        Assert.Same(first, second);
        Assert.Equal(RemoteFetchStatus.Pending, client.Info.lastFetchStatus);

        client.Dispose();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => first.WaitAsync(Guard));
        Assert.True(first.IsCanceled);
        Assert.True(client.FetchAsync(TimeSpan.Zero).IsCanceled);
        release.SetResult();
    }
}
