using Vellmora.Engine;
using Vellmora.Game.Analytics;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Tests;

/// <summary>The in-game reward button: when it comes and goes, what it offers and what taking it pays.</summary>
public class RewardIngameTests
{
    private const double Frame = App.GameHost.FrameSeconds;

    /// <summary>A game whose stored remote delays are <paramref name="show"/> and <paramref name="hide"/>, in play.</summary>
    private static OfferRig Playing(int storedLevel = 5, int show = 15, int hide = 10, string extra = "")
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(RemoteConfigControl.TIME_SHOW_BUTTON_REWARD_INGAME, show);
        prefs.SetInt(RemoteConfigControl.TIME_HIDE_BUTTON_REWARD_INGAME, hide);
        var rig = new OfferRig("\"level\":" + storedLevel + extra, preferences: prefs);
        Assert.Equal(show, rig.host.Remote.time_show_button_reward_ingame);
        rig.Press("ButtonTapToStart");
        return rig;
    }

    private static bool Up(OfferRig rig) => rig.Ui.buttonFreeRewarded!.activeInHierarchy;

    /// <summary>Runs frames until the button's shown state changes; the seconds that took.</summary>
    private static double UntilChange(OfferRig rig, double limit = 120)
    {
        bool was = Up(rig);
        double start = rig.host.Time;
        while (rig.host.Time - start < limit)
        {
            rig.host.Frame();
            if (Up(rig) != was) return rig.host.Time - start;
        }
        return double.PositiveInfinity;
    }

    /// <summary>A gem offered by the button is drawn in the colour of every other gem on the screens.</summary>
    [Fact]
    public void The_offered_gem_wears_the_gems_colour()
    {
        var rig = Playing();
        var ui = rig.Ui;
        using (rig.host.world.Enter())
            do ui.SetupRewardIngame();
            while (ui.typeRewardIngame != TypeReward.Gem);
        var colours = new HashSet<Color>();
        void Walk(Transform t)
        {
            if (t.gameObject.GetComponent<UiImage>() is { sprite: "icon:gem" } image) colours.Add(image.color);
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }
        foreach (var canvas in rig.host.world.Ui.Canvases) Walk(canvas.transform);
        Assert.Single(colours);
    }

    public static TheoryData<Popup> EveryPopup => new(Enum.GetValues<Popup>());

    /// <summary>
    /// Due while any popup is open (the panels reached from the profile and the help too, whose dimmed
    /// backdrop it would otherwise sit on, bright and pressable), the button waits for it to close.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryPopup))]
    public void The_button_waits_while_a_popup_is_open(Popup popup)
    {
        var rig = Playing(show: 7, hide: 3);
        var ui = rig.Ui;
        ui.screens.Open(popup);
        rig.host.Advance(9);
        Assert.False(Up(rig));
        ui.screens.Close(popup);
        rig.host.Frame();
        rig.host.Frame();
        Assert.True(Up(rig));
    }

    [Theory]
    [InlineData(15, 10)]
    [InlineData(7, 3)]
    public void The_button_comes_up_after_the_show_delay_stays_for_the_hide_delay_and_comes_back_with_a_new_offer(int show, int hide)
    {
        var rig = Playing(show: show, hide: hide);
        var ui = rig.Ui;
        Assert.InRange(UntilChange(rig), show - Frame, show + Frame);
        Assert.True(ui.freeRewarded_showing);
        Assert.Equal("+" + ui.amountReward, ui.freeRewarded_Text!.text);
        Assert.Equal(ui.freeRewarded_ListIcon[(int)ui.typeRewardIngame], ui.freeRewarded_Item!.sprite);
        Assert.Equal(ui.freeRewarded_Show, ui.freeRewarded_Anim!.state);

        // It goes away with its hide animation, and is hidden two seconds later.
        rig.host.Advance(hide - Frame);
        Assert.True(ui.freeRewarded_showing);
        rig.host.Frame();
        Assert.False(ui.freeRewarded_showing);
        Assert.Equal("ButtonRewardHide", ui.freeRewarded_Anim.state);
        Assert.InRange(UntilChange(rig), UIManager.RewardButtonHideSeconds - Frame, UIManager.RewardButtonHideSeconds + Frame);

        // The next show delay counts from the hide, not from the button vanishing.
        Assert.InRange(UntilChange(rig), show - UIManager.RewardButtonHideSeconds - Frame, show - UIManager.RewardButtonHideSeconds + Frame);
        Assert.Equal("ButtonRewardShow", ui.freeRewarded_Anim.state);
        Assert.Empty(rig.host.Errors());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_button_never_comes_up_on_the_first_two_displayed_levels(int storedLevel)
    {
        var rig = Playing(storedLevel, show: 2, hide: 2);
        Assert.Equal(double.PositiveInfinity, UntilChange(rig, 60));
        Assert.False(rig.Ui.freeRewarded_showing);
    }

    /// <summary>The third displayed level is the first that offers it, after the show delay.</summary>
    [Fact]
    public void The_button_comes_up_from_the_third_displayed_level()
    {
        var rig = Playing(2, show: 2, hide: 2);
        Assert.Equal(3, rig.Record.GetLevelShow());
        Assert.InRange(UntilChange(rig, 60), 1.5, 3);
        Assert.True(rig.Ui.freeRewarded_showing);
    }

    public static TheoryData<TypeReward, int, string> Offers => new()
    {
        { TypeReward.Gem, 20, "show_reward_ad_ingameGem" },
        { TypeReward.Item_AddStick, 3, "show_reward_ad_ingameItem_AddStick" },
        { TypeReward.Item_RollBack, 2, "show_reward_ad_ingameItem_RollBack" },
    };

    /// <summary>
    /// Taking the offer pays it (a gem offer in ten equal arrivals), plays the hide state, hides the
    /// button two seconds later and keeps it away for the rest of the level; pressing it again during
    /// the hide asks for nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offers))]
    public void Taking_the_offer_pays_it_once_and_the_button_stays_away_until_the_next_start(TypeReward type, int amount, string eventName)
    {
        var rig = Playing(show: 4, hide: 10, extra: ",\"diamond\":7");
        var ui = rig.Ui;
        UntilChange(rig);
        // The draw is the game's own; the test sets the offer it wants, as a draw could have made it.
        ui.typeRewardIngame = type;
        ui.amountReward = amount;
        int sticks = rig.Record.itemAddStick, undos = rig.Record.itemRollBack;

        rig.PressAndWatch("ButtonRewardIngame");
        Assert.True(ui.freeRewarded_claimed);
        Assert.False(ui.freeRewarded_showing);
        Assert.Equal("ButtonRewardHide", ui.freeRewarded_Anim!.state);
        int shows = rig.RewardedShows;
        Assert.True(Up(rig));
        rig.Press("ButtonRewardIngame");
        Assert.Equal(shows, rig.RewardedShows);

        var counts = new List<int> { rig.Record.diamond };
        for (int i = 0; i < 150; i++)
        {
            rig.host.Frame();
            if (rig.Record.diamond != counts[^1]) counts.Add(rig.Record.diamond);
        }
        Assert.False(Up(rig));
        if (type == TypeReward.Gem) Assert.Equal(Enumerable.Range(0, 11).Select(i => 7 + i * amount / 10), counts);
        else Assert.Equal(new[] { 7 }, counts);
        Assert.Equal(sticks + (type == TypeReward.Item_AddStick ? amount : 0), rig.Record.itemAddStick);
        Assert.Equal(undos + (type == TypeReward.Item_RollBack ? amount : 0), rig.Record.itemRollBack);
        Assert.Equal(rig.Record.itemAddStick.ToString(), ui.textBtnAddStick!.text);
        Assert.Equal(rig.Record.itemRollBack.ToString(), ui.textBtnRollBack!.text);
        Assert.Equal(new[] { eventName }, rig.OfferEvents());
        Assert.Equal(new[] { "ra_reward_ingame" }, rig.RewardPositions());

        Assert.Equal(double.PositiveInfinity, UntilChange(rig, 60));
        // A new start brings it back.
        rig.Act(() => ui.screens.Show(PlayScreen.Start));
        rig.Press("ButtonTapToStart");
        Assert.False(ui.freeRewarded_claimed);
        Assert.InRange(UntilChange(rig), 4 - Frame, 4 + Frame);
    }

    [Fact]
    public void An_advert_closed_early_leaves_the_offer_up_to_go_away_on_time()
    {
        var rig = Playing(show: 4, hide: 10);
        UntilChange(rig);
        double upAt = rig.host.Time;
        int items = rig.Record.itemAddStick + rig.Record.itemRollBack;
        rig.PressAndClose("ButtonRewardIngame");
        Assert.True(rig.Ui.freeRewarded_showing);
        Assert.False(rig.Ui.freeRewarded_claimed);
        rig.host.Advance(10 - (rig.host.Time - upAt) + Frame);
        Assert.False(rig.Ui.freeRewarded_showing);
        Assert.Equal(items, rig.Record.itemAddStick + rig.Record.itemRollBack);
        Assert.Empty(rig.OfferEvents());
    }

    /// <summary>The draw: a type, then one to three of it, a gem offer in tens; all nine offers turn up.</summary>
    [Fact]
    public void The_offer_is_one_of_nine_drawn_evenly()
    {
        var rig = Playing();
        var seen = new Dictionary<(TypeReward, int), int>();
        for (int i = 0; i < 900; i++)
        {
            rig.Act(rig.Ui.SetupRewardIngame);
            var key = (rig.Ui.typeRewardIngame, rig.Ui.amountReward);
            seen[key] = seen.GetValueOrDefault(key) + 1;
        }
        var expected = new[] { (TypeReward.Gem, 10), (TypeReward.Gem, 20), (TypeReward.Gem, 30) }
            .Concat(new[] { TypeReward.Item_RollBack, TypeReward.Item_AddStick }.SelectMany(t => new[] { (t, 1), (t, 2), (t, 3) }));
        Assert.Equal(expected.OrderBy(k => k), seen.Keys.OrderBy(k => k));
        Assert.All(seen.Values, n => Assert.InRange(n, 60, 140));
    }

    /// <summary>A remote delay of 0 would flash the button every other frame, so the shortest wait is a second.</summary>
    [Fact]
    public void Zero_remote_delays_keep_a_second_between_changes()
    {
        var rig = Playing(show: 0, hide: 0);
        var ui = rig.Ui;
        Assert.InRange(UntilChange(rig), UIManager.MinRewardDelaySeconds - Frame, UIManager.MinRewardDelaySeconds + Frame);
        rig.host.Advance(UIManager.MinRewardDelaySeconds - Frame);
        Assert.True(ui.freeRewarded_showing);
        rig.host.Frame();
        Assert.False(ui.freeRewarded_showing);
        Assert.Equal(ui.freeRewarded_Hide, ui.freeRewarded_Anim!.state);
    }

    /// <summary>
    /// A show delay shorter than the two seconds the hidden button lingers brings a new offer up before
    /// the old one's delayed hide falls due; that hide must not take the new offer away.
    /// </summary>
    [Fact]
    public void A_new_offer_that_comes_up_before_the_old_one_is_hidden_stays_up()
    {
        var rig = Playing(show: 1, hide: 3);
        var ui = rig.Ui;
        UntilChange(rig);
        rig.host.Advance(3);
        Assert.Equal(ui.freeRewarded_Hide, ui.freeRewarded_Anim!.state);
        rig.host.Advance(1);
        Assert.True(ui.freeRewarded_showing);
        Assert.Equal(ui.freeRewarded_Show, ui.freeRewarded_Anim.state);
        rig.host.Advance(1.5);
        Assert.True(ui.freeRewarded_showing);
        Assert.True(Up(rig), "the old offer's delayed hide took the new one away");
    }
}
