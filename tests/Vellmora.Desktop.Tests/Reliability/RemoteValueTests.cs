using System.Globalization;
using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Storage;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Game.Analytics;

namespace Vellmora.Desktop.Tests.Reliability;

/// <summary>
/// A remote configuration document with values no sane server sends, read from a local file named by
/// the environment override, through the real client into the running game and its store. Values the
/// game cannot use are ignored or held within their limits; a document it cannot read changes nothing.
/// </summary>
public sealed class RemoteValueTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>What an earlier good fetch left in the store.</summary>
    private static readonly (string key, double value)[] Earlier =
    {
        (RemoteConfigControl.FULLADS_ENABLE, 1), (RemoteConfigControl.BANNER_ENABLE, 0), (RemoteConfigControl.STARTAPP_ENABLE, 0),
        (RemoteConfigControl.ADS_INTERVAL, 30), (RemoteConfigControl.COUNT_ADS_ENABLE, 3), (RemoteConfigControl.TIME_LOAD_STARTAPP, 4),
        (RemoteConfigControl.VOZODI_THRESHOLD, 0.5), (RemoteConfigControl.TIME_SHOW_BUTTON_REWARD_INGAME, 20),
        (RemoteConfigControl.TIME_HIDE_BUTTON_REWARD_INGAME, 8),
    };

    public static TheoryData<string, string, string> Documents => new()
    {
        {
            "values of every wrong kind",
            "{\"ads_interval\": 7200.9, \"fullads_enable\": \"0\", \"vozodi_threshold\": -1e308, \"time_load_startapp\": 9e15, " +
            "\"banner_enable\": 1e400, \"count_ads_enable\": [1], \"time_show_button_reward_ingame\": -7, " +
            "\"time_hide_button_reward_ingame\": 12.9, \"startapp_enable\": null, \"\\u0000odd key\\n\": 1}",
            // Out of range is held at the limit, a fraction is cut, a non-number keeps the earlier value; a
            // long interval is the operator's choice and stands.
            "fullads_enable=1 banner_enable=0 startapp_enable=0 ads_interval=7200 count_ads_enable=3 time_load_startapp=30 " +
            "vozodi_threshold=0 time_show_button_reward_ingame=0 time_hide_button_reward_ingame=12"
        },
        { "NaN, which JSON does not have", "{\"ads_interval\": NaN, \"fullads_enable\": 0}", "" },
        { "nested past the reader's depth", "{\"ads_interval\": 5, \"x\": [[[[[[[[[[[[1]]]]]]]]]]]]}", "" },
        { "far larger than any configuration", "{\"ads_interval\": 5, \"pad\": \"" + new string('x', 200_000) + "\"}", "" },
        { "not an object", "[{\"ads_interval\": 5}]", "" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Malformed_remote_values_never_reach_the_game_or_its_store_unchecked(string what, string document, string expected)
    {
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        using (var prefs = SqlitePreferences.Open(Path.Combine(data, DesktopSession.StoreFileName)))
        {
            foreach (var (key, value) in Earlier)
            {
                if (key == RemoteConfigControl.VOZODI_THRESHOLD) prefs.SetFloat(key, (float)value);
                else prefs.SetInt(key, (int)value);
            }
        }
        var file = temp.File("remote.json");
        File.WriteAllText(file, document);
        var url = new Uri(file).AbsoluteUri;
        var assets = LocalGame.CopyAssets(temp.File("assets"), 2);

        string log;
        using (var game = LocalGame.Start(data, assets, getEnv: k => k == "VELLMORA_REMOTE_CONFIG_URL" ? url : null))
        {
            var remote = game.World.GetInstance<RemoteConfigControl>()!;
            bool done = false;
            remote.OnFetchDone += () => done = true;
            // The file is read on another thread while frames go on; the limit only guards against a hang.
            Assert.True(SpinWait.SpinUntil(() => !game.Runner.Frame() || done, TimeSpan.FromSeconds(30)), what + ": the fetch never ended");
            Assert.Equal(0, game.World.Log.ErrorCount);
            Assert.Equal(expected.Length > 0, remote.isDataFetched);
            log = game.LogText();
        }

        var want = Earlier.ToDictionary(e => e.key, e => e.value);
        foreach (var pair in expected.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=');
            want[parts[0]] = double.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        using var stored = SqlitePreferences.Open(Path.Combine(data, DesktopSession.StoreFileName));
        foreach (var (key, value) in want)
            Assert.True(Math.Abs(stored.GetFloat(key, float.NaN) - value) < 1e-6, what + ": " + key + " is " + stored.GetString(key) + ", not " + value);
        Assert.Contains("Remote config: ", log);
        Assert.Contains(log.Split('\n'), l => l.Contains(" WARN ") && l.Contains("Remote config"));
    }
}
