using Vellmora.Desktop.Services;
using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Services;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly TempFolder app = new();
    private readonly TempFolder data = new();
    private readonly LineLog log = new();
    private readonly Dictionary<string, string> environment = new();

    public void Dispose()
    {
        app.Dispose();
        data.Dispose();
    }

    private DesktopSettings Load() => DesktopSettings.Load(data.Path, app.Path, k => environment.GetValueOrDefault(k), log);

    private static void Write(TempFolder folder, string json) => File.WriteAllText(folder.File(DesktopSettings.FileName), json);

    [Theory]
    [InlineData(null, null, null, null)]
    [InlineData("https://app.example/c.json", null, null, "https://app.example/c.json")]
    [InlineData("https://app.example/c.json", "https://data.example/c.json", null, "https://data.example/c.json")]
    [InlineData("https://app.example/c.json", "https://data.example/c.json", "file:///tmp/env.json", "file:///tmp/env.json")]
    [InlineData(null, "https://data.example/c.json", "  ", "https://data.example/c.json")]
    public void The_data_folder_overrides_the_program_folder_and_the_environment_overrides_both(
        string? inApp, string? inData, string? inEnvironment, string? expected)
    {
        if (inApp is not null) Write(app, "{\"remoteConfigUrl\": \"" + inApp + "\"}");
        if (inData is not null) Write(data, "{ // set by the player\n \"remoteConfigUrl\": \"" + inData + "\", }");
        if (inEnvironment is not null) environment["VELLMORA_REMOTE_CONFIG_URL"] = inEnvironment;

        Assert.Equal(expected, Load().RemoteConfigUrl);
    }

    [Theory]
    [InlineData("{\"remoteConfigUrl\": ", "is not valid JSON")]
    [InlineData("[\"https://data.example/c.json\"]", "does not hold a JSON object")]
    public void A_broken_file_is_skipped_with_a_line_and_the_other_sources_still_count(string broken, string reason)
    {
        Write(app, "{\"remoteConfigUrl\": \"https://app.example/c.json\", \"adSdkKey\": \"s3cr3t-key\"}");
        Write(data, broken);

        var settings = Load();

        Assert.Equal("https://app.example/c.json", settings.RemoteConfigUrl);
        Assert.Equal("s3cr3t-key", settings.GetText("adSdkKey"));
        Assert.Single(settings.Files);
        Assert.Contains(log.Warnings, l => l.Contains(reason));
        Assert.DoesNotContain(log.Lines, l => l.Contains("s3cr3t"));
    }

    [Fact]
    public void Plain_values_read_as_text_while_sections_are_left_to_their_own_readers()
    {
        Write(data, "{\"analyticsOptOut\": true, \"timeout\": 2.5, \"attributionTokens\": {\"a\": \"x\"}, \"list\": [1], \"none\": null}");

        var settings = Load();

        Assert.True(settings.AnalyticsOptOut);
        Assert.Equal("2.5", settings.GetText("timeout"));
        Assert.Null(settings.GetText("attributionTokens"));
        Assert.Null(settings.GetText("none"));
        Assert.Null(settings.GetText("list"));
        Assert.Single(log.Warnings, l => l.Contains("list") && l.Contains("is not a plain value"));
    }

    [Fact]
    public void A_list_of_files_is_read_lowest_priority_first()
    {
        using var shipped = new TempFolder();
        Write(shipped, "{\"remoteConfigUrl\": \"https://shipped.example/c.json\", \"analyticsOptOut\": \"yes\"}");
        Write(data, "{\"remoteConfigUrl\": \"https://data.example/c.json\"}");

        var settings = DesktopSettings.Load(new[] { shipped.File(DesktopSettings.FileName), app.File(DesktopSettings.FileName), data.File(DesktopSettings.FileName) },
            _ => null, log);

        Assert.Equal("https://data.example/c.json", settings.RemoteConfigUrl);
        Assert.True(settings.AnalyticsOptOut);
        Assert.Equal(2, settings.Files.Count);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("TRUE", true)]
    [InlineData("yes", true)]
    [InlineData("on", true)]
    [InlineData("0", false)]
    [InlineData("false", false)]
    [InlineData("No", false)]
    [InlineData("off", false)]
    [InlineData("perhaps", false)]
    public void Switches_read_the_usual_words(string word, bool expected)
    {
        environment["VELLMORA_ANALYTICS_OPT_OUT"] = word;
        Assert.Equal(expected, Load().AnalyticsOptOut);
        Assert.Equal(word == "perhaps", log.Warnings.Any(l => l.Contains("analyticsOptOut is neither true nor false")));
    }

    [Theory]
    [InlineData("remoteConfigUrl", "VELLMORA_REMOTE_CONFIG_URL")]
    [InlineData("analyticsOptOut", "VELLMORA_ANALYTICS_OPT_OUT")]
    [InlineData("storeURL", "VELLMORA_STORE_URL")]
    [InlineData("adUnit2Id", "VELLMORA_AD_UNIT2_ID")]
    public void Environment_names_are_the_key_in_capitals_with_underscores(string key, string name) =>
        Assert.Equal(name, DesktopSettings.EnvironmentName(key));

    public static TheoryData<string, byte[]> NoUtf8Files => new()
    {
        { "a value with one stray byte", Bytes("{\"storePageUrl\":\"https://shop.example/\xFF\",\"hintGemCost\":\"5\"}") },
        { "a key with one stray byte", Bytes("{\"hint\xC3GemCost\":\"5\"}") },
        { "a file saved in Latin-1", Bytes("{\"hintGemCost\":\"5\",\"note\":\"caf\xE9\"}") },
        { "a letter cut in half at the end", Bytes("{\"hintGemCost\":\"5\",\"note\":\"\xE2\x82\"}") },
    };

    /// <summary>Each string's characters as the bytes they stand for (U+00FF is the byte 0xFF).</summary>
    private static byte[] Bytes(string latin) => latin.Select(c => (byte)c).ToArray();

    /// <summary>
    /// A settings file that is no UTF-8 is named with the place it stops being so and skipped like a
    /// malformed one: its settings keep their defaults and the other file still counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoUtf8Files))]
    public void A_settings_file_that_is_no_utf8_is_named_and_skipped(string what, byte[] content)
    {
        Write(app, "{\"remoteConfigUrl\":\"https://app.example/c.json\"}");
        File.WriteAllBytes(data.File(DesktopSettings.FileName), content);

        var settings = Load();

        Assert.Null(settings.GetText("hintGemCost"));
        Assert.Equal("https://app.example/c.json", settings.RemoteConfigUrl);
        Assert.Contains(log.Warnings, w => w.StartsWith("Settings: " + data.File(DesktopSettings.FileName) + " is not UTF-8 text (byte ", StringComparison.Ordinal));
        Assert.True(settings.Files.Count == 1, what);
    }

    [Fact]
    public void A_settings_file_that_begins_with_a_byte_order_mark_is_read()
    {
        File.WriteAllBytes(data.File(DesktopSettings.FileName), [0xEF, 0xBB, 0xBF, .. "{\"hintGemCost\":\"5\"}"u8]);

        Assert.Equal("5", Load().GetText("hintGemCost"));
    }

    [Fact]
    public void An_attribution_token_file_that_is_no_utf8_is_named_and_its_tokens_ignored()
    {
        File.WriteAllBytes(data.File(DesktopSettings.FileName), Bytes("{\"attributionTokens\":{\"fs_level_5\":\"tok\xE9n\"}}"));

        var tokens = Vellmora.Desktop.Services.Social.AttributionTokenFile.Load([data.File(DesktopSettings.FileName)], _ => null, log);

        Assert.Empty(tokens);
        Assert.Contains(log.Warnings, w => w.Contains(" is not UTF-8 text (byte 40 is no UTF-8", StringComparison.Ordinal));
    }
}
