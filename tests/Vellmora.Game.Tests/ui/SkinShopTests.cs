using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Tests;

/// <summary>The ring-skin shop: its pages, the paid random unlock and its highlight run, choosing, and rewarded gems.</summary>
public class SkinShopTests
{
    private const double Frame = GameHost.FrameSeconds;

    /// <summary>A JSON list of 27 skin flags: the given skins unlocked (skin 0 always).</summary>
    private static string Flags(IEnumerable<int> unlocked)
    {
        var set = new HashSet<int>(unlocked) { 0 };
        return "[" + string.Join(",", Enumerable.Range(0, 27).Select(s => set.Contains(s) ? "true" : "false")) + "]";
    }

    private static (OfferRig rig, UISkinManager shop) Open(string record = "\"level\":5", IPreferences? preferences = null)
    {
        var rig = new OfferRig(record, preferences: preferences);
        rig.Press("ButtonShop");
        rig.host.Frame();
        return (rig, rig.host.world.GetInstance<UISkinManager>()!);
    }

    private static string[] Backgrounds(UISkinManager shop) => shop.hopSkins.Select(h => h.imgBG!.sprite).ToArray();

    private static bool[] Pictures(UISkinManager shop) => shop.hopSkins.Select(h => h.imgHop!.gameObject.activeSelf).ToArray();

    private static IEnumerable<int> BoardSkins(GameHost host) => host.Game.sticks.SelectMany(s => s.hops).Select(h => h.skin).Distinct();

    /// <summary>The shop's "skin" records, each as its parameters "name=value" joined by commas.</summary>
    private static string[] SkinRecords(OfferRig rig) => rig.host.analytics.events.Where(e => e.name == "skin")
        .Select(e => string.Join(",", e.parameters.Select(p => p.name + "=" + p.text))).ToArray();

