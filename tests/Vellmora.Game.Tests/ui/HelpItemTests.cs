/*
 * Plays the help buttons through OfferRig and checks the board, the saved item counts, the button
 * badges, the toasts and the adverts asked for. Most tests start from Playing, which deals a
 * three-stick board and taps past the start panel. A help with items in stock spends one directly;
 * with none it goes through an advert, which credits an item before the popup's answer spends it.
 * The later tests cover the direct advert entry, the level skip and presses after the board is
 * won.
 */
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>The add-stick and roll-back buttons, their counts and advert badges, the item popup and the skip.</summary>
public class HelpItemTests
{
    private static OfferRig Playing(string record = "\"level\":5")
    {
        var rig = new OfferRig(record);
        rig.Press("ButtonTapToStart");
        return rig;
    }

    /// <summary>
    /// Takes the top blue ring from stick 0 to the empty stick 2, so that a roll back has a move to
    /// undo. Checking the board here keeps a refused tap from passing for a roll back later.
    /// </summary>
    private static void MoveOnce(OfferRig rig)
    {
        rig.host.Taps(0, 2);
        Assert.Equal(new[] { new[] { R, R, R }, new[] { B, B, B, R }, new[] { B } }, rig.host.Colours());
    }

    [Fact]
    public void Add_stick_spends_its_items_one_a_press_and_at_none_the_badge_turns_into_an_advert()
    {
        var rig = Playing();
        var ui = rig.Ui;
        Assert.Equal("2", ui.textBtnAddStick!.text);
        Assert.False(OfferRig.Shown(ui.iconAdBtnAddStick));

        rig.Press("ButtonItemAddStick");
        Assert.Equal(4, rig.host.Game.sticks.Count);
        Assert.Equal(1, rig.Record.itemAddStick);
        Assert.Equal("1", ui.textBtnAddStick.text);
        Assert.True(OfferRig.Shown(ui.textBtnAddStick.gameObject));

        rig.Press("ButtonItemAddStick");
        Assert.Equal(0, rig.Record.itemAddStick);
        Assert.False(OfferRig.Shown(ui.textBtnAddStick.gameObject));
        Assert.True(OfferRig.Shown(ui.iconAdBtnAddStick));

        // Now a press only asks for an advert; nothing is added until it is earned.
        int shows = rig.RewardedShows;
        // The advert is asked for but not watched, so the five sticks are the three dealt plus the
        // two items already spent.
        rig.Press("ButtonItemAddStick");
        Assert.Equal(shows + 1, rig.RewardedShows);
        Assert.Equal(5, rig.host.Game.sticks.Count);
        Assert.Equal(0, rig.Record.itemAddStick);
        Assert.Empty(rig.OfferEvents());
    }

    public static TheoryData<TypeHelp, bool, int, string[]> PopupPaths => new()
    {
        // item, three more?, count at the end, offer events
        { TypeHelp.add_stick, false, 0, new[] { "show_reward_ad_add_stick" } },
        { TypeHelp.add_stick, true, 3, new[] { "show_reward_ad_add_stick", "show_reward_ad_add_stick_x3" } },
        { TypeHelp.roll_back, false, 0, new[] { "show_reward_ad_roll_back" } },
        { TypeHelp.roll_back, true, 3, new[] { "show_reward_ad_roll_back", "show_reward_ad_roll_back_x3" } },
    };

