/*
 * Builds the gem and advert offers and the ring shop, and wires their clicks to UIManager and
 * UISkinManager. BuildOffers adds the start-panel buttons, the in-game reward button and the two
 * popups, then joins the two free-gem amount labels into one array so they can be updated
 * together. BuildShop makes a separate canvas, fills a UISkinManager with titles, prices and
 * sprites, and stores each slot, dot and arrow in its fields. The start panel, play panel and gem
 * counter text must exist before these run, because the builders attach to them or read them.
 * Popups, the reward button and the shop all start inactive.
 */
using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Ui;

namespace Vellmora.Game.App;

/// <summary>
/// The offers and the ring-skin shop: the shop and free-gem buttons of the start panel, the in-game
/// reward button, the item popup, the free-gem popup and the shop screen with its three pages.
/// </summary>
internal static partial class GameScreens
{
    /// <summary>
    /// Lower than FreePlaySortOrder (35), so the free-play canvas is ordered above the shop.
    /// </summary>
    public const int ShopSortOrder = 20;

    /// <summary>Shop page titles, random-unlock prices and page pictures, by page.</summary>
    public static readonly string[] ShopPageTitles = { "CLASSIC", "COMMON", "RARE" };

    /// <summary>
    /// A level pays 10 gems, so a classic skin costs about ten levels, a common one twenty-five and a rare
    /// one fifty; the whole shop is some 750 levels of play, or far fewer for a player who watches the
    /// free-gem adverts (190 gems for four), so there is always a next skin within reach.
    /// </summary>
    public static readonly int[] ShopPrices = { 100, 250, 500 };

    /// <summary>Half a classic skin for one advert: worth watching, never a shortcut past the rare prices.</summary>
    public const int ShopRewardGems = 50;

    /// <summary>Ten highlight steps a second: the longest unlock (nine candidates, the last one wins) lasts 2.8 s.</summary>
    public const float ShopStepSeconds = 0.1f;

    /// <summary>
    /// Sprite names for the four states of a slot's background. BuildShop passes them to
    /// UISkinManager, and Slot uses the plain lock as the starting picture.
    /// </summary>
    public const string SlotLock = "icon:slot_lock";
    public const string SlotLockRandom = "icon:slot_random";
    public const string SlotSelected = "icon:slot_selected";
    public const string SlotUnselected = "icon:slot_unselected";

    private static readonly Color ShopBackground = Color.FromHex(0x1F2640);
    /// <summary>
    /// Used both as the colour each page dot is built with and as the manager's colour for
    /// unselected pages, so the two agree from the start.
    /// </summary>
    private static readonly Color DotOff = Color.FromHex(0x5A6285);
    private static readonly Color Frame = Color.FromHex(0xFFB627);

    /// <summary>
    /// Requires ui.uiStart, ui.uiPlaying and a filled ui.freeRewarded_ListIcon. The item popup and
    /// the free-gem popup are created on the given canvas, in that order.
    /// </summary>
    private static void BuildOffers(GameObject canvas, UIManager ui)
    {
        var onButton = BuildStartOffers(ui);
        BuildRewardIngame(ui);
        BuildItemPopup(canvas, ui);
        var inPopup = BuildFreeGemPopup(canvas, ui);
        // Index 0 is the label on the start button and index 1 the one in the popup. Both begin as
        // "+10", the first step of the gem ladder.
        ui.textFreeGemAmount = new[] { onButton, inPopup };
    }

    /// <summary>Above the tap-to-start layer of the start panel, so a click on them does not start play.</summary>
    private static UiText BuildStartOffers(UIManager ui)
    {
        var start = ui.uiStart!;
        // The skins caption is fixed, so its label is discarded; the free-gem caption is an amount
        // that changes, so that label is returned to BuildOffers.
        OfferButton(start, "ButtonShop", new Vector2(-370, 195), "icon:shop", "SKINS", ui.ButtonShop, out _);
        var free = OfferButton(start, "ButtonFreeGem", new Vector2(370, 195), "icon:gift", "+10", ui.ButtonFreeGem, out var amount);
        AdBadge(free.gameObject, new Vector2(-18, -18));
        return amount;
    }

