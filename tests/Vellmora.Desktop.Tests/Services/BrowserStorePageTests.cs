using System.Diagnostics;
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Services;

namespace Vellmora.Desktop.Tests.Services;

public sealed class BrowserStorePageTests
{
    private readonly LineLog log = new();
    private readonly List<ProcessStartInfo> started = new();

    private bool Start(ProcessStartInfo info)
    {
        started.Add(info);
        return true;
    }

    private BrowserStorePage FromSettings(string? url) => BrowserStorePage.FromSettings(
        DesktopSettings.FromValues(url is null ? new Dictionary<string, string>() : new Dictionary<string, string> { [BrowserStorePage.UrlKey] = url }),
        log, Start);

    public static TheoryData<string, string> Accepted => new()
    {
        { "https://vellmora.example/app", "https://vellmora.example/app" },
        { "https://store.example.com/details?id=com.vellmora.game&ref=rate", "https://store.example.com/details?id=com.vellmora.game&ref=rate" },
        { "HTTPS://Store.Example.com:8443/a%20b", "https://store.example.com:8443/a%20b" },
        // Characters a shell would act on are harmless without one; the address is still one argument.
        { "https://example.com/$(reboot);`id`|x", "https://example.com/$(reboot);%60id%60%7Cx" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void An_https_address_is_handed_whole_to_the_opener_as_its_last_argument(string setting, string argument)
    {
        FromSettings(setting).OpenAppPage();
        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Equal(argument, info.ArgumentList[^1]);
        Assert.Contains(log.Lines, l => l == "Store page: opened in the browser");
    }

    [Theory]
    [InlineData("http://example.com/app")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.vellmora")]
    [InlineData("example.com/app")]
    [InlineData("-https://example.com")]
    [InlineData("https://exa mple.com/")]
    [InlineData("https://example.com/\n--help")]
    [InlineData("https://example.com/\u0000")]
    [InlineData("https://user:secret@example.com/")]
    [InlineData("https:///nohost")]
    [InlineData("https://")]
    public void Anything_but_a_plain_https_address_is_refused_without_starting_anything_or_logging_it(string setting)
    {
        var page = FromSettings(setting);
        page.OpenAppPage();
        Assert.Empty(started);
        Assert.Contains(log.Warnings, w => w.StartsWith("Store page: " + BrowserStorePage.UrlKey + " is not usable", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains(setting, StringComparison.Ordinal));
    }

    [Fact]
    public void A_too_long_address_is_refused()
    {
        var url = "https://example.com/" + new string('a', BrowserStorePage.MaxUrlLength);
        Assert.Null(BrowserStorePage.CheckUrl(url, out var problem));
        Assert.Contains("longer", problem);
    }

    [Fact]
    public void Without_a_configured_address_nothing_is_opened()
    {
        FromSettings(null).OpenAppPage();
        Assert.Empty(started);
        Assert.Contains("Store page: no storePageUrl is configured; nothing to open", log.Lines);
    }

    public static TheoryData<DesktopOs, string, string[]> Openers => new()
    {
        { DesktopOs.Linux, "xdg-open", new[] { "https://example.com/a?b=c,d" } },
        { DesktopOs.MacOs, "open", new[] { "https://example.com/a?b=c,d" } },
        { DesktopOs.Windows, "rundll32.exe", new[] { "url.dll,FileProtocolHandler", "https://example.com/a?b=c,d" } },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public void Each_system_opens_the_address_with_its_own_opener_and_no_shell(DesktopOs os, string program, string[] arguments)
    {
        var info = BrowserStorePage.OpenerFor(BrowserStorePage.CheckUrl("https://example.com/a?b=c,d", out _)!, os);
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        Assert.Equal(arguments, info.ArgumentList);
    }
}