    /// <summary>
    /// With no items left, an earned advert grants one item and opens the popup; either answer spends one
    /// item on the board at once, and the three-more answer first grants three more.
    /// </summary>
    [Theory]
    [MemberData(nameof(PopupPaths))]
    public void An_earned_item_advert_opens_the_popup_and_either_answer_uses_the_item(TypeHelp item, bool threeMore, int countAfter, string[] events)
    {
        // Both counts start at zero so that the press leads to an advert instead of spending a
        // stored item.
        var rig = Playing("\"level\":5,\"itemAddStick\":0,\"itemRollBack\":0");
        var ui = rig.Ui;
        bool stick = item == TypeHelp.add_stick;
        // Reads the record afresh at each call, so the same check serves before and after the item
        // is spent.
        int Count() => stick ? rig.Record.itemAddStick : rig.Record.itemRollBack;
        // Without a move to undo, the roll back would keep its item and the final count would be
        // one too high.
        if (!stick) MoveOnce(rig);

        rig.PressAndWatch(stick ? "ButtonItemAddStick" : "ButtonItemRollBack");
        Assert.True(OfferRig.Shown(ui.popupAddItems));
        Assert.Equal(stick, OfferRig.Shown(ui.popupAddItems_itemAddStick));
        Assert.Equal(!stick, OfferRig.Shown(ui.popupAddItems_itemRollBack));
        Assert.Equal(item, ui.typePopupAddItems);
        Assert.Equal(1, Count());

        if (threeMore)
        {
            // The count is taken before the press, so the advert this press opens is the one that
            // gets watched.
            int shows = rig.RewardedShows;
            rig.Press("ButtonX3Item");
            // Pressing for three more grants nothing by itself; the single item is still the one
            // the first advert earned.
            Assert.Equal(1, Count());
            rig.WatchToTheEnd(shows);
        }
        else rig.Press("ButtonNoThankPopupItem");
        // The board and the badges are compared only after the help's animation has had time to
        // finish.
        rig.host.Advance(HostSteps.Settle);

        Assert.False(OfferRig.Shown(ui.popupAddItems));
        // One item is granted and one spent, which leaves 0; with three more the sum is 1 + 3 - 1
        // = 3.
        Assert.Equal(countAfter, Count());
        Assert.Equal(countAfter.ToString(), (stick ? ui.textBtnAddStick : ui.textBtnRollBack)!.text);
        Assert.Equal(countAfter == 0, OfferRig.Shown(stick ? ui.iconAdBtnAddStick : ui.iconAdBtnRollBack));
        // An added stick makes four of the three dealt. A roll back returns the blue ring to stick
        // 0 and empties stick 2, which is the board as it was before MoveOnce.
        if (stick) Assert.Equal(4, rig.host.Game.sticks.Count);
        else Assert.Equal(new[] { new[] { R, R, R, B }, new[] { B, B, B, R }, Array.Empty<int>() }, rig.host.Colours());
        Assert.Equal(events, rig.OfferEvents());
        var positions = stick ? new[] { "ra_add_stick", "ra_add_stick_x3" } : new[] { "ra_roll_back", "ra_roll_back_x3" };
        // The second advert position is expected only when three more were asked for.
        Assert.Equal(positions.Take(threeMore ? 2 : 1), rig.RewardPositions());
        Assert.Empty(rig.host.Errors());
    }

    [Fact]
    public void Rolling_back_with_nothing_to_undo_keeps_the_granted_item_and_says_so()
    {
        // No move is made before the press, so the undo has nothing to act on even though the
        // advert was earned.
        var rig = Playing("\"level\":5,\"itemRollBack\":0");
        rig.PressAndWatch("ButtonItemRollBack");
        rig.Press("ButtonNoThankPopupItem");

        Assert.Equal(new[] { Constants.UNDO_IS_OVER }, rig.host.toasts.messages);
        // The item stays at 1 because it is taken only when the undo happens, and the badge goes
        // on showing the count instead of the advert icon.
        Assert.Equal(1, rig.Record.itemRollBack);
        Assert.Equal("1", rig.Ui.textBtnRollBack!.text);
        Assert.False(OfferRig.Shown(rig.Ui.iconAdBtnRollBack));
    }

    [Fact]
    public void Adverts_closed_before_their_reward_grant_nothing_and_leave_the_popup_open()
    {
        var rig = Playing("\"level\":5,\"itemAddStick\":0");
        rig.PressAndClose("ButtonItemAddStick");
        Assert.False(OfferRig.Shown(rig.Ui.popupAddItems));
        Assert.Equal(0, rig.Record.itemAddStick);

        // The first advert now runs to its end and grants one item, while the one for three more
        // is closed early. The popup therefore still waits for an answer.
        rig.PressAndWatch("ButtonItemAddStick");
        rig.PressAndClose("ButtonX3Item");
        Assert.True(OfferRig.Shown(rig.Ui.popupAddItems));
        Assert.Equal(1, rig.Record.itemAddStick);
        // The granted item is not used until the popup is answered, so no stick has been added
        // yet.
        Assert.Equal(3, rig.host.Game.sticks.Count);
        // Of the three adverts opened, the two closed early send no offer event.
        Assert.Equal(new[] { "show_reward_ad_add_stick" }, rig.OfferEvents());
    }