    /// <summary>
    /// Makes a bottom-anchored button with an icon above a caption. The caption is a separate text
    /// rather than the button's own, so it can sit under the icon and be handed back through label.
    /// The free-play button is built here too, so a size change affects the whole row.
    /// </summary>
    private static UiButton OfferButton(GameObject parent, string operation, Vector2 position, string icon, string caption, Action onClick, out UiText label)
    {
        var b = UiFactory.Button(parent, operation, Bottom, position, new Vector2(240, 180), Palette.Button, "", 0, Palette.Text, onClick, 44);
        // Measured from the button's centre, the icon spans -22 to 70 and the caption -84 to -28,
        // leaving 6 units between them inside the button's half height of 90.
        var img = UiFactory.Image(b.gameObject, "Icon", Center, new Vector2(0, 24), new Vector2(92, 92), Palette.Text);
        img.sprite = icon;
        img.raycastTarget = false;
        label = UiFactory.Text(b.gameObject, "Caption", Center, new Vector2(0, -56), new Vector2(230, 56), caption, 40, Palette.Text);
        return b;
    }

    /// <summary>
    /// Marks a button that leads to an advert. The badge is a child of the button, so it moves,
    /// scales and hides with it; position is an offset from the parent's top right corner, where
    /// negative values pull it inwards.
    /// </summary>
    private static void AdBadge(GameObject parent, Vector2 position)
    {
        var ad = UiFactory.Image(parent, "AdBadge", TopRight, position, new Vector2(84, 62), Palette.AdBadge, 18);
        ad.raycastTarget = false;
        UiFactory.Text(ad.gameObject, "Text", Center, Vector2.Zero, new Vector2(84, 62), "AD", 40, Palette.Text);
    }

    /// <summary>
    /// Comes up now and then during play, under the settings and restart buttons. It pops in when shown
    /// and shrinks away in its hide state.
    /// </summary>
    private static void BuildRewardIngame(UIManager ui)
    {
        // A corner radius of 105 on a 210 square makes the button round; change both together.
        var b = UiFactory.Button(ui.uiPlaying!, "ButtonRewardIngame", TopLeft, new Vector2(150, -345), new Vector2(210, 210),
            Palette.Accent, "", 0, Palette.Text, ui.ButtonRewardIngame, 105);
        var go = b.gameObject;
        var item = UiFactory.Image(go, "Item", Center, new Vector2(0, 22), new Vector2(96, 96), Palette.AccentDark);
        item.raycastTarget = false;
        // The list must already hold at least one icon, otherwise this index throws while the
        // screen is being built.
        item.sprite = ui.freeRewarded_ListIcon[0];
        ui.freeRewarded_Item = item;
        // One colour is for a gem reward and one for an item; the picture starts with the item
        // colour.
        ui.freeRewarded_GemColor = Palette.Gem;
        ui.freeRewarded_ItemColor = Palette.AccentDark;
        ui.freeRewarded_Text = UiFactory.Text(go, "Amount", Center, new Vector2(0, -58), new Vector2(190, 60), "+10", 46, Palette.AccentDark);
        AdBadge(go, new Vector2(-4, -4));
        // The states are registered under the names held in UIManager, so whoever plays them must
        // use those same fields. The enabling component gets the show state, which makes
        // activating the object enough to start the pop-in.
        var animator = go.AddComponent<UiAnimator>();
        animator.AddState(ui.freeRewarded_Show, PopIn);
        animator.AddState(ui.freeRewarded_Hide, ShrinkAway);
        var onShow = go.AddComponent<AnimatorOnEnable>();
        onShow.animator = animator;
        onShow.state = ui.freeRewarded_Show;
        ui.freeRewarded_Anim = animator;
        ui.buttonFreeRewarded = go;
        go.SetActive(false);
    }

