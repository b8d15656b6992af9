using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Ads.House;

/// <summary>
/// The house adverts on screen, over everything else: the full-window card with its countdown and
/// close control, and the banner strip. It lives for the whole run and drives its network's timers.
/// </summary>
public sealed class HouseAdView : Component
{
    public enum Mode
    {
        None,
        Interstitial,
        Rewarded,
    }

    public const int SortOrder = 200;

    /// <summary>Seconds on screen before an interstitial can be closed.</summary>
    public const float InterstitialSeconds = 5f;

    /// <summary>Seconds on screen a rewarded advert must stay open to earn its reward.</summary>
    public const float RewardedSeconds = 10f;

    public const float BannerHeight = 90f;
    public const float ProgressWidth = 900f;

    public const string CloseOperation = "HouseAdClose";
    public const string CallToActionOperation = "HouseAdCta";
    public const string BannerOperation = "HouseAdBanner";

    private static readonly string[] Digits = MakeDigits(60);

    private HouseAdNetwork? network;
    private GameObject? full;
    private UiText? title, line1, line2, status, countdown, ctaLabel;
    private GameObject? countdownPill, close, closeIcon, sticksArt, iconArt;
    private UiImage? countdownDisc;
    private UiImage? icon;
    private UiImage[]? rings;
    private RectElement? progress;
    private GameObject? banner;
    private RectElement? bannerRect;
    private UiImage? bannerImage;
    private UiText? bannerText;

    private string unit = "";
    private Creative? shownCreative;
    private string? followUp;
    private double followUpUntil;
    /// <summary>
    /// How long the advert has been seen: real seconds of the frames the game ran in front. A game in
    /// the background (minimised, unfocused) runs no frame, and the real time it was away arrives in the
    /// first frame back; that frame counts as one frame's worth, so an advert left behind a minimised
    /// window neither counts down nor pays unseen.
    /// </summary>
    private double shownFor;
    private int shownSecond = -1;
    private bool rewardGiven;
    private int nextCreative;
    private int nextBannerCreative;
    private float bannerWidthPixels = float.PositiveInfinity;

    public Mode mode { get; private set; }

    public bool IsShowingFullscreen => mode != Mode.None;

    public bool BannerVisible => banner is not null && banner.activeSelf;

    /// <summary>What the card says now, for tests and the event log.</summary>
    public string Title => title?.text ?? "";

    public string Status => status?.text ?? "";

    public string BannerText => bannerText?.text ?? "";

    /// <summary>Whether the close control can be used now.</summary>
    public bool CanClose => close is not null && close.activeSelf && IsShowingFullscreen;

    private sealed class Creative
    {
        public Creative(string title, string line1, string line2, string cta, string? iconSprite, Color iconColor, TypeHop[] sticks,
            string destination, string promise)
        {
            this.title = title;
            this.line1 = line1;
            this.line2 = line2;
            this.cta = cta;
            this.iconSprite = iconSprite;
            this.iconColor = iconColor;
            this.sticks = sticks;
            this.destination = destination;
            this.promise = promise;
        }

        public readonly string title, line1, line2, cta;
        public readonly string? iconSprite;
        public readonly Color iconColor;
        public readonly TypeHop[] sticks;

        /// <summary>What the call to action leads to once the advert has closed: a button's operation, or <see cref="HelpDestination"/>.</summary>
        public readonly string destination;

        /// <summary>Shown when the call to action is pressed: where the player will be taken.</summary>
        public readonly string promise;
    }

    /// <summary>A destination that is the controls help, which tells the keys of undo and add-stick.</summary>
    public const string HelpDestination = "help";

    /// <summary>Real seconds after an advert closes during which its call to action may still be followed.</summary>
    public const float FollowUpSeconds = 30f;

    private static readonly TypeHop[] Sorted = { TypeHop.RED, TypeHop.BLUE2, TypeHop.YELLOW };
    private static readonly TypeHop[] Bright = { TypeHop.PINK, TypeHop.GREEN2, TypeHop.ORANGE };