    /// <summary>
    /// The straight-to-advert add-stick entry credits the item its stick spends, so the count never
    /// goes below 0; at the stick limit the item is kept, as any advert's item is.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 0, false)]
    [InlineData(16, 16, 1, true)]
    public void The_direct_add_stick_advert_never_takes_the_count_below_zero(int sticks, int sticksAfter, int itemsAfter, bool limited)
    {
        // Two filled sticks come first and the rest are empty, so the board's size can be set
        // without changing its rings. Sixteen sticks is the size at which another one is refused.
        var board = new int[sticks][];
        board[0] = new[] { R, R, R, B };
        board[1] = new[] { B, B, B, R };
        for (int i = 2; i < sticks; i++) board[i] = Array.Empty<int>();
        var rig = new OfferRig("\"level\":5,\"itemAddStick\":0", Ids(board));
        rig.Press("ButtonTapToStart");

        int shows = rig.RewardedShows;
        // The handler is called directly, not through a button press, and no popup stands between
        // the advert and the new stick.
        rig.Act(rig.Ui.ButtonRewardStick);
        rig.WatchToTheEnd(shows);

        Assert.Equal(sticksAfter, rig.host.Game.sticks.Count);
        // With room on the board the credited item is spent at once, 0 + 1 - 1 = 0. At sixteen
        // sticks nothing is added, so the credit remains as 1 and a toast gives the reason.
        Assert.Equal(itemsAfter, rig.Record.itemAddStick);
        Assert.Equal(limited ? new[] { Constants.CONTAINER_LIMITED } : Array.Empty<string>(), rig.host.toasts.messages);
        Assert.Equal(new[] { "show_reward_ad_add_stick" }, rig.OfferEvents());
        Assert.Equal(new[] { "ra_add_stick" }, rig.RewardPositions());
    }

    [Fact]
    public void Skipping_counts_the_level_as_won_and_sends_no_offer_event()
    {
        var rig = Playing();
        rig.PressAndWatch("ButtonRewardSkipLevel");
        rig.host.Advance(0.1);
        Assert.Equal(GameState.WIN, rig.host.Game.gameState);
        // The record moves from level 5 to 6, just as a win would move it, though no ring was
        // sorted.
        Assert.Equal(6, rig.Record.level);
        Assert.True(rig.host.LevelPassedShown());
        // The panel tells the truth about an unsorted board.
        Assert.Equal((UIManager.SkippedTitle, UIManager.SkippedSubtitle), (rig.Ui.textPassedTitle!.text, rig.Ui.textPassedSubtitle!.text));
        Assert.Empty(rig.OfferEvents());
        Assert.Equal(new[] { "ra_skip_level" }, rig.RewardPositions());
    }

    /// <summary>
    /// Once the winning move is made the board's undo list is gone and the board is about to go: no
    /// advert for a help that cannot act, and no item spent on it.
    /// </summary>
    [Theory]
    [InlineData("ButtonItemRollBack", 0)]
    [InlineData("ButtonItemRollBack", 2)]
    [InlineData("ButtonItemAddStick", 0)]
    [InlineData("ButtonItemAddStick", 2)]
    public void A_help_pressed_after_the_winning_move_asks_for_nothing(string button, int items)
    {
        // Both stocks are tried because they fail differently: with 0 items a press could open an
        // advert, and with 2 it could spend one.
        var rig = new OfferRig("\"level\":5,\"itemRollBack\":" + items + ",\"itemAddStick\":" + items, OneMove);
        rig.Press("ButtonTapToStart");
        rig.host.ClickStick(0);
        rig.host.ClickStick(1);
        rig.host.Advance(0.2);
        Assert.Equal(GameState.WIN, rig.host.Game.gameState);
        // The baselines are taken after the win, so that only what the help press itself causes
        // can change them.
        int shows = rig.RewardedShows;
        int sticks = rig.host.Game.sticks.Count;

        rig.Press(button);
        rig.host.Advance(0.2);
        Assert.Equal(shows, rig.RewardedShows);
        // The press is ignored silently: there is no toast about an empty undo list or a full
        // board.
        Assert.Empty(rig.host.toasts.messages);
        Assert.Equal(sticks, rig.host.Game.sticks.Count);
        Assert.Equal(items, rig.host.Record.itemRollBack);
        Assert.Equal(items, rig.host.Record.itemAddStick);
    }
}