    /// <summary>
    /// Kills any running tween first, so a shrink still in progress cannot pull the scale down
    /// again. It then starts at 0.2 and grows to full size in 0.35 s; OutBack overshoots slightly
    /// before settling at 1.
    /// </summary>
    private static readonly Action<UiAnimator> PopIn = static a =>
    {
        a.world.Tweens.Kill(a.transform);
        a.transform.localScale = new Vector3(0.2f, 0.2f, 1f);
        a.world.Tweens.Scale(a.transform, Vector3.One, 0.35f).SetEase(Ease.OutBack);
    };

    /// <summary>
    /// Starts from the current scale, so hiding during a pop-in shrinks from there without a jump.
    /// It ends at zero scale but does not deactivate the object; PopIn sets the scale anew, so the
    /// button can be shown again afterwards.
    /// </summary>
    private static readonly Action<UiAnimator> ShrinkAway = static a =>
    {
        a.world.Tweens.Kill(a.transform);
        a.world.Tweens.Scale(a.transform, new Vector3(0f, 0f, 1f), 0.4f).SetEase(Ease.InQuad);
    };

    /// <summary>
    /// Makes a dimmed full panel with a fitted card in it. The returned popup is what gets shown or
    /// hidden, while content belongs on card, so that it stays with the card when that is fitted to
    /// the window. Content can be added although the popup is already inactive.
    /// </summary>
    private static GameObject Card(GameObject canvas, string name, Vector2 size, out GameObject card)
    {
        var popup = UiFactory.Panel(canvas, name, Palette.Dim);
        card = UiFactory.Fit(UiFactory.Image(popup, "Card", Center, new Vector2(0, 60), size, Palette.Panel, 64)).gameObject;
        popup.SetActive(false);
        return popup;
    }

    private static void BuildItemPopup(GameObject canvas, UIManager ui)
    {
        var popup = Card(canvas, "PopupAddItems", new Vector2(860, 1000), out var c);
        ui.popupAddItems = popup;
        UiFactory.Text(c, "Title", Top, new Vector2(0, -110), new Vector2(760, 110), "FREE ITEM", 76, Palette.Accent);
        // Both pictures occupy the same place and start hidden, so exactly one should be activated
        // when the popup opens; with both on, they would overlap.
        ui.popupAddItems_itemAddStick = ItemPicture(c, "ItemAddStick", "icon:add", "+1 ADD STICK");
        ui.popupAddItems_itemRollBack = ItemPicture(c, "ItemRollBack", "icon:undo", "+1 UNDO");
        UiFactory.Text(c, "Offer", Center, new Vector2(0, -95), new Vector2(760, 70), "Watch one more advert for three more?", 40, Palette.Muted);
        var more = UiFactory.Button(c, "ButtonX3Item", Center, new Vector2(0, -260), new Vector2(560, 150),
            Palette.Accent, "GET 3 MORE", 60, Palette.AccentDark, ui.ButtonX3Item, 75);
        AdBadge(more.gameObject, new Vector2(10, 10));
        // The clear background leaves just the words visible, which makes declining look quieter
        // than the accent button above.
        UiFactory.Button(c, "ButtonNoThankPopupItem", Center, new Vector2(0, -400), new Vector2(460, 100),
            Color.Clear, "NO, THANKS", 44, Palette.Muted, ui.ButtonNoThankPopupItem);
    }

    /// <summary>
    /// Groups disc, icon and caption under one holder, so a single SetActive on the returned object
    /// switches all three.
    /// </summary>
    private static GameObject ItemPicture(GameObject card, string name, string icon, string caption)
    {
        var holder = UiFactory.Rect(card, name, Center, new Vector2(0, 140), new Vector2(760, 360)).gameObject;
        // Radius 115 is half of 230, which makes the square a circle.
        var disc = UiFactory.Image(holder, "Disc", Center, new Vector2(0, 50), new Vector2(230, 230), Palette.Button, 115);
        disc.raycastTarget = false;
        var img = UiFactory.Image(disc.gameObject, "Icon", Center, Vector2.Zero, new Vector2(140, 140), Palette.Text);
        img.sprite = icon;
        img.raycastTarget = false;
        UiFactory.Text(holder, "Caption", Center, new Vector2(0, -130), new Vector2(760, 80), caption, 56, Palette.Text);
        holder.SetActive(false);
        return holder;
    }

