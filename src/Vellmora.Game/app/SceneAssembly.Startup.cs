using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Startup;
using Vellmora.Game.Ui;

namespace Vellmora.Game.App;

public static partial class SceneAssembly
{
    /// <summary>
    /// The reminder scheduler comes with whichever scene opens first and lives for the run: making it
    /// replaces the week's reminders, which must happen once per launch, also when the splash is
    /// skipped, and never again when the game scene is built a second time.
    /// </summary>
    private static void BuildNotifications(World world, GameRun run, GameServices services)
    {
        if (run.Notifications is not null) return;
        var bridge = new MyNotification.Bridge(services.notifications, services.seed, services.preferences, services.dateTime, services.analytics, world.Log);
        run.Notifications = bridge;
        // Read by the aliases kept for callers outside the game, never by the game itself.
        world.SetInstance(bridge);
        world.CreateObject("NotificationControl").AddComponent<NotificationControl>().bridge = bridge;
    }

    /// <summary>
    /// The splash: a logo of three sticks (two sorted, one still mixed), the name, and the version line
    /// the splash fills in.
    /// </summary>
    private static void BuildSplashScreen(World world, GameRun run, GameServices services)
    {
        var canvas = UiFactory.Canvas(world, "SplashCanvas", 0);
        canvas.AddComponent<UiImage>().color = Palette.Background;

        var logo = UiFactory.Rect(canvas, "Logo", UiFactory.Center, new Vector2(0, 300), new Vector2(720, 640)).gameObject;
        LogoStick(logo, -230, new uint[] { 0x2F7BFF, 0x2F7BFF, 0x2F7BFF, 0x2F7BFF }, closed: true);
        LogoStick(logo, 0, new uint[] { 0xFF8A1F, 0x27B35A, 0xE3342F, 0xFFD93B }, closed: false);
        LogoStick(logo, 230, new uint[] { 0xFF72C0, 0xFF72C0, 0xFF72C0, 0xFF72C0 }, closed: true);

        UiFactory.Text(canvas, "Title", UiFactory.Center, new Vector2(0, -170), new Vector2(1000, 200), "VELLMORA", 150, Palette.Accent);
        UiFactory.Text(canvas, "Tagline", UiFactory.Center, new Vector2(0, -300), new Vector2(1000, 80), "Sort the rings, one colour to a stick", 50, Palette.Muted);
        var version = UiFactory.Text(canvas, "TextVersion", UiFactory.Bottom, new Vector2(0, 130), new Vector2(1000, 70), "", 42, Palette.Muted);

        var splash = canvas.AddComponent<Splash>();
        splash.textVersion = version;
        splash.version = services.version;
        splash.preferences = services.preferences;
        splash.ads = run.Ads;
        splash.remote = run.Remote;
    }

    /// <summary>One stick of the logo: base, pole and four rings from the bottom up, and a lid when sorted.</summary>
    private static void LogoStick(GameObject logo, float x, uint[] rings, bool closed)
    {
        var pole = UiFactory.Image(logo, "Pole", UiFactory.Center, new Vector2(x, -50), new Vector2(30, 420), Palette.Pole, 15);
        pole.raycastTarget = false;
        var stand = UiFactory.Image(logo, "Base", UiFactory.Center, new Vector2(x, -255), new Vector2(200, 46), Palette.Base, 23);
        stand.raycastTarget = false;
        for (int i = 0; i < rings.Length; i++)
        {
            var fill = Color.FromHex(rings[i]);
            var ring = UiFactory.Image(logo, "Ring" + i, UiFactory.Center, new Vector2(x, -190 + i * 88), new Vector2(180, 80), fill, 40);
            ring.raycastTarget = false;
            ring.outline = Color.FromHex(0x10131F, 0.35f);
            ring.outlineWidth = 4;
            var shine = UiFactory.Image(ring.gameObject, "Shine", UiFactory.Center, new Vector2(-30, 18), new Vector2(80, 14), Color.FromHex(0xFFFFFF, 0.35f), 7);
            shine.raycastTarget = false;
        }
        if (!closed) return;
        var lid = UiFactory.Image(logo, "Lid", UiFactory.Center, new Vector2(x, 140), new Vector2(200, 40), Palette.Lid, 20);
        lid.raycastTarget = false;
    }

    /// <summary>
    /// The rating popup lives for the run once made, so a second build of the game scene leaves the
    /// first one in charge instead of adding a copy that could never be shown.
    /// </summary>
    private static RateGame BuildRateGame(World world, GameRun run, GameServices services)
    {
        if (run.Rate is { IsDestroyed: false } kept) return kept;
        var canvas = UiFactory.Canvas(world, "RateGame", 60);
        var rate = canvas.AddComponent<RateGame>();
        run.Rate = rate;
        rate.preferences = services.preferences;
        rate.storePage = services.storePage;
        rate.starGold = new UiPicture("icon:star", Palette.Accent);
        rate.starFail = new UiPicture("icon:star", Palette.Off);

        var main = UiFactory.Panel(canvas, "Main", Palette.Dim);
        rate.main = main;
        var card = UiFactory.Fit(UiFactory.Image(main, "Card", UiFactory.Center, new Vector2(0, 40), new Vector2(900, 700), Palette.Panel, 64)).gameObject;
        UiFactory.Text(card, "Title", UiFactory.Top, new Vector2(0, -150), new Vector2(640, 110), "ENJOYING VELLMORA?", 64, Palette.Accent);
        UiFactory.Text(card, "Subtitle", UiFactory.Top, new Vector2(0, -250), new Vector2(760, 70), "Tap a star to rate the game", 46, Palette.Text);
        var close = UiFactory.Button(card, "ClosePopUp", UiFactory.TopRight, new Vector2(-70, -70), new Vector2(90, 90),
            Palette.Button, "", 0, Palette.Text, rate.ClosePopUp, 45);
        var cross = UiFactory.Image(close.gameObject, "Icon", UiFactory.Center, Vector2.Zero, new Vector2(54, 54), Palette.Text);
        cross.sprite = "icon:close";
        cross.raycastTarget = false;

        rate.star = new UiImage[RateGame.StarCount];
        for (int i = 0; i < RateGame.StarCount; i++)
        {
            int k = i + 1;
            var b = UiFactory.Button(card, "ButtonStar" + k, UiFactory.Center, new Vector2(-320 + i * 160, -40), new Vector2(140, 140),
                Color.White, "", 0, Palette.Text, () => rate.ButtonStar(k), 0);
            var image = b.GetComponent<UiImage>()!;
            rate.starFail.ApplyTo(image);
            rate.star[i] = image;
        }
        // Five stars leave the game for the browser; the player is told before choosing. With no page
        // configured five stars only close the popup, and nothing is promised.
        if (services.storePage.HasPage)
            UiFactory.Text(card, "Hint", UiFactory.Bottom, new Vector2(0, 110), new Vector2(760, 60), "Five stars opens our store page", 40, Palette.Muted);
        main.SetActive(false);
        return rate;
    }
}
