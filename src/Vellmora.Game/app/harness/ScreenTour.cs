using Vellmora.Engine;
using Vellmora.Game.Ui;

namespace Vellmora.Game.App;

/// <summary>
/// Every screen and panel a player meets, each brought up on a fresh host the way the game brings
/// it up, for checks that must hold on all of them at every window size (nothing meets, no text is
/// too small to read).
/// </summary>
public static class ScreenTour
{
    /// <summary>A free-play code of the largest board, whose header is the widest the practice bar shows.</summary>
    public const string WidestCode = "12x16-96752";

    public static readonly string[] Names =
    {
        "start", "play", "practice", "settings", "profile", "profile typing", "free play", "free play typing", "free play refused", "help", "shop",
        "level passed", "practice passed", "item offer", "free gems", "rating", "no winning line", "house advert",
        "daily", "daily passed",
    };

    /// <summary>Brings <paramref name="host"/> from its start panel to the screen named <paramref name="name"/>.</summary>
    public static void Open(GameHost host, string name)
    {
        var ui = host.Ui;
        host.Advance(1);
        using (host.world.Enter())
        {
            switch (name)
            {
                case "start":
                    break;
                case "play":
                    host.Press(nameof(UIManager.ButtonTapToStart));
                    break;
                case "practice":
                    host.Press(nameof(UIManager.ButtonFreePlay));
                    ui.freePlay!.PlayCode(WidestCode);
                    break;
                case "settings":
                    host.Press(nameof(UIManager.ButtonTapToStart));
                    host.Advance(0.5);
                    host.Press(nameof(UIManager.ButtonSetting));
                    break;
                case "profile":
                    ui.ButtonProfile();
                    break;
                case "profile typing":
                    ui.ButtonProfile();
                    host.Press(nameof(ProfilePanel.ButtonEditName));
                    foreach (char c in "Wwwwwwwwwwwwwwwwwwww") host.world.Input.QueueText(c);
                    break;
                case "free play":
                    host.Press(nameof(UIManager.ButtonFreePlay));
                    break;
                case "free play typing":
                    host.Press(nameof(UIManager.ButtonFreePlay));
                    host.Press(nameof(FreePlayPanel.ButtonEditCode));
                    foreach (char c in "12x16-99999") host.world.Input.QueueText(c);
                    break;
                case "free play refused":
                    host.Press(nameof(UIManager.ButtonFreePlay));
                    ui.freePlay!.PlayCode("abc");
                    break;
                case "help":
                    host.run.Controls!.SetHelp(true);
                    break;
                case "shop":
                    host.Press(nameof(UIManager.ButtonShop));
                    break;
                case "level passed":
                    host.Press(nameof(UIManager.ButtonTapToStart));
                    ui.CompletedLevel();
                    break;
                case "practice passed":
                    host.Press(nameof(UIManager.ButtonFreePlay));
                    ui.freePlay!.PlayCode(WidestCode);
                    ui.CompletedLevel();
                    break;
                case "item offer":
                    host.Press(nameof(UIManager.ButtonTapToStart));
                    ui.ShowPopupAddItems(Puzzle.TypeHelp.roll_back);
                    break;
                case "free gems":
                    ui.screens.Open(Popup.FreeGem);
                    ui.SetupPopupFreeGem();
                    break;
                case "rating":
                    host.run.Rate!.ShowRating();
                    break;
                case "house advert":
                    ShowHouseAdvert(host);
                    break;
                case "no winning line":
                    host.Press(nameof(UIManager.ButtonTapToStart));
                    host.run.Controls!.notice!.ShowLost();
                    break;
                case "daily":
                    host.Press(nameof(DailyPanel.ButtonDaily));
                    // A past day picked: its longest day line and the longest PLAY label.
                    host.Press(nameof(DailyPanel.ButtonDailyDay) + "0");
                    break;
                case "daily passed":
                    // The board made here and now, as a worker would hand it over in the next frame.
                    ui.daily!.make = static d => Task.FromResult(Levels.Generation.DailyBoards.Make(d));
                    host.Press(nameof(DailyPanel.ButtonDaily));
                    host.Press(nameof(DailyPanel.ButtonDailyPlay));
                    host.Advance(0.1);
                    ui.CompletedLevel();
                    break;
                default:
                    throw new ArgumentException("No screen called " + name, nameof(name));
            }
        }
        // Long enough for every panel's slide and pop to have come to rest.
        host.Advance(1.5);
    }

    /// <summary>The house network's full-window advert over its banner, as the desktop's game shows them, on a network of its own.</summary>
    private static void ShowHouseAdvert(GameHost host)
    {
        var settings = new Ads.AdSettings { fillDelaySeconds = 0f };
        var network = new Ads.House.HouseAdNetwork(settings);
        network.AttachTo(host.world);
        network.InitializeSdk();
        host.Advance(0.1);
        network.CreateBanner(settings.bannerAdUnitId, Platform.BannerPosition.BottomCenter);
        network.LoadInterstitial(settings.interstitialAdUnitId);
        host.Advance(0.5);
        using var _ = host.world.Enter();
        network.ShowBanner(settings.bannerAdUnitId);
        network.ShowInterstitial(settings.interstitialAdUnitId);
    }
}