    /// <summary>
    /// Returns the amount label on the watch button, which BuildOffers pairs with the one on the
    /// start panel.
    /// </summary>
    private static UiText BuildFreeGemPopup(GameObject canvas, UIManager ui)
    {
        var popup = Card(canvas, "PopupFreeGem", new Vector2(940, 980), out var c);
        ui.popupFreeGem = popup;
        UiFactory.Text(c, "Title", Top, new Vector2(0, -110), new Vector2(500, 110), "FREE GEMS", 76, Palette.Accent);
        var close = UiFactory.Button(c, "ButtonCloseFreeGem", TopRight, new Vector2(-90, -90), new Vector2(110, 110),
            Palette.Button, "", 0, Palette.Text, ui.ButtonCloseFreeGem, 55);
        var x = UiFactory.Image(close.gameObject, "Icon", Center, Vector2.Zero, new Vector2(66, 66), Palette.Text);
        x.sprite = "icon:close";
        x.raycastTarget = false;
        UiFactory.Text(c, "Hint", Center, new Vector2(0, 240), new Vector2(860, 70), "Every advert pays more, up to 100", 42, Palette.Muted);
        // These figures are display text and also fix the number of steps. The hint above repeats
        // the last one in words, so a change to the ladder must be made in both places, and the
        // total of 190 is what the shop prices were weighed against.
        var amounts = new[] { 10, 30, 50, 100 };
        ui.listItemFreeGem = new ItemFreeGem[amounts.Length];
        for (int i = 0; i < amounts.Length; i++) ui.listItemFreeGem[i] = LadderStep(c, i, amounts[i]);
        var watch = UiFactory.Button(c, "ButtonWatchAdFreeGem", Center, new Vector2(0, -290), new Vector2(620, 160),
            Palette.Accent, "", 0, Palette.AccentDark, ui.ButtonWatchAdFreeGem, 80);
        var w = watch.gameObject;
        // The button's own caption is empty because the row holds three pieces: the word at x -90,
        // the gem at 90 and the amount at 200.
        UiFactory.Text(w, "Label", Center, new Vector2(-90, 0), new Vector2(300, 100), "WATCH", 58, Palette.AccentDark);
        var gem = UiFactory.Image(w, "Gem", Center, new Vector2(90, 0), new Vector2(80, 80), Palette.Gem);
        gem.sprite = "icon:gem";
        gem.raycastTarget = false;
        var amount = UiFactory.Text(w, "Amount", Center, new Vector2(200, 0), new Vector2(150, 100), "+10", 54, Palette.AccentDark);
        AdBadge(w, new Vector2(10, 10));
        return amount;
    }