    [Fact]
    public void A_new_record_shows_the_first_skin_equipped_and_the_rest_of_page_one_locked_while_the_board_ignores_clicks()
    {
        var (rig, shop) = Open();
        Assert.Equal("CLASSIC", shop.textTypeHop!.text);
        Assert.Equal("100", shop.textDiamondUnlock!.text);
        Assert.Equal(GameScreens.SlotSelected, shop.hopSkins[0].imgBG!.sprite);
        Assert.Equal("skins/1", shop.hopSkins[0].imgHop!.sprite);
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, 8)), Pictures(shop));
        Assert.All(Backgrounds(shop).Skip(1), b => Assert.Equal(GameScreens.SlotLock, b));
        Assert.False(shop.imgNextLeft!.activeSelf);
        Assert.True(shop.imgNextRight!.activeSelf);
        Assert.Equal(new[] { Engine.Color.White, shop.colorPageUnSelect, shop.colorPageUnSelect }, shop.imgDotPage.Select(d => d.color));

        // The shop covers the board; a click that reached a stick anyway would still be ignored.
        var game = rig.host.Game;
        Assert.False(game.canClickHop);
        var collider = game.sticks[0].GetComponent<Engine.BoxCollider>()!;
        rig.host.world.Input.ClickCollider(collider);
        Assert.Equal(-1, game.cacheIndexTap1);
        rig.Press("ButtonCloseShop");
        Assert.True(game.canClickHop);
        rig.host.world.Input.ClickCollider(collider);
        Assert.Equal(0, game.cacheIndexTap1);
    }

    [Fact]
    public void The_last_locked_skin_of_a_page_is_won_with_exactly_its_price_and_shown_won_after_two_steps_and_a_second()
    {
        var prefs = new MemoryPreferences();
        var (rig, shop) = Open("\"level\":5,\"diamond\":100,\"hopSkins\":" + Flags(Enumerable.Range(0, 9).Where(s => s != 5)), prefs);
        var record = rig.Record;

        rig.Press("ButtonUnlockRandom");
        double start = rig.host.Time;
        Assert.Equal(0, record.diamond);
        Assert.True(record.hopSkins[5]);
        Assert.Equal(5, record.curHop);
        Assert.Equal("0", rig.Ui.textDiamond!.text);
        Assert.Equal(new[] { 5 }, BoardSkins(rig.host));
        var saved = JsonRecords.TryDeserialize<GameData>(prefs.GetString(Constants.DATA_KEY), out _)!;
        Assert.Equal(5, saved.curHop);
        Assert.True(saved.hopSkins[5]);
        Assert.Equal(new[] { 5 }, shop.listRandom);
        Assert.False(shop.canAction!.interactable);
        Assert.Equal(new[] { "action_type=_skin,action_name=_unlock,position=_main_screen" }, SkinRecords(rig));

        // The slot's background through the run: highlighted for the first pass and, let go and taken up
        // again in the same instant, for the second; a second later the page shows it won.
        var looks = new List<(double at, string sprite)> { (0, shop.hopSkins[5].imgBG!.sprite) };
        while (rig.host.Time - start < 2)
        {
            rig.host.Frame();
            if (shop.hopSkins[5].imgBG!.sprite != looks[^1].sprite) looks.Add((rig.host.Time - start, shop.hopSkins[5].imgBG!.sprite));
        }
        Assert.Equal(new[] { GameScreens.SlotLockRandom, GameScreens.SlotSelected }, looks.Select(l => l.sprite));
        double t = shop.timeWait;
        Assert.InRange(looks[1].at, 2 * t + 1 - Frame, 2 * t + 1 + Frame);
        Assert.True(shop.canAction.interactable);
        Assert.True(shop.hopSkins[5].imgHop!.gameObject.activeSelf);
        Assert.Equal(GameScreens.SlotUnselected, shop.hopSkins[0].imgBG!.sprite);
    }

    /// <summary>
    /// On the rare page: paid, saved and on the board at once, while the highlight still runs for
    /// (n + k + 1) steps and a second; the page is still the rare one when the shop opens again.
    /// </summary>
    [Fact]
    public void An_unlock_on_the_rare_page_reskins_the_board_before_the_run_ends_and_the_shop_reopens_there()
    {
        var (rig, shop) = Open("\"level\":5,\"diamond\":1234");
        rig.Press("NextRight");
        rig.Press("NextRight");
        Assert.Equal("RARE", shop.textTypeHop!.text);
        Assert.False(shop.imgNextRight!.activeSelf);
        Assert.True(shop.imgNextLeft!.activeSelf);

        rig.Press("ButtonUnlockRandom");
        double start = rig.host.Time;
        int winner = rig.Record.curHop;
        Assert.InRange(winner, 18, 26);
        Assert.Equal(1234 - 500, rig.Record.diamond);
        Assert.Equal(new[] { winner }, BoardSkins(rig.host));
        Assert.Equal(Enumerable.Range(18, 9), shop.listRandom);
        Assert.Equal(new[] { "action_type=_skin,action_name=_unlock,item_type=_rare,position=_main_screen" }, SkinRecords(rig));
        Assert.False(rig.host.Press("SelectHop0"));
        Assert.False(rig.host.Press("NextLeft"));

        int k = winner - 18;
        double lasts = (9 + k + 1) * shop.timeWait + 1;
        while (!shop.canAction!.interactable && rig.host.Time - start < 5) rig.host.Frame();
        Assert.InRange(rig.host.Time - start, lasts - Frame, lasts + Frame);

        rig.Press("ButtonCloseShop");
        rig.Press("ButtonShop");
        rig.host.Frame();
        Assert.Equal(2, shop.curType);
        Assert.Equal("RARE", shop.textTypeHop.text);
        Assert.Equal(GameScreens.SlotSelected, shop.hopSkins[k].imgBG!.sprite);
        Assert.Equal(UISkinManager.SkinSprite(winner), shop.hopSkins[k].imgHop!.sprite);
    }

    [Fact]
    public void Closing_the_shop_during_the_highlight_run_keeps_the_purchase_and_the_controls_come_back_on_reopening()
    {
        var (rig, shop) = Open("\"level\":5,\"diamond\":100");
        rig.Press("ButtonUnlockRandom");
        int winner = rig.Record.curHop;
        rig.host.Advance(0.3);
        rig.Press("ButtonCloseShop");
        rig.host.Advance(3);
        rig.Press("ButtonShop");
        rig.host.Frame();
        Assert.True(shop.canAction!.interactable);
        Assert.Equal(GameScreens.SlotSelected, shop.hopSkins[winner].imgBG!.sprite);
        Assert.All(Backgrounds(shop).Where((_, i) => i != 0 && i != winner), b => Assert.Equal(GameScreens.SlotLock, b));
        Assert.True(rig.host.Press("NextRight"));
    }

    /// <summary>The shop's counter follows the game's each frame and its highlight run reuses one wait: no garbage per frame.</summary>
    [Fact]
    public void Frames_with_the_shop_open_and_its_highlight_running_allocate_no_more_than_frames_without()
    {
        var rig = new OfferRig("\"level\":5,\"diamond\":1000");
        rig.host.Advance(1);
        var counted = new FrameAllocations();
        long Allocated(string what, int frames) => counted.Count(what, frames, rig.host.Frame, () => rig.host.Time);
        long without = Allocated("without", 100);
        rig.Press("ButtonShop");
        rig.host.Advance(0.5);
        long open = Allocated("open", 100);
        rig.Press("ButtonUnlockRandom");
        rig.host.Frame();
        long running = Allocated("running", 40);
        Assert.True(open <= without, open + " bytes with the shop open against " + without + " without" + counted.Detail);
        Assert.True(running <= without, running + " bytes during the highlight run against " + without + " without" + counted.Detail);
    }

    [Fact]
    public void Rewarded_gems_on_the_common_page_are_added_counted_and_logged_as_common()
    {
        var (rig, shop) = Open("\"level\":5,\"diamond\":20");
        rig.Press("NextRight");
        rig.PressAndWatch("ButtonRewardDiamond");
        Assert.Equal(20 + GameScreens.ShopRewardGems, rig.Record.diamond);
        Assert.Equal((20 + GameScreens.ShopRewardGems).ToString(), rig.Ui.textDiamond!.text);
        Assert.Equal(new[] { "ra_free_diamond" }, rig.RewardPositions());
        Assert.Equal(new[] { "action_type=_skin,action_name=_add_gem,item_type=_common,position=_main_screen" }, SkinRecords(rig));
    }

    public static TheoryData<int, int[], bool> NoUnlock => new()
    {
        // gems, unlocked skins of page one, toast expected
        { 99, new[] { 0 }, true },
        { 500, Enumerable.Range(0, 9).ToArray(), false },
        { 99, Enumerable.Range(0, 9).ToArray(), true },
    };

    /// <summary>Too few gems: the toast and nothing else. A complete page with enough gems: nothing at all (the gem test comes first).</summary>
    [Theory]
    [MemberData(nameof(NoUnlock))]
    public void Without_the_price_or_a_locked_skin_the_unlock_changes_nothing(int gems, int[] unlocked, bool toast)
    {
        var (rig, shop) = Open("\"level\":5,\"diamond\":" + gems + ",\"hopSkins\":" + Flags(unlocked));
        var before = rig.Record.hopSkins.ToArray();
        rig.Press("ButtonUnlockRandom");
        rig.host.Advance(3);
        Assert.Equal(gems, rig.Record.diamond);
        Assert.Equal(before, rig.Record.hopSkins);
        Assert.Equal(0, rig.Record.curHop);
        Assert.True(shop.canAction!.interactable);
        Assert.Equal(toast ? new[] { Constants.NOT_ENOUGH_DIAMOND } : Array.Empty<string>(), rig.host.toasts.messages);
        Assert.Empty(SkinRecords(rig));
    }

    [Fact]
    public void Choosing_an_unlocked_skin_reskins_the_board_and_locked_or_equipped_ones_change_nothing()
    {
        var prefs = new MemoryPreferences();
        var (rig, shop) = Open("\"level\":5,\"hopSkins\":" + Flags(new[] { 3, 12 }), prefs);
        string savedBefore = prefs.GetString(Constants.DATA_KEY);

        rig.Press("SelectHop4");
        rig.Press("SelectHop0");
        Assert.Equal(0, rig.Record.curHop);
        Assert.Equal(new[] { 0 }, BoardSkins(rig.host));

        rig.Press("SelectHop3");
        Assert.Equal(3, rig.Record.curHop);
        Assert.Equal(new[] { 3 }, BoardSkins(rig.host));
        Assert.Equal(GameScreens.SlotSelected, shop.hopSkins[3].imgBG!.sprite);
        Assert.Equal(GameScreens.SlotUnselected, shop.hopSkins[0].imgBG!.sprite);

        rig.Press("NextRight");
        rig.Press("SelectHop3");
        Assert.Equal(12, rig.Record.curHop);
        Assert.Equal(new[] { 12 }, BoardSkins(rig.host));
        rig.Press("NextLeft");
        Assert.Equal(GameScreens.SlotUnselected, shop.hopSkins[3].imgBG!.sprite);
        Assert.DoesNotContain(GameScreens.SlotSelected, Backgrounds(shop));

        // Choosing is kept in the record and saved with its next save, not at once.
        Assert.Equal(savedBefore, prefs.GetString(Constants.DATA_KEY));
        Assert.Empty(SkinRecords(rig));
    }

    /// <summary>
    /// The page's header sits right above its grid in every window shape the game takes, from 9:16 to
    /// 9:21; anchored to the top, it drifted away in tall windows and left an empty band between them.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(480, 1040)]
    [InlineData(450, 1050)]
    [InlineData(900, 1600)]
    public void The_page_header_sits_right_above_its_grid_in_every_window_shape(int width, int height)
    {
        float atNineSixteen = HeaderOverGrid(Open().shop);
        var (rig, shop) = Open();
        rig.host.world.Screen.Resize(width, height);
        rig.host.Frame();

        Assert.Equal(atNineSixteen, HeaderOverGrid(shop), 0.5f);
        Assert.InRange(atNineSixteen, 0f, 60f);
    }

    /// <summary>Reference units between the bottom of the page's picture and the top of the grid's first slot.</summary>
    private static float HeaderOverGrid(UISkinManager shop)
    {
        var picture = shop.imgTypeHop!.GetComponent<Vellmora.Engine.RectElement>()!.GetRect();
        var slot = shop.hopSkins[0].GetComponent<Vellmora.Engine.RectElement>()!.GetRect();
        return picture.y - (slot.y + slot.height);
    }
}
