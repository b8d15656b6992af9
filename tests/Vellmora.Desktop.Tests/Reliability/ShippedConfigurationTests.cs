using Vellmora.Desktop.Tests.Support;
using Vellmora.Engine;
using Vellmora.Game.Ads;
using Vellmora.Game.Ui;

namespace Vellmora.Desktop.Tests.Reliability;

/// <summary>
/// The game as it ships, with the settings file of its assets and nothing set by the player: what
/// the advert units and the rating popup make of a configuration that names no units and no page.
/// </summary>
public sealed class ShippedConfigurationTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static IEnumerable<string> Texts(GameObject root)
    {
        if (root.GetComponent<UiText>() is { } text) yield return text.text;
        foreach (var child in root.transform.Children)
            foreach (var t in Texts(child.gameObject)) yield return t;
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("https://store.example.org/vellmora", true)]
    public void Every_advert_format_has_its_own_unit_and_the_store_page_is_promised_only_when_one_is_set(string? page, bool promised)
    {
        var assets = LocalGame.CopyAssets(temp.File("assets"), 2);
        using var game = LocalGame.Start(temp.File("data"), assets,
            getEnv: k => k == "VELLMORA_STORE_PAGE_URL" ? page : null);

        var ads = game.World.GetInstance<AdsManager>()!;
        var units = new[] { ads.InterstitialAdUnitId, ads.InterstitialAdUnitId_StartAds, ads.RewardedAdUnitId, ads.BannerAdUnitId };
        Assert.All(units, u => Assert.False(string.IsNullOrWhiteSpace(u)));
        Assert.Equal(units.Length, units.Distinct().Count());

        var rate = game.World.GetInstance<RateGame>()!;
        Assert.Equal(promised, Texts(rate.main!).Contains("Five stars opens our store page"));
    }
}