    private static ItemFreeGem LadderStep(GameObject card, int i, int amount)
    {
        // Steps are 190 wide and 210 apart, so i = 0 lies at -315 and i = 3 at 315, with 20
        // between neighbours. The row reaches 410 from the centre on a card 470 wide to each side;
        // a fifth step would be centred at 525, outside the card.
        var step = UiFactory.Image(card, "ItemFreeGem" + i, Center, new Vector2(-315 + 210 * i, 50), new Vector2(190, 250), Palette.Button, 36);
        step.raycastTarget = false;
        var go = step.gameObject;
        var gem = UiFactory.Image(go, "Gem", Center, new Vector2(0, 35), new Vector2(100, 100), Palette.Gem);
        gem.sprite = "icon:gem";
        gem.raycastTarget = false;
        UiFactory.Text(go, "Amount", Center, new Vector2(0, -65), new Vector2(180, 70), amount.ToString(System.Globalization.CultureInfo.InvariantCulture), 54, Palette.Text);
        // The frame is 16 larger than the step both ways, so it stands out by 8 on each side. Its
        // fill is clear and only the outline is drawn, leaving the gem and amount readable.
        var selected = UiFactory.Image(go, "Selected", Center, Vector2.Zero, new Vector2(206, 266), Color.Clear, 42);
        selected.outline = Frame;
        selected.outlineWidth = 10;
        selected.raycastTarget = false;
        // Created after the gem and amount so that it covers them as a dark veil. The tick is its
        // child and therefore appears and disappears with it.
        var claimed = UiFactory.Image(go, "Claimed", Center, Vector2.Zero, new Vector2(190, 250), Color.FromHex(0x10131F, 0.72f), 36);
        claimed.raycastTarget = false;
        var tick = UiFactory.Image(claimed.gameObject, "Tick", Center, Vector2.Zero, new Vector2(110, 110), Palette.On);
        tick.sprite = "icon:check";
        tick.raycastTarget = false;
        var marker = go.AddComponent<ItemFreeGem>();
        marker.imageSelected = selected.gameObject;
        marker.imageClaimed = claimed.gameObject;
        // Called after both images are assigned, so the step's starting state is set with its
        // references in place.
        marker.Normal();
        return marker;
    }

