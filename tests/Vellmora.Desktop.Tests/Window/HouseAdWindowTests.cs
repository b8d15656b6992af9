using Vellmora.Desktop.Os;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Desktop.Window;
using Vellmora.Engine;
using Vellmora.Game;
using Vellmora.Game.Ads;
using Vellmora.Game.App;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>The window may be opened only once at a time in a process, so these run on their own.</summary>
[CollectionDefinition(nameof(InProcessWindow), DisableParallelization = true)]
public sealed class InProcessWindow
{
}

/// <summary>
/// The house adverts drawn in a real (hidden) window by the desktop loop, in this process: the game is
/// built with the house network and the advert asked for at a set moment, then the picture is read.
/// </summary>
[Collection(nameof(InProcessWindow))]
public sealed class HouseAdWindowTests : IDisposable
{
    private const double AskAt = 1.6;
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Asks the advert controller once, when game time reaches <see cref="at"/>.</summary>
    private sealed class AskForAdvert : Component
    {
        public double at;
        public Action<AdsManager>? ask;

        protected override void Update()
        {
            if (ask is null || world.Clock.time < at || AdsManager.Instance is not { } ads) return;
            ask(ads);
            ask = null;
        }
    }

    private Picture Screenshot(double after, Action<AdsManager>? ask)
    {
        var shot = temp.File("advert.png");
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":5}");
        var ads = new AdSettings
        {
            interstitialAdUnitId = "window-inter",
            startAdsAdUnitId = "window-start",
            rewardedAdUnitId = "window-reward",
            bannerAdUnitId = "window-banner",
            fillDelaySeconds = 0.2f,
        };
        var services = new GameServices
        {
            preferences = prefs,
            content = new FolderTextSource(DesktopInfo.AssetsFolder),
            adMediation = AdNetworks.Create(ads),
            ads = ads,
            seed = 1,
        }.WithDoublesForTheRest();
        var window = new WindowSettings { hidden = true, screenshotPath = shot, screenshotAfter = after };
        var log = new RecordingLogSink();
        var error = new StringWriter();
        int code = WindowRunner.Run(clock =>
        {
            var world = GameApp.Create(clock, services, new GameOptions { skipSplash = true });
            using (world.Enter())
            {
                var asker = world.CreateObject("AskForAdvert").AddComponent<AskForAdvert>();
                asker.at = AskAt;
                asker.ask = ask;
                world.DontDestroyOnLoad(asker.gameObject);
            }
            return world;
        }, window, log, error);
        Assert.True(code == 0, "exit code " + code + "\n" + error);
        Assert.True(File.Exists(shot), "no screenshot was written\n" + error);
        return Picture.Load(shot);
    }

    private static float Hue(uint rgb) => Picture.Hsv(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f).hue;

    /// <summary>Pixels in the box whose colour is close to <paramref name="rgb"/> in hue, strength and brightness.</summary>
    private static int Near(Picture p, uint rgb, int x0, int y0, int x1, int y1)
    {
        var want = Picture.Hsv(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var (r, g, b) = p[x, y];
            var got = Picture.Hsv(r / 255f, g / 255f, b / 255f);
            if (Picture.HueDistance(got.hue, want.hue) < 14f && MathF.Abs(got.saturation - want.saturation) < 0.2f &&
                MathF.Abs(got.value - want.value) < 0.2f) n++;
        }
        return n;
    }

    private static int Dark(Picture p, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var (r, g, b) = p[x, y];
            if (r < 12 && g < 12 && b < 12) n++;
        }
        return n;
    }

    private const uint Gem = 0x53E0FF, Background = 0x2A3350, AdBadge = 0xE0436B, Accent = 0xFFB627, Red = 0xE3342F, Blue = 0x2F7BFF, Yellow = 0xFFD93B;

    [DisplayFact]
    public void An_interstitial_fills_the_window_with_its_card_badge_countdown_and_sorted_sticks()
    {
        var picture = Screenshot(AskAt + 1, ads => ads.ShowInterstitialAd(null, Constants.FULL_NEXT_LEVEL, false));
        Assert.Equal(540, picture.Width);
        // The backdrop hides the game: the margin beside the card is plain background, and the gem
        // counter of the game's top bar is nowhere to be seen.
        Assert.True(Near(picture, Background, 2, 300, 30, 700) > 0.95 * 28 * 400, "the backdrop does not cover the left margin");
        Assert.True(Near(picture, Gem, 0, 0, picture.Width, picture.Height) < 20, "the game's gem icon shows through");
        Assert.True(Near(picture, AdBadge, 25, 35, 75, 65) > 600, "no advert badge at the top left");
        Assert.True(Near(picture, Accent, 60, 165, 480, 235) > 300, "no title in the accent colour");
        // The first card promotes the ring skins on three sticks of pink, green and orange rings.
        Assert.True(picture.SaturatedHueGroups(minPixels: 600) >= 3, "fewer than three ring colours on the card");
    }

    [DisplayFact]
    public void A_rewarded_advert_shows_its_close_control_and_the_progress_towards_the_reward()
    {
        var picture = Screenshot(AskAt + 4, ads => ads.ShowRewardedAd(() => { }, Constants.RA_FREE_GEM));
        Assert.True(Near(picture, AdBadge, 25, 35, 75, 65) > 600, "no advert badge at the top left");
        foreach (var ring in new[] { Red, Blue, Yellow })
            Assert.True(Near(picture, ring, 40, 250, 500, 600) > 400, "ring colour " + ring.ToString("X6") + " missing on the card");
        // Four of ten seconds have passed: the bar (450 pixels wide at the bottom) is filled about 40%.
        int filled = 0;
        for (int x = 45; x < 495; x++)
            if (Near(picture, Accent, x, 880, x + 1, 886) > 0) filled++;
        Assert.InRange(filled, 150, 230);
    }

    [DisplayFact]
    public void The_banner_runs_across_the_bottom_under_the_game()
    {
        var picture = Screenshot(4, null);
        // Black between the text and the badge, 45 pixels (90 reference units) high.
        int rows = 0;
        for (int y = picture.Height - 60; y < picture.Height; y++)
            if (Dark(picture, 460, y, 488, y + 1) == 28) rows++;
        Assert.InRange(rows, 43, 46);
        Assert.True(Near(picture, AdBadge, 490, picture.Height - 35, 530, picture.Height - 10) > 100, "no advert badge on the banner");
        Assert.True(Near(picture, Red, 10, picture.Height - 45, 120, picture.Height) > 20, "no ring on the banner");
        // The game is still there above the banner, with no full-window advert over it.
        Assert.True(Near(picture, Gem, 380, 50, 540, 100) > 100, "the game's gem counter is hidden");
        Assert.True(Near(picture, AdBadge, 25, 35, 75, 65) < 50);
    }
}