    // What the house network promotes: the ring skins and the helps of the game itself.
    private static readonly Creative[] Interstitials =
    {
        new("27 RING SKINS", "Glossy, metallic, pearl and striped rings", "Unlock them with gems in the skin shop", "LEARN MORE", null, Palette.Text, Bright,
            nameof(UIManager.ButtonShop), "The skin shop opens when this advert closes"),
        new("STUCK? UNDO IT", "Roll back your last moves", "and try the board another way", "LEARN MORE", "icon:undo", Palette.Text, Sorted,
            HelpDestination, "The controls show when this advert closes"),
        new("ONE MORE STICK", "Add an empty stick", "when the board gets crowded", "LEARN MORE", "icon:add", Palette.Text, Sorted,
            HelpDestination, "The controls show when this advert closes"),
        new("FREE GEMS", "Claim 10, 30, 50 and 100 gems", "from the free-gem ladder", "LEARN MORE", "icon:gem", Palette.Gem, Sorted,
            nameof(UIManager.ButtonFreeGem), "The free-gem ladder opens when this advert closes"),
    };

    private static readonly Creative RewardedCreative =
        new("WATCH & EARN", "Keep this advert open", "and your reward arrives when the timer ends", "LEARN MORE", null, Palette.Text, Sorted,
            nameof(UIManager.ButtonShop), "The skin shop opens after this advert");

    private static readonly string[] BannerLines =
    {
        "VELLMORA: 27 skins to unlock",
        "One colour on each stick",
        "Free gems: 10, 30, 50, 100",
    };

    public static HouseAdView Build(World world, HouseAdNetwork network)
    {
        var canvas = UiFactory.Canvas(world, "HouseAdCanvas", SortOrder);
        world.DontDestroyOnLoad(canvas);
        var view = canvas.AddComponent<HouseAdView>();
        view.network = network;
        // The banner first, so the full-window card draws over it and takes its clicks.
        view.BuildBanner(canvas);
        view.BuildFullscreen(canvas);
        return view;
    }