    /// <summary>
    /// The shop covers the whole game screen on a canvas of its own, with its own gem counter where the
    /// game's stands, so gems flying in still land on a counter.
    /// </summary>
    private static void BuildShop(World world, UIManager ui)
    {
        var canvas = UiFactory.Canvas(world, "ShopCanvas", ShopSortOrder);
        var shop = UiFactory.Panel(canvas, "UiShop", ShopBackground);
        ui.uiShop = shop;
        // The manager lives on the shop panel itself, so it is inactive whenever the shop is
        // closed.
        var skins = shop.AddComponent<UISkinManager>();
        // Titles, prices and page pictures are parallel arrays indexed by page. A new page needs
        // an entry in each, and the dot positions below are laid out for three.
        skins.nameTypeHop = ShopPageTitles;
        skins.priceTypeHop = ShopPrices;
        skins.rewardDiamond = ShopRewardGems;
        skins.timeWait = ShopStepSeconds;
        // Uses the first skin of each page as its picture: with nine slots a page, page p starts
        // at 9 × p, giving 0, 9 and 18.
        skins.spriteTypeHop = new[] { UISkinManager.SkinSprite(0), UISkinManager.SkinSprite(9), UISkinManager.SkinSprite(18) };
        skins.spriteLock = SlotLock;
        skins.spriteLockRandom = SlotLockRandom;
        skins.spriteSelected = SlotSelected;
        skins.spriteUnSelelect = SlotUnselected;
        skins.colorPageUnSelect = DotOff;

        var close = UiFactory.Button(shop, "ButtonCloseShop", TopLeft, new Vector2(115, -150), new Vector2(130, 130),
            Palette.Button, "", 0, Palette.Text, ui.ButtonCloseShop, 65);
        var x = UiFactory.Image(close.gameObject, "Icon", Center, Vector2.Zero, new Vector2(78, 78), Palette.Text);
        x.sprite = "icon:close";
        x.raycastTarget = false;
        UiFactory.Text(shop, "Title", Top, new Vector2(0, -150), new Vector2(520, 120), "RING SHOP", 72, Palette.Text);
        // Reads ui.textDiamond, so the game's own gem counter must be built before the shop.
        GemCounterMirror(shop, ui);

        // The page from the header's top to the gems button's foot, kept under the title row.
        var controls = UiFactory.Fit(UiFactory.Panel(shop, "Controls").GetComponent<RectElement>()!, new Vector2(1080, 1545), new Vector2(0, -27.5f), Vector2.Zero, 215, 40).gameObject;
        // This group covers the header, grid, arrows, dots and both gem buttons. The close button
        // and gem counter are children of the shop panel instead, so they lie outside its control.
        skins.canAction = controls.GetComponent<UiGroup>();
        // The page's header rides with its grid: anchored to the top, it drifted away from the grid in
        // windows taller than 9:16 and left an empty band between them.
        var header = UiFactory.Rect(controls, "Header", Center, new Vector2(0, Screen.ReferenceHeight / 2 - 300), new Vector2(900, 170)).gameObject;
        var picture = UiFactory.Image(header, "ImgTypeHop", Center, new Vector2(-230, 0), new Vector2(170, 170), Color.White);
        picture.raycastTarget = false;
        skins.imgTypeHop = picture;
        // The caption matches the first page's title and is only a starting value; the reference
        // is handed to the manager for later changes.
        var title = UiFactory.Text(header, "TextTypeHop", Center, new Vector2(110, 0), new Vector2(500, 120), "CLASSIC", 80, Palette.Accent);
        title.align = TextAlign.Left;
        skins.textTypeHop = title;

        // Slot plus gap gives a pitch of 286, so three columns span 834, or 417 to each side of
        // the centre.
        const float slot = 262f, gap = 24f;
        var gridCentre = new Vector2(0, 130);
        skins.hopSkins = new SkinHop[UISkinManager.SlotsPerPage];
        for (int k = 0; k < skins.hopSkins.Length; k++)
        {
            // Fills left to right, then downwards, with y pointing up. From the centre (0, 130), k
            // = 0 lands at (-286, 416), k = 4 at the centre and k = 8 at (286, -156). The column
            // and row offsets assume a 3 by 3 grid.
            var at = gridCentre + new Vector2((k % 3 - 1) * (slot + gap), (1 - k / 3) * (slot + gap));
            skins.hopSkins[k] = Slot(controls, skins, k, at, slot);
        }
        skins.imgNextLeft = Arrow(controls, "NextLeft", -1, gridCentre, skins.NextLeft);
        skins.imgNextRight = Arrow(controls, "NextRight", 1, gridCentre, skins.NextRight);
        skins.imgDotPage = new UiImage[UISkinManager.PageCount];
        for (int p = 0; p < skins.imgDotPage.Length; p++)
        {
            // Dots are 64 apart and p - 1 centres three of them at -64, 0 and 64. Their y is 130 -
            // 429 - 50 = -349, while the grid's lower edge is at -287, so they clear the bottom
            // row.
            var dot = UiFactory.Image(controls, "Dot" + p, Center, new Vector2((p - 1) * 64, gridCentre.Y - 1.5f * (slot + gap) - 50), new Vector2(34, 34), DotOff, 17);
            dot.raycastTarget = false;
            skins.imgDotPage[p] = dot;
        }

        var unlock = UiFactory.Button(controls, "ButtonUnlockRandom", Center, new Vector2(0, -540), new Vector2(680, 170),
            Palette.Accent, "", 0, Palette.AccentDark, skins.ButtonUnlockRandom, 85);
        var u = unlock.gameObject;
        UiFactory.Text(u, "Label", Center, new Vector2(-110, 0), new Vector2(400, 100), "UNLOCK", 62, Palette.AccentDark);
        var gem = UiFactory.Image(u, "Gem", Center, new Vector2(120, 0), new Vector2(84, 84), Palette.Gem);
        gem.sprite = "icon:gem";
        gem.raycastTarget = false;
        // Starts with the first page's price as plain text; the manager receives the label because
        // the price differs by page.
        var price = UiFactory.Text(u, "TextDiamondUnlock", Center, new Vector2(240, 0), new Vector2(150, 100), "100", 58, Palette.AccentDark);
        skins.textDiamondUnlock = price;

        var reward = UiFactory.Button(controls, "ButtonRewardDiamond", Center, new Vector2(0, -730), new Vector2(520, 140),
            Palette.Button, "", 0, Palette.Text, skins.ButtonRewardDiamond, 70);
        var r = reward.gameObject;
        UiFactory.Text(r, "Label", Center, new Vector2(-70, 0), new Vector2(300, 90), "FREE", 54, Palette.Text);
        var rewardGem = UiFactory.Image(r, "Gem", Center, new Vector2(60, 0), new Vector2(72, 72), Palette.Gem);
        rewardGem.sprite = "icon:gem";
        rewardGem.raycastTarget = false;
        // Built from the same constant that the manager receives as its reward, so the label and
        // the value cannot drift apart.
        UiFactory.Text(r, "Amount", Center, new Vector2(160, 0), new Vector2(130, 90), "+" + ShopRewardGems, 50, Palette.Text);
        // Level with the button's top, clear of the unlock button above it.
        AdBadge(r, new Vector2(10, 0));
        // Hidden last, once the manager has its references, so nothing is left to wire when the
        // shop is first opened.
        shop.SetActive(false);
    }

    private static void GemCounterMirror(GameObject shop, UIManager ui)
    {
        var pill = UiFactory.Image(shop, "GemCounter", TopRight, new Vector2(-150, -150), new Vector2(250, 100), Palette.Panel, 50);
        pill.raycastTarget = false;
        var icon = UiFactory.Image(pill.gameObject, "GemIcon", Center, new Vector2(-80, 0), new Vector2(84, 84), Palette.Gem);
        icon.sprite = "icon:gem";
        icon.raycastTarget = false;
        var text = UiFactory.Text(pill.gameObject, "TextDiamond", Center, new Vector2(35, 0), new Vector2(170, 90), "0", 52, Palette.Text);
        // The mirror takes its text from the game's counter, so code that updates gems needs to
        // write to only one label.
        var mirror = pill.gameObject.AddComponent<TextMirror>();
        mirror.source = ui.textDiamond;
        mirror.target = text;
    }

    /// <summary>
    /// Builds one grid cell: the background is both the state picture and the click surface, and
    /// the SkinHop on it holds the two images the manager changes.
    /// </summary>
    private static SkinHop Slot(GameObject controls, UISkinManager skins, int k, Vector2 at, float size)
    {
        int index = k;
        var bg = UiFactory.Image(controls, "SelectHop" + k, Center, at, new Vector2(size, size), Color.White);
        bg.sprite = SlotLock;
        var button = bg.gameObject.AddComponent<UiButton>();
        button.operation = "SelectHop" + k;
        // Passes the position on the page, 0 to 8, not a skin number; the manager has to combine
        // it with the current page. The index belongs to this call, so each slot reports its own
        // position.
        button.onClick = () => skins.SelectHop(index);
        // The ring takes 86% of the slot, about 225 of 262, leaving the background visible around
        // it. It ignores clicks so they reach the button beneath.
        var ring = UiFactory.Image(bg.gameObject, "ImgHop", Center, new Vector2(0, 6), new Vector2(size * 0.86f, size * 0.86f), Color.White);
        ring.raycastTarget = false;
        var hop = bg.gameObject.AddComponent<SkinHop>();
        hop.imgBG = bg;
        hop.imgHop = ring;
        return hop;
    }

    /// <summary>
    /// side is -1 for left or 1 for right; it mirrors the x position and picks the icon. At 488
    /// with a width of 92 the inner edge is at 442, 25 clear of the grid, and the outer edge at 534
    /// stays inside the page's half width of 540.
    /// </summary>
    private static GameObject Arrow(GameObject controls, string operation, int side, Vector2 gridCentre, Action onClick)
    {
        var b = UiFactory.Button(controls, operation, Center, new Vector2(side * 488, gridCentre.Y), new Vector2(92, 180),
            Palette.Button, "", 0, Palette.Text, onClick, 30);
        var img = UiFactory.Image(b.gameObject, "Icon", Center, Vector2.Zero, new Vector2(64, 64), Palette.Text);
        img.sprite = side < 0 ? "icon:arrow_left" : "icon:arrow_right";
        img.raycastTarget = false;
        return b.gameObject;
    }
}