    private void BuildFullscreen(GameObject canvas)
    {
        // An opaque backdrop over the whole window: the game underneath can be neither seen nor clicked.
        var root = UiFactory.Panel(canvas, "HouseAdFull", Palette.Background);
        full = root;
        var badge = UiFactory.Image(root, "AdBadge", UiFactory.TopLeft, new Vector2(100, -100), new Vector2(120, 72), Palette.AdBadge, 20);
        UiFactory.Text(badge.gameObject, "Text", UiFactory.Center, Vector2.Zero, new Vector2(120, 72), "AD", 44, Palette.Text);
        var from = UiFactory.Text(root, "From", UiFactory.TopLeft, new Vector2(520, -100), new Vector2(640, 70), "from the makers of Vellmora", 40, Palette.Muted);
        from.align = TextAlign.Left;

        var closeButton = UiFactory.Button(root, CloseOperation, UiFactory.TopRight, new Vector2(-110, -100), new Vector2(120, 120),
            Palette.Button, "", 0, Palette.Text, Close, 60);
        var x = UiFactory.Image(closeButton.gameObject, "Icon", UiFactory.Center, Vector2.Zero, new Vector2(70, 70), Palette.Text);
        x.sprite = "icon:close";
        x.raycastTarget = false;
        close = closeButton.gameObject;
        closeIcon = x.gameObject;
        // The seconds count down in the corner the close control takes when they run out, so the eye
        // waits where it will click. A rewarded advert's early close is there from the start: the seconds
        // stand on its face, and the click goes through them to it.
        var pill = UiFactory.Image(root, "Countdown", UiFactory.TopRight, new Vector2(-110, -100), new Vector2(120, 120), Palette.Panel, 60);
        pill.raycastTarget = false;
        countdownPill = pill.gameObject;
        countdownDisc = pill;
        countdown = UiFactory.Text(pill.gameObject, "Seconds", UiFactory.Center, Vector2.Zero, new Vector2(120, 110), "5", 60, Palette.Accent);

        // Clear of the badge's row above it and of the progress and status rows below.
        var card = UiFactory.Fit(UiFactory.Image(root, "Card", UiFactory.Center, new Vector2(0, 40), new Vector2(940, 1280), Palette.Panel, 64), 260).gameObject;
        title = UiFactory.Text(card, "Title", UiFactory.Top, new Vector2(0, -120), new Vector2(860, 130), "", 84, Palette.Accent);
        BuildSticks(card);
        BuildIcon(card);
        line1 = UiFactory.Text(card, "Line1", UiFactory.Center, new Vector2(0, -250), new Vector2(860, 70), "", 50, Palette.Text);
        line2 = UiFactory.Text(card, "Line2", UiFactory.Center, new Vector2(0, -320), new Vector2(860, 70), "", 44, Palette.Muted);
        var cta = UiFactory.Button(card, CallToActionOperation, UiFactory.Bottom, new Vector2(0, 140), new Vector2(560, 160),
            Palette.Accent, "", 0, Palette.AccentDark, CallToAction, 80);
        ctaLabel = UiFactory.Text(cta.gameObject, "Label", UiFactory.Center, Vector2.Zero, new Vector2(520, 150), "", 62, Palette.AccentDark);

        var track = UiFactory.Image(root, "Progress", UiFactory.Bottom, new Vector2(0, 150), new Vector2(ProgressWidth, 26), Palette.Button, 13);
        track.raycastTarget = false;
        var fill = UiFactory.Image(track.gameObject, "Fill", UiFactory.Center, Vector2.Zero, new Vector2(0, 26), Palette.Accent, 13);
        fill.raycastTarget = false;
        progress = fill.GetComponent<RectElement>()!;
        progress.SetAnchors(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        progress.sizeDelta = new Vector2(0, 0);
        status = UiFactory.Text(root, "Status", UiFactory.Bottom, new Vector2(0, 220), new Vector2(900, 70), "", 42, Palette.Text);
        root.SetActive(false);
    }

    /// <summary>Three sorted sticks, the game's own picture of a won board.</summary>
    private void BuildSticks(GameObject card)
    {
        var art = UiFactory.Rect(card, "Sticks", UiFactory.Center, new Vector2(0, 170), new Vector2(820, 560)).gameObject;
        sticksArt = art;
        rings = new UiImage[12];
        for (int s = 0; s < 3; s++)
        {
            float cx = (s - 1) * 270f;
            var baseImage = UiFactory.Image(art, "Base" + s, UiFactory.Center, new Vector2(cx, -235), new Vector2(230, 50), Palette.Base, 25);
            baseImage.raycastTarget = false;
            var pole = UiFactory.Image(art, "Pole" + s, UiFactory.Center, new Vector2(cx, -20), new Vector2(36, 420), Palette.Pole, 18);
            pole.raycastTarget = false;
            for (int j = 0; j < 4; j++)
            {
                var ring = UiFactory.Image(art, "Ring" + s + j, UiFactory.Center, new Vector2(cx, -172 + j * 84), new Vector2(210, 74), Color.White, 37);
                ring.raycastTarget = false;
                ring.outline = Color.Black.WithAlpha(0.25f);
                ring.outlineWidth = 5;
                rings[s * 4 + j] = ring;
            }
            var lid = UiFactory.Image(art, "Lid" + s, UiFactory.Center, new Vector2(cx, 200), new Vector2(120, 34), Palette.Lid, 17);
            lid.raycastTarget = false;
        }
    }

    private void BuildIcon(GameObject card)
    {
        var disc = UiFactory.Image(card, "IconDisc", UiFactory.Center, new Vector2(0, 170), new Vector2(440, 440), Palette.Button, 220);
        disc.raycastTarget = false;
        iconArt = disc.gameObject;
        icon = UiFactory.Image(disc.gameObject, "Icon", UiFactory.Center, Vector2.Zero, new Vector2(280, 280), Palette.Text);
        icon.raycastTarget = false;
    }

    private void BuildBanner(GameObject canvas)
    {
        bannerRect = UiFactory.Rect(canvas, "HouseAdBanner", UiFactory.Bottom, Vector2.Zero, new Vector2(0, BannerHeight));
        bannerRect.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        banner = bannerRect.gameObject;
        bannerImage = banner.AddComponent<UiImage>();
        bannerImage.color = Color.Black;
        var button = banner.AddComponent<UiButton>();
        button.operation = BannerOperation;
        button.onClick = () => network?.BannerClicked();
        for (int i = 0; i < 3; i++)
        {
            var ring = UiFactory.Image(banner, "Ring" + i, new Vector2(0, 0.5f), new Vector2(55 + i * 52, 0), new Vector2(56, 56), Color.Clear, 28);
            ring.outline = RingColour(Sorted[i]);
            ring.outlineWidth = 11;
            ring.raycastTarget = false;
        }
        bannerText = UiFactory.Text(banner, "Text", UiFactory.Center, new Vector2(30, 0), new Vector2(740, 64), BannerLines[0], 40, Palette.Text);
        var badge = UiFactory.Image(banner, "AdBadge", new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(84, 52), Palette.AdBadge, 12);
        badge.raycastTarget = false;
        UiFactory.Text(badge.gameObject, "Text", UiFactory.Center, Vector2.Zero, new Vector2(84, 52), "AD", 40, Palette.Text);
        banner.SetActive(false);
    }

    internal void ShowFullscreen(Mode shown, string unitId)
    {
        mode = shown;
        unit = unitId;
        shownFor = 0;
        shownSecond = -1;
        rewardGiven = false;
        var creative = shown == Mode.Rewarded ? RewardedCreative : Interstitials[nextCreative++ % Interstitials.Length];
        shownCreative = creative;
        followUp = null;
        title!.text = creative.title;
        line1!.text = creative.line1;
        line2!.text = creative.line2;
        ctaLabel!.text = creative.cta;
        bool drawnIcon = creative.iconSprite is not null;
        iconArt!.SetActive(drawnIcon);
        sticksArt!.SetActive(!drawnIcon);
        if (drawnIcon)
        {
            icon!.sprite = creative.iconSprite!;
            icon.color = creative.iconColor;
        }
        for (int s = 0; s < 3; s++)
            for (int j = 0; j < 4; j++) rings![s * 4 + j].color = RingColour(creative.sticks[s]);
        status!.text = shown == Mode.Rewarded ? "Watch to the end to earn your reward" : "";
        full!.SetActive(true);
        Refresh();
    }

    protected override void Update()
    {
        double now = world.Clock.unscaledTime;
        network?.Tick(now);
        if (mode == Mode.None)
        {
            FollowUp(now);
            return;
        }
        if (!world.IsPaused) shownFor += Math.Min(world.Clock.exactUnscaledDeltaTime, Clock.MaxFrameDelta);
        Refresh();
        if (world.Input.GetKeyDown(KeyCode.Escape) && CanClose) Close();
    }

    private void Refresh()
    {
        float duration = mode == Mode.Rewarded ? RewardedSeconds : InterstitialSeconds;
        double elapsed = shownFor;
        int remaining = (int)Math.Ceiling(Math.Max(0, duration - elapsed) - 1e-6);
        if (remaining != shownSecond)
        {
            shownSecond = remaining;
            countdown!.text = Digits[Math.Min(remaining, Digits.Length - 1)];
        }
        float done = (float)Math.Clamp(elapsed / duration, 0, 1);
        progress!.sizeDelta = new Vector2(ProgressWidth * done, 0);
        bool finished = remaining == 0;
        countdownPill!.SetActive(!finished);
        // A rewarded advert may be closed at any moment, but pays only once its timer has run out.
        close!.SetActive(finished || mode == Mode.Rewarded);
        closeIcon!.SetActive(finished);
        countdownDisc!.color = mode == Mode.Rewarded ? Color.Clear : Palette.Panel;
        if (mode == Mode.Rewarded && finished && !rewardGiven)
        {
            rewardGiven = true;
            status!.text = "Reward earned! Close the advert to collect it";
            network?.RewardEarned(unit);
        }
    }

    /// <summary>The close control: ends the advert if it may be closed now.</summary>
    public void Close()
    {
        if (!CanClose) return;
        bool rewarded = mode == Mode.Rewarded;
        mode = Mode.None;
        full!.SetActive(false);
        followUpUntil = world.Clock.unscaledTime + FollowUpSeconds;
        network?.Closed(unit, rewarded);
    }

    public void CallToAction()
    {
        if (mode == Mode.None) return;
        network?.Clicked(unit, mode == Mode.Rewarded);
        if (shownCreative is null) return;
        // The advert stays up (a rewarded one must, to pay); where the button leads comes once it has closed.
        followUp = shownCreative.destination;
        status!.text = shownCreative.promise;
    }

    /// <summary>
    /// After an advert whose call to action was pressed, takes the player where it promised as soon as
    /// that can be reached the way a click would reach it (the game may first be finishing a level).
    /// </summary>
    private void FollowUp(double now)
    {
        if (followUp is null) return;
        if (now > followUpUntil)
        {
            followUp = null;
            return;
        }
        var controls = network?.controls;
        if (controls is not { IsDestroyed: false }) return;
        if (followUp == HelpDestination) controls.SetHelp(true);
        else if (!controls.PressReachable(followUp)) return;
        followUp = null;
    }

    internal void NextBannerCreative() => bannerText!.text = BannerLines[nextBannerCreative++ % BannerLines.Length];

    internal void SetBannerVisible(bool visible) => banner!.SetActive(visible);

    internal void SetBannerBackground(Color color) => bannerImage!.color = color;

    internal void SetBannerPosition(Platform.BannerPosition position)
    {
        var r = bannerRect!;
        float y = position == Platform.BannerPosition.TopCenter ? 1f : 0f;
        r.anchorMin = new Vector2(r.anchorMin.X, y);
        r.anchorMax = new Vector2(r.anchorMax.X, y);
        r.pivot = new Vector2(0.5f, y);
    }

    /// <summary>
    /// The banner's width in window pixels. Asked for the whole window's width, it keeps to the window
    /// as that is resized; a narrower one keeps its size in the window's scale at the time.
    /// </summary>
    internal void SetBannerWidth(float pixels)
    {
        bannerWidthPixels = pixels;
        var r = bannerRect!;
        if (pixels >= world.Screen.width - 0.5f)
        {
            r.anchorMin = new Vector2(0, r.anchorMin.Y);
            r.anchorMax = new Vector2(1, r.anchorMax.Y);
            r.sizeDelta = new Vector2(0, BannerHeight);
        }
        else
        {
            r.anchorMin = new Vector2(0.5f, r.anchorMin.Y);
            r.anchorMax = new Vector2(0.5f, r.anchorMax.Y);
            r.sizeDelta = new Vector2(Math.Max(0f, pixels) / world.Screen.UiScale, BannerHeight);
        }
    }

    public float BannerWidthPixels => bannerWidthPixels;

    private static Color RingColour(TypeHop type) => Color.FromHex(Palette.Rings[(int)type].rgb);

    private static string[] MakeDigits(int max)
    {
        var digits = new string[max + 1];
        for (int i = 0; i <= max; i++) digits[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return digits;
    }
}
