/*
 * Plays the game headlessly through its keyboard, mouse and gamepad controls and checks that each
 * input does what a click on the matching button or stick would. KeySteps holds the extension
 * methods the tests share: a test builds a GameHost with Playing, sends keys through Key or Keys,
 * lets time pass with Advance, then reads the game, the UI, the record or DesktopControls. Enter
 * normally has to come first, because a new host stands on the start panel and the board hears
 * nothing until play begins. The tests share only readonly boards and tables, and the second half
 * of the class also measures tooltips, cards and hover glows by their rectangles.
 */
using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>Keys press, frame by frame, the way the desktop delivers them; the gamepad arrives as the same keys.</summary>
internal static class KeySteps
{
    /// <summary>
    /// Queues the key and runs exactly one frame, so the key has been handled when this returns.
    /// Anything slower, such as a ring still travelling, needs an Advance before it is checked.
    /// </summary>
    public static void Key(this GameHost host, KeyCode key)
    {
        host.world.Input.QueueKey(key);
        host.Frame();
    }

    /// <summary>
    /// Each key gets a frame of its own, so two keys in one call never arrive together. That is
    /// what lets D1, D2 mean "lift here, then drop there".
    /// </summary>
    public static void Keys(this GameHost host, params KeyCode[] keys)
    {
        foreach (var k in keys) host.Key(k);
    }

    /// <summary>
    /// The instance belongs to this host's world, so tests that run two hosts read the controls of
    /// the right one. The null-forgiving mark means a world without controls fails at the first use
    /// of the result.
    /// </summary>
    public static DesktopControls Controls(this GameHost host) => host.world.GetInstance<DesktopControls>()!;

    public static DesktopOptions Options(this GameHost host) => host.world.GetInstance<DesktopOptions>()!;

    /// <summary>A host whose record is past the first levels, so no guide, rating or first-level rule is in the way.</summary>
    public static GameHost Playing(int[] ids, IPreferences? preferences = null, int storedLevel = 3)
    {
        // A store passed in by the caller is kept, so a second host built on it sees what the
        // first one saved.
        preferences ??= new MemoryPreferences();
        // The record is written only when there is none: with storedLevel 3 it is {"level":3}, and
        // everything else in it takes its default. On a store that already holds a record,
        // storedLevel has no effect.
        if (!preferences.HasKey(Constants.DATA_KEY)) preferences.SetString(Constants.DATA_KEY, "{\"level\":" + storedLevel + "}");
        // The boards of FullAndStuck, on which no move exists, are started through here as well,
        // with playStuckBoards set.
        return new GameHost(preferences, Everywhere(ids), new GameOptions { skipSplash = true, playStuckBoards = true });
    }

    /// <summary>Window pixel at the middle of the shown button wired to <paramref name="operation"/>.</summary>
    public static Vector2 PixelOf(this GameHost host, string operation)
    {
        // The rectangle is in canvas units with y growing upwards, while the pointer wants window
        // pixels with y growing downwards. So both axes are multiplied by UiScale and y is then
        // taken from the height: at scale 2 in a window 800 high, a centre of (100, 50) becomes
        // (200, 700).
        var rect = host.world.Ui.FindButton(operation)!.GetComponent<RectElement>()!.GetRect();
        var s = host.world.Screen;
        return new Vector2(rect.Center.X * s.UiScale, s.height - rect.Center.Y * s.UiScale);
    }

    /// <summary>
    /// A stick stands in the 3D scene, not on the canvas, so its pixel comes from projecting the
    /// centre of its collider through the main camera. The index is the one in Game.sticks, not the
    /// number key that reaches it.
    /// </summary>
    public static Vector2 PixelOfStick(this GameHost host, int stick)
    {
        var collider = host.Game.sticks[stick].GetComponent<BoxCollider>()!;
        return host.world.Render.mainCamera!.WorldToScreenPoint(collider.WorldCenter, host.world.Screen);
    }

    /// <summary>n full sticks of mixed colours: every tap lifts or puts back, no move is ever possible.</summary>
    public static int[] FullAndStuck(int n)
    {
        // Lists every colour four times in a row; from the thirteenth stick on the colours start
        // again at 1, so 14 sticks hold eight rings each of colours 1 and 2.
        var rings = new int[n * 4];
        for (int i = 0; i < rings.Length; i++) rings[i] = 1 + i / 4 % 12;
        var sticks = new int[n][];
        // Takes every n-th ring, so from n = 4 upwards two neighbours on a stick come from
        // different groups of four and differ in colour. With n = 6 stick 0 gets rings 0, 6, 12
        // and 18, which are colours 1, 2, 4 and 5 from bottom to top.
        for (int i = 0; i < n; i++) sticks[i] = new[] { rings[i], rings[n + i], rings[2 * n + i], rings[3 * n + i] };
        return Ids(sticks);
    }
}

/// <summary>
/// Boards are written as one array per stick, bottom ring first, and an empty array is an empty
/// stick. A stick holds four rings, and a move carries all the top rings of the lifted colour that
/// it can, so a single pair of keys may move several rings.
/// </summary>
public class KeyboardPlayTests
{
    /// <summary>
    /// In the order of the keyboard's top row, where 0 comes after 9: index k is the key for the (k
    /// + 1)-th stick in reading order, and D0 is the tenth.
    /// </summary>
    private static readonly KeyCode[] Digits =
    {
        KeyCode.D1, KeyCode.D2, KeyCode.D3, KeyCode.D4, KeyCode.D5, KeyCode.D6, KeyCode.D7, KeyCode.D8, KeyCode.D9, KeyCode.D0,
    };

    /// <summary>Two moves on one row of four sticks: the reds onto the reds, then the last blue onto the blues.</summary>
    private static readonly int[] TwoMoves = Ids(new[] { B, R, R }, new[] { R, R }, new[] { B, B, B }, Array.Empty<int>());

    /// <summary>
    /// Runs the full circle of start panel, play, win and next start panel. Enter has a different
    /// job at each stop: it starts the level, drops the last ring and then presses the next-level
    /// button.
    /// </summary>
    [Fact]
    public void A_whole_level_is_won_and_the_next_one_reached_from_the_keyboard_alone()
    {
        var host = KeySteps.Playing(TwoMoves);
        host.Key(KeyCode.Enter);
        Assert.Equal(GameState.PLAYING, host.Game.gameState);
        Assert.True(host.Ui.uiPlaying!.activeSelf);

        // Number keys: the reds go from the first stick to the second.
        host.Keys(KeyCode.D1, KeyCode.D2);
        host.Advance(HostSteps.Settle);
        // Two reds joined two reds, so stick 1 now holds four of one colour and counts as done.
        Assert.True(host.Game.sticks[1].isDone);

        // Arrows and Space, then Enter: the blue goes from the first stick to the third and wins.
        host.Keys(KeyCode.Left, KeyCode.Space, KeyCode.Right, KeyCode.Right, KeyCode.Enter);
        // D2 left the highlight on stick 1, so Left goes to stick 0, where Space lifts the blue,
        // and two Rights reach stick 2, where Enter drops it. The walk works only because number
        // keys move the highlight too.
        host.Advance(HostSteps.Settle);
        Assert.True(host.LevelPassedShown());
        Assert.Equal(UIManager.PassedSubtitle, host.Ui.textPassedSubtitle!.text);
        // The stored level was 3 and the win raises it to 4. The board loaded next is Lv_5, one
        // above the recorded number.
        Assert.Equal(4, host.Record.level);

        host.Key(KeyCode.Enter);
        host.Advance(5);
        Assert.True(host.Ui.uiStart!.activeSelf);
        Assert.False(host.LevelPassedShown());
        Assert.Equal("levels/Lv_5", host.Game.currentLevelPath);
        Assert.Equal(GameState.IDLE, host.Game.gameState);
    }

    /// <summary>
    /// Each row pairs a stick count with the stick index that each number key should pick. Only ten
    /// keys exist, so the lists for 12 and 14 sticks stop after ten entries and the remaining front
    /// sticks have no number.
    /// </summary>
    public static TheoryData<int, int[]> ReadingOrders => new()
    {
        // Sticks as the board lays them out; the number keys read them row by row from the top of the
        // window (the back of the board), left to right.
        { 4, new[] { 0, 1, 2, 3 } },
        { 6, new[] { 3, 4, 5, 0, 1, 2 } },
        { 9, new[] { 5, 6, 7, 8, 0, 1, 2, 3, 4 } },
        { 12, new[] { 8, 9, 10, 11, 4, 5, 6, 7, 0, 1 } },
        { 14, new[] { 10, 11, 12, 13, 5, 6, 7, 8, 9, 0 } },
    };

    [Theory]
    [MemberData(nameof(ReadingOrders))]
    public void Number_keys_pick_the_sticks_row_by_row_from_the_top_and_left_to_right(int sticks, int[] expected)
    {
        var host = KeySteps.Playing(KeySteps.FullAndStuck(sticks));
        host.Key(KeyCode.Enter);
        for (int k = 0; k < Digits.Length; k++)
        {
            // Read before the key goes in, because a number beyond the board must leave the
            // highlight where it was. With 4 sticks, keys 5 to 0 must all leave it on stick 3.
            int before = host.Controls().highlightedStick;
            host.Key(Digits[k]);
            host.Advance(0.5);
            // A number past the board's sticks picks nothing.
            Assert.Equal(k < expected.Length ? expected[k] : before, host.Controls().highlightedStick);
            // The keys follow one another on the same board, so a tap may either lift a ring or
            // put back the one lifted before. Both results are accepted; what must not happen is
            // that some other stick holds the lifted ring.
            if (k < expected.Length) Assert.True(host.Game.cacheIndexTap1 == expected[k] || host.Game.cacheIndexTap1 == -1);
        }
    }

    /// <summary>
    /// Each step is the arrow's letter, a colon and the stick that must be highlighted afterwards.
    /// Right at the end of a row goes on to the start of the next (5 to 0 with six sticks), Left
    /// from the very first stick goes round to the last (8 to 3 with twelve), and Up or Down at the
    /// edge stays put.
    /// </summary>
    public static TheoryData<int, string> ArrowWalks => new()
    {
        // Six sticks show as 3 4 5 over 0 1 2; the first arrow only shows the highlight.
        { 6, "R:3 R:4 R:5 R:0 L:5 D:2 D:2 U:5 L:4 D:1 U:4" },
        // Twelve show as 8–11 over 4–7 over 0–3.
        { 12, "D:8 D:4 D:0 D:0 R:1 U:5 U:9 U:9 L:8 L:3" },
    };

    [Theory]
    [MemberData(nameof(ArrowWalks))]
    public void Arrows_walk_the_highlight_along_the_rows_and_between_them(int sticks, string walk)
    {
        var host = KeySteps.Playing(KeySteps.FullAndStuck(sticks));
        host.Key(KeyCode.Enter);
        foreach (var step in walk.Split(' '))
        {
            var key = step[0] switch { 'R' => KeyCode.Right, 'L' => KeyCode.Left, 'U' => KeyCode.Up, _ => KeyCode.Down };
            host.Key(key);
            // The message carries the step because one walk makes many checks in a single test
            // case, and the two numbers alone would not tell which arrow went wrong.
            Assert.True(int.Parse(step[2..]) == host.Controls().highlightedStick, "after " + step + " the highlight is on " + host.Controls().highlightedStick);
        }
        // Moving never taps: nothing was lifted.
        Assert.Equal(-1, host.Game.cacheIndexTap1);
    }

    /// <summary>
    /// Follows the rewarded route to its end: no undo left, advert asked for, shown, reward earned,
    /// advert hidden, one undo item granted. The key itself undoes nothing here.
    /// </summary>
    [Fact]
    public void Ctrl_Z_with_no_undo_left_offers_the_rewarded_advert_and_its_reward_is_the_undo_item()
    {
        var rig = new AdRig();
        var host = rig.host;
        host.Key(KeyCode.Enter);
        // The count is changed behind the UI's back, so the undo button has to be set up again
        // before the key is pressed. SetupButtonRollBack is called directly rather than from a
        // frame, hence the Enter scope around it.
        host.Record.itemRollBack = 0;
        using (host.world.Enter()) host.Ui.SetupButtonRollBack();
        rig.Forget();

        host.Key(KeyCode.CtrlZ);
        Assert.Equal("show_rewarded:" + AdRig.Rewarded, rig.Sdk.calls[^1]);
        // The callbacks are sent in the order displayed, reward, hidden, and only after the last
        // of them and a second of game time are the reward and its status event checked.
        rig.Notify(s => s.Displayed(AdRig.Rewarded));
        rig.Notify(s => s.EarnReward(AdRig.Rewarded));
        rig.Notify(s => s.Hidden(AdRig.Rewarded));
        host.Advance(1);
        Assert.Equal(new[] { "_ads_reward,_succeed,-,ra_roll_back" }, rig.AdStatus());
        Assert.Equal(1, host.Record.itemRollBack);
    }

    public static TheoryData<string> Adverts => new() { "interstitial", "rewarded" };

    /// <summary>
    /// Keys go to the advert alone while it is on screen, and to the game again once it has closed: the
    /// controller's own "an advert is up" flag is never cleared on the desktop, so it cannot be the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Adverts))]
    public void After_an_advert_closes_the_keys_and_right_click_play_again(string advert)
    {
        // One body serves both kinds of advert. They differ in the key that brings them up, R for
        // the restart's interstitial and U with no undo left for the rewarded one, and in whether
        // a reward is earned before the advert closes.
        var rig = new AdRig();
        var host = rig.host;
        host.Key(KeyCode.Enter);
        string unit;
        if (advert == "interstitial")
        {
            unit = AdRig.Inter;
            host.Key(KeyCode.R);
        }
        else
        {
            unit = AdRig.Rewarded;
            host.Record.itemRollBack = 0;
            using (host.world.Enter()) host.Ui.SetupButtonRollBack();
            host.Key(KeyCode.U);
        }
        // Makes sure an advert really was asked for. Without it, keys that did nothing would pass
        // the next check for the wrong reason.
        Assert.StartsWith("show_", rig.Sdk.calls[^1]);
        rig.Notify(s => s.Displayed(unit));
        // Any of these keys could start, lift or drop if it got through to the game, so a lifted
        // index still at -1 shows that the advert kept them.
        host.Keys(KeyCode.Enter, KeyCode.D2, KeyCode.Space);
        Assert.Equal(-1, host.Game.cacheIndexTap1);
        if (advert == "rewarded") rig.Notify(s => s.EarnReward(unit));
        rig.Notify(s => s.Hidden(unit));
        host.Advance(1);

        // The reward's popup closes with Backspace; the restart put the start panel back.
        host.Key(KeyCode.Backspace);
        if (host.Ui.uiStart!.activeSelf) host.Key(KeyCode.Enter);
        host.Key(KeyCode.D2);
        // The same D2 that was ignored during the advert now lifts from stick 1, and the right
        // button puts the ring back. The final D2, D1 makes the winning move, so the board must
        // have come through the advert and the popup intact.
        Assert.Equal(1, host.Game.cacheIndexTap1);
        host.Key(KeyCode.MouseRight);
        Assert.Equal(-1, host.Game.cacheIndexTap1);
        host.Keys(KeyCode.D2, KeyCode.D1);
        host.Advance(HostSteps.Settle);
        Assert.Equal(GameState.WIN, host.Game.gameState);
    }

    /// <summary>
    /// Five sticks, one move made (stick 0's blue onto stick 3's blue), so undo, restart and the helps
    /// all have something to act on.
    /// </summary>
    private static readonly int[] Mid = Ids(new[] { R, G, B }, new[] { G, R, R }, new[] { G, B, R }, new[] { B, G, B }, Array.Empty<int>());

    /// <summary>
    /// The columns are a label for the failure message, the key, the button's operation and how
    /// many undo and add-stick items the record holds. Rows with 0 items take the branch where the
    /// item has run out, so both branches are compared.
    /// </summary>
    public static TheoryData<string, KeyCode, string, int> KeyAndClick => new()
    {
        { "undo with items", KeyCode.U, "ButtonItemRollBack", 2 },
        { "undo with none left", KeyCode.CtrlZ, "ButtonItemRollBack", 0 },
        { "restart", KeyCode.R, "ButtonRestart", 2 },
        { "add a stick", KeyCode.A, "ButtonItemAddStick", 2 },
        { "add a stick with none left", KeyCode.A, "ButtonItemAddStick", 0 },
        { "skip", KeyCode.S, "ButtonRewardSkipLevel", 2 },
        { "settings", KeyCode.Escape, "ButtonSetting", 2 },
    };

    /// <summary>Everything the player and the outside services can see of a game.</summary>
    private static string Trace(GameHost host) => string.Join("\n",
        string.Join(",", host.journal.entries), string.Join(",", host.analytics.EventNames), string.Join(",", host.toasts.messages),
        string.Join(",", host.ads.calls), "rollback " + host.Record.itemRollBack + " addstick " + host.Record.itemAddStick,
        string.Join("|", host.Colours().Select(s => string.Join(",", s))), "lifted " + host.Game.cacheIndexTap1,
        "start " + host.Ui.uiStart!.activeSelf + " settings " + host.Ui.uiSetting!.activeSelf + " passed " + host.LevelPassedShown(),
        "state " + host.Game.gameState);

    [Theory]
    [MemberData(nameof(KeyAndClick))]
    public void A_key_and_a_click_on_its_button_leave_the_same_trace(string what, KeyCode key, string operation, int items)
    {
        // Plays the same opening on a fresh host each time; only the last input differs between
        // key and click. Nothing carries over from one run to the other, so a difference in the
        // traces comes from that input.
        string Play(bool byKey)
        {
            var host = KeySteps.Playing(Mid);
            host.Record.itemRollBack = host.Record.itemAddStick = items;
            using (host.world.Enter())
            {
                // Both buttons are set up again after the counts change, so that they match the
                // record before either input arrives.
                host.Ui.SetupButtonRollBack();
                host.Ui.SetupButtonAddStick();
            }
            host.Press("ButtonTapToStart");
            host.Taps(0, 3);
            // The click must really land. If the button could not be pressed and the key did
            // nothing either, the two traces would agree and the test would prove nothing.
            if (byKey) host.Key(key);
            else Assert.True(host.Press(operation), what + ": the button cannot be pressed");
            host.Advance(HostSteps.Settle);
            return Trace(host);
        }

        // The click's trace is the expected side, so a failure reads as the key straying from what
        // the button does.
        Assert.Equal(Play(byKey: false), Play(byKey: true));
    }

    /// <summary>
    /// Uses a first-level board instead of Playing, which skips past the guide. Stick 0 is picked
    /// three times before stick 1, so the guide has to cope with repeated picks as well as the
    /// right one, and its step count and both hands are added to the trace.
    /// </summary>
    [Fact]
    public void On_the_first_level_a_number_key_moves_the_guide_on_as_a_click_does()
    {
        string Play(bool byKey)
        {
            var host = HostSteps.Board(OneMove);
            foreach (var stick in new[] { 0, 0, 0, 1 })
            {
                if (byKey) host.Key(stick == 0 ? KeyCode.D1 : KeyCode.D2);
                else host.ClickStick(stick);
                host.Advance(HostSteps.Settle);
            }
            host.Advance(HostSteps.Settle);
            return Trace(host) + "\nguide " + host.Ui.guideSteps + " " + host.Ui.guideHand1!.activeSelf + host.Ui.guideHand2!.activeSelf;
        }

        Assert.Equal(Play(byKey: false), Play(byKey: true));
    }

    /// <summary>
    /// The keys pressed under the settings would each leave a different mark on the game, and the
    /// checks after them look for those marks one at a time.
    /// </summary>
    [Fact]
    public void Under_the_settings_the_board_and_its_buttons_hear_no_keys_and_Escape_or_Enter_closes_it()
    {
        var host = KeySteps.Playing(Mid);
        host.Key(KeyCode.Enter);
        host.Key(KeyCode.Escape);
        Assert.True(host.Ui.uiSetting!.activeSelf);

        host.Keys(KeyCode.D1, KeyCode.Space, KeyCode.U, KeyCode.R, KeyCode.A, KeyCode.Right);
        host.Advance(HostSteps.Settle);
        // In order: no ring lifted by D1 or Space, no highlight brought up by Right, no undo item
        // spent by U, no sixth stick added by A and no restart by R. The 2 is the undo count of a
        // record that stores only its level.
        Assert.Equal(-1, host.Game.cacheIndexTap1);
        Assert.Equal(-1, host.Controls().highlightedStick);
        Assert.Equal(2, host.Record.itemRollBack);
        Assert.Equal(5, host.Game.sticks.Count);
        Assert.Equal(GameState.PLAYING, host.Game.gameState);

        host.Key(KeyCode.Escape);
        Assert.False(host.Ui.uiSetting.activeSelf);
        // Opens the settings a second time so that Enter can be tried as the closing key. The D1
        // that follows shows that the board hears keys again.
        host.Key(KeyCode.Escape);
        host.Key(KeyCode.Enter);
        Assert.False(host.Ui.uiSetting.activeSelf);
        // Five sticks show as 3 4 over 0 1 2.
        host.Key(KeyCode.D1);
        Assert.Equal(3, host.Game.cacheIndexTap1);
    }

    /// <summary>
    /// The shop is opened from the start panel, without starting play, and stands for any popup
    /// with a close button.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Backspace)]
    public void Escape_and_Back_close_whichever_popup_is_on_top_through_its_own_close_button(KeyCode key)
    {
        var host = KeySteps.Playing(Mid);
        Assert.True(host.Press("ButtonShop"));
        var shop = host.world.Ui.FindButton("ButtonCloseShop")!;
        Assert.True(shop.CanPress);
        int closes = shop.pressCount;
        host.Key(key);
        // The close button's own press count must rise by exactly one, so the key has to go
        // through the button and not merely hide the panel. The settings must stay shut as well:
        // one Escape may not close the shop and open them.
        Assert.Equal(closes + 1, shop.pressCount);
        Assert.False(shop.CanPress);
        Assert.False(host.Ui.uiSetting!.activeSelf);
        Assert.Contains("(Esc)", DesktopControls.Tooltips["ButtonCloseShop"]);
    }

    /// <summary>
    /// Covers both ways in, F1 and H, and two ways out. While the card is up D1 lifts nothing, and
    /// the Escape that closes it does not go on to open the settings.
    /// </summary>
    [Fact]
    public void The_help_overlay_opens_on_F1_keeps_the_other_keys_and_closes_on_Escape_or_a_click()
    {
        var host = KeySteps.Playing(Mid);
        host.Key(KeyCode.Enter);
        host.Key(KeyCode.F1);
        Assert.True(host.Controls().HelpShown);
        host.Keys(KeyCode.D1, KeyCode.U);
        Assert.Equal(-1, host.Game.cacheIndexTap1);
        Assert.False(host.Ui.uiSetting!.activeSelf);
        host.Key(KeyCode.Escape);
        Assert.False(host.Controls().HelpShown);
        Assert.False(host.Ui.uiSetting.activeSelf);

        host.Key(KeyCode.H);
        Assert.True(host.Controls().HelpShown);
        // The click lands in the middle of the window, over the board, yet must only close the
        // card. Click acts at once, so no frame is run before the checks.
        host.world.Input.Click(new Vector2(host.world.Screen.width / 2f, host.world.Screen.height / 2f));
        Assert.False(host.Controls().HelpShown);
        Assert.Equal(-1, host.Game.cacheIndexTap1);
    }

    /// <summary>
    /// Tells apart two moments that look alike to the player: a ring that is lifted and waiting,
    /// which going back returns, and a move already under way, which going back must leave to
    /// finish.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Backspace)]
    [InlineData(KeyCode.MouseRight)]
    public void Going_back_puts_a_lifted_ring_back_but_never_reaches_into_a_move_handing_rings_over(KeyCode back)
    {
        var host = KeySteps.Playing(Mid);
        host.Key(KeyCode.Enter);
        // Five sticks read as 3 4 over 0 1 2, so the fourth key is stick 1 and the second key,
        // used further down, is stick 4.
        host.Key(KeyCode.D4);
        Assert.Equal(1, host.Game.cacheIndexTap1);
        host.Key(back);
        host.Advance(HostSteps.Settle);
        Assert.Equal(-1, host.Game.cacheIndexTap1);
        host.AssertRingsInPlace();

        // Two reds from stick 1 onto the empty stick 4: the move hands them over over several frames.
        host.Keys(KeyCode.D4, KeyCode.D2);
        // Checked right after D2's single frame and before any Advance, because the back key has
        // to arrive while the rings are still being handed over. If the move were already
        // finished, the rest would test nothing.
        Assert.True(host.Game.IsHandingOver);
        host.Key(back);
        host.Advance(HostSteps.Settle);
        Assert.Equal(-1, host.Game.cacheIndexTap1);
        // Both reds arrived and only the green stayed behind, so the move was neither cut short
        // nor undone halfway.
        Assert.Equal(new[] { R, R }, host.Colours()[4]);
        Assert.Equal(new[] { G }, host.Colours()[1]);
        host.AssertRingsInPlace();
    }

    /// <summary>
    /// Muting lowers only outputVolume. The master volume and the record's sound switch keep their
    /// values, so taking the mute off brings back exactly what the player had set.
    /// </summary>
    [Fact]
    public void M_silences_the_output_until_pressed_again_across_runs_and_leaves_the_sound_switch_alone()
    {
        var prefs = new MemoryPreferences();
        var host = KeySteps.Playing(Mid, prefs);
        host.Key(KeyCode.M);
        Assert.True(host.world.Audio.muted);
        Assert.Equal(0f, host.world.Audio.outputVolume);
        Assert.Equal(1f, host.world.Audio.masterVolume);
        Assert.True(host.Record.sound);
        Assert.True(host.Controls().mutedBadge!.activeSelf);

        // The second host shares only the preferences with the first, so a mute found here was
        // read from the store.
        var again = KeySteps.Playing(Mid, prefs);
        Assert.True(again.world.Audio.muted);
        Assert.True(again.Controls().mutedBadge!.activeSelf);
        again.Key(KeyCode.M);
        Assert.False(again.world.Audio.muted);
        Assert.Equal(1f, again.world.Audio.outputVolume);
        Assert.False(new DesktopOptions(prefs).muted);
    }

    /// <summary>
    /// Pairs each switch on the settings card with the preference key that keeps it, so one test
    /// body covers all of them.
    /// </summary>
    public static TheoryData<string, string> SettingsRows => new()
    {
        { "ButtonRingSymbols", DesktopOptions.RingSymbolsKey },
        { "ButtonNoWinningLineNotice", DesktopOptions.NoticeKey },
        { "ButtonFullscreen", DesktopOptions.FullscreenKey },
        { "ButtonMsaa", DesktopOptions.MsaaKey },
    };

    [Theory]
    [MemberData(nameof(SettingsRows))]
    public void Each_desktop_row_of_the_settings_flips_its_choice_shows_it_and_keeps_it_in_the_preferences(string operation, string key)
    {
        var prefs = new MemoryPreferences();
        var host = KeySteps.Playing(Mid, prefs);
        host.Key(KeyCode.Enter);
        host.Key(KeyCode.Escape);
        var control = host.world.Ui.FindButton(operation)!.gameObject;
        // Child 0 of a switch is shown when the choice is on and child 1 when it is off. Reading
        // the state first, instead of assuming it, lets rows with different defaults share the
        // test.
        bool before = control.transform.GetChild(0).gameObject.activeSelf;
        // With nothing stored yet GetInt hands back the fallback and the check holds by itself; it
        // can fail only when a stored value disagrees with what the switch shows.
        Assert.Equal(before, prefs.GetInt(key, before ? 1 : 0) == 1);

        Assert.True(host.Press(operation));
        Assert.Equal(!before, control.transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal(before, control.transform.GetChild(1).gameObject.activeSelf);
        // No fallback that would agree is passed this time, and a choice is stored as 1 for on and
        // 0 for off.
        Assert.Equal(before ? 0 : 1, prefs.GetInt(key));

        // The record is not where these live: a lost save keeps them.
        prefs.DeleteKey(Constants.DATA_KEY);
        var again = KeySteps.Playing(Mid, prefs);
        again.Key(KeyCode.Enter);
        again.Key(KeyCode.Escape);
        Assert.Equal(!before, again.world.Ui.FindButton(operation)!.transform.GetChild(0).gameObject.activeSelf);
    }

    /// <summary>
    /// The first press turns the fullscreen option on and stores 1, the second turns it off again.
    /// What is checked is the option and its stored value, not a real window.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.F11)]
    [InlineData(KeyCode.AltEnter)]
    public void F11_and_Alt_Enter_ask_for_fullscreen_and_ask_again_for_the_window(KeyCode key)
    {
        var prefs = new MemoryPreferences();
        var host = KeySteps.Playing(Mid, prefs);
        host.Key(key);
        Assert.True(host.Options().fullscreen);
        Assert.Equal(1, prefs.GetInt(DesktopOptions.FullscreenKey));
        host.Key(key);
        Assert.False(host.Options().fullscreen);
        // Alt+Enter is never also an Enter: the start panel is still up.
        Assert.True(host.Ui.uiStart!.activeSelf);
    }

    /// <summary>
    /// The AMD row has LLVM in its name and still counts as a graphics card, so that word alone
    /// does not mark a software renderer. With no renderer known yet the default is off, and the
    /// last two rows show a stored 0 or 1 beating the renderer in both directions.
    /// </summary>
    public static TheoryData<string?, int?, bool> SmoothEdges => new()
    {
        // renderer the window last ran on, the player's stored choice, smooth edges
        { null, null, false },
        { "llvmpipe (LLVM 15.0.6, 256 bits)", null, false },
        { "softpipe", null, false },
        { "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", null, true },
        { "NVIDIA GeForce RTX 3060/PCIe/SSE2", null, true },
        { "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0)", null, true },
        { "NVIDIA GeForce RTX 3060/PCIe/SSE2", 0, false },
        { "llvmpipe (LLVM 15.0.6, 256 bits)", 1, true },
    };

    /// <summary>Smooth edges are on by default on a graphics card, off on a software renderer; the player's choice wins.</summary>
    [Theory]
    [MemberData(nameof(SmoothEdges))]
    public void Smooth_edges_follow_the_renderer_unless_the_player_chose(string? renderer, int? chosen, bool on)
    {
        var prefs = new MemoryPreferences();
        // The renderer is given to one DesktopOptions and the result read from a new one on the
        // same preferences, as on the next start of the game. The name therefore has to survive in
        // the store.
        if (renderer is not null) new DesktopOptions(prefs).SetRenderer(renderer);
        if (chosen is int c) prefs.SetInt(DesktopOptions.MsaaKey, c);
        Assert.Equal(on, new DesktopOptions(prefs).msaa);
    }

    /// <summary>
    /// The two options have opposite defaults, which is what gives the test its force. Reading any
    /// non-zero value as true would switch ringSymbols on, and accepting only 1 as true would
    /// switch the notice off; either shortcut fails one of the checks.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_damaged_stored_choice_reads_as_its_default(int stored)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(DesktopOptions.NoticeKey, stored);
        prefs.SetInt(DesktopOptions.RingSymbolsKey, stored);
        var options = new DesktopOptions(prefs);
        Assert.True(options.noWinningLineNotice);
        Assert.False(options.ringSymbols);
    }

    [Fact]
    public void Resting_the_pointer_on_a_button_shows_its_key_after_a_moment_and_moving_off_hides_it()
    {
        var host = KeySteps.Playing(Mid);
        host.Key(KeyCode.Enter);
        var controls = host.Controls();
        host.world.Input.SetPointer(host.PixelOf("ButtonItemRollBack"));
        // Stops 0.1 s short of the delay, when nothing may show yet; the next 0.2 s go 0.1 s past
        // it.
        host.Advance(DesktopControls.TooltipDelay - 0.1);
        Assert.Null(controls.tooltipFor);
        host.Advance(0.2);
        Assert.Equal("ButtonItemRollBack", controls.tooltipFor?.operation);
        Assert.Contains("U, Ctrl+Z", controls.tooltipText!.text);
        // Above the button, inside the window.
        var tip = controls.tooltipBox!.GetRect();
        var button = host.world.Ui.FindButton("ButtonItemRollBack")!.GetComponent<RectElement>()!.GetRect();
        // Canvas y grows upwards, so "above" means that the tip's lower edge is higher than the
        // button's top edge. The range check after it keeps both the left and the right end of the
        // tip inside the canvas.
        Assert.True(tip.y > button.y + button.height);
        Assert.InRange(tip.x, 0, host.world.Screen.CanvasWidth - tip.width);

        // A stick is not a button, so a single frame there must take the tooltip away, without any
        // delay.
        host.world.Input.SetPointer(host.PixelOfStick(0));
        host.Frame();
        Assert.Null(controls.tooltipFor);
        host.world.Input.ClearPointer();
        host.Frame();
        Assert.Null(controls.tooltipFor);
    }

    /// <summary>
    /// In a new record tile 0 is unlocked and tile 8 is not. The controls table holds "Use this
    /// skin" for tile 8 too, so the text shown for a locked tile is chosen at run time and not
    /// simply read from the table.
    /// </summary>
    public static TheoryData<string, string> ShopTileTooltips => new()
    {
        { "SelectHop0", "Use this skin" },
        { "SelectHop8", DesktopControls.LockedSkinTooltip },
    };

    /// <summary>A shop tile's tooltip offers its skin only when it is unlocked; a locked one says how a skin is had.</summary>
    [Theory]
    [MemberData(nameof(ShopTileTooltips))]
    public void A_shop_tile_says_whether_its_skin_can_be_used(string operation, string says)
    {
        var host = KeySteps.Playing(Mid);
        Assert.True(host.Press("ButtonShop"));
        host.Frame();
        var controls = host.Controls();
        host.world.Input.SetPointer(host.PixelOf(operation));
        host.Advance(DesktopControls.TooltipDelay + 0.1);
        Assert.Equal(operation, controls.tooltipFor?.operation);
        Assert.StartsWith(says, controls.tooltipText!.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each name picks one crowded scene in the test below. The two profile scenes share a prefix
    /// and the last one adds "typing", which the test looks for with StartsWith and EndsWith, so
    /// renaming them changes what is set up.
    /// </summary>
    public static TheoryData<string> CrowdedTooltips => new() { "shop toast", "rating popup", "profile name field", "profile name field typing" };

    /// <summary>A tooltip finds a place that hides neither the toast on show nor the words of its own panel.</summary>
    [Theory]
    [MemberData(nameof(CrowdedTooltips))]
    public void A_tooltip_never_covers_a_toast_or_the_words_of_its_panel(string where)
    {
        var host = KeySteps.Playing(Mid);
        string operation;
        if (where == "shop toast")
        {
            Assert.True(host.Press("ButtonShop"));
            host.Frame();
            // With no diamonds the unlock button can still be pressed but answers with a toast,
            // and that toast is what the tooltip has to keep clear of.
            host.Record.diamond = 0;
            operation = "ButtonUnlockRandom";
            Assert.True(host.Press(operation));
            Assert.Equal(Constants.NOT_ENOUGH_DIAMOND, Assert.Single(host.toasts.messages));
        }
        else if (where.StartsWith("profile", StringComparison.Ordinal))
        {
            host.Key(KeyCode.P);
            operation = nameof(ProfilePanel.ButtonEditName);
            // Pressing the edit button gives the name field the keyboard, the one scene where no
            // tooltip is expected at the end.
            if (where.EndsWith("typing", StringComparison.Ordinal)) Assert.True(host.Press(operation));
        }
        else
        {
            using (host.world.Enter()) RateGame.instance!.ShowRating();
            operation = "ButtonStar3";
        }
        var controls = host.Controls();
        host.world.Input.SetPointer(host.PixelOf(operation));
        host.Advance(DesktopControls.TooltipDelay + 0.1);

        var button = host.world.Ui.FindButton(operation)!;
        var tip = controls.tooltipBox!.GetRect();
        var covered = new List<string>();
        // No tooltip at all is accepted at this point, since there may be no free place while the
        // toast is up. The last check makes sure that it does appear later.
        if (controls.tooltipFor is not null)
        {
            var toast = controls.toastView!;
            if (toast.IsShowing && Overlap(tip, toast.box!.GetComponent<RectElement>()!.GetRect())) covered.Add("the toast");
            // Climbs from the button to the ancestor that sits directly under the Canvas, which is
            // the whole panel. It relies on the button having a Canvas somewhere above it.
            var panel = button.transform;
            while (panel.parent!.gameObject.GetComponent<Canvas>() is null) panel = panel.parent;
            // The button's own subtree is left out, so only the other visible words of the panel
            // count as covered.
            foreach (var text in Texts(panel, button.transform))
                if (Overlap(tip, text.GetComponent<RectElement>()!.GetRect())) covered.Add("\"" + text.text + "\"");
        }
        Assert.True(covered.Count == 0, "the tooltip covers " + string.Join(", ", covered));
        // Once the toast has gone, if not before, the tooltip has its place; while a field has the
        // keyboard no tooltip shows at all.
        host.Advance(ToastView.ShowSeconds);
        Assert.Equal(where.EndsWith("typing", StringComparison.Ordinal) ? null : operation, controls.tooltipFor?.operation);
    }

    /// <summary>Every line of the help card has its own place on the card, however many rows the table grows to.</summary>
    [Fact]
    public void The_help_cards_lines_lie_on_the_card_and_apart()
    {
        var host = KeySteps.Playing(Mid);
        host.Key(KeyCode.F1);
        var overlay = host.Controls().helpOverlay!;
        Assert.True(overlay.activeInHierarchy);
        var card = overlay.transform.GetChild(0);
        var cardRect = card.gameObject.GetComponent<RectElement>()!.GetRect();
        var lines = Enumerable.Range(0, card.childCount).Select(card.GetChild)
            .Select(t => (t.gameObject.GetComponent<UiText>(), t.gameObject.GetComponent<RectElement>()))
            .Where(p => p.Item1 is { text.Length: > 0 }).Select(p => (text: p.Item1!.text, rect: p.Item2!.GetRect())).ToList();
        // Each help row brings at least a label and its keys, so fewer lines than this means that
        // the search missed them, and the checks below would pass with little to compare.
        Assert.True(lines.Count > GameScreens.HelpRows.Length * 2, "the card's lines were not found");
        var problems = new List<string>();
        foreach (var (text, rect) in lines)
            if (rect.x < cardRect.x || rect.y < cardRect.y || rect.x + rect.width > cardRect.x + cardRect.width || rect.y + rect.height > cardRect.y + cardRect.height)
                problems.Add("\"" + text + "\" leaves the card");
        // Starting j at i + 1 compares each pair once and never a line with itself. Problems are
        // collected rather than asserted one by one, so a failure lists all of them.
        for (int i = 0; i < lines.Count; i++)
            for (int j = i + 1; j < lines.Count; j++)
                if (Overlap(lines[i].rect, lines[j].rect)) problems.Add("\"" + lines[i].text + "\" meets \"" + lines[j].text + "\"");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Escape opens the settings only where a click could: the start panel offers no settings button.</summary>
    [Fact]
    public void Escape_on_the_start_panel_opens_nothing_as_no_click_could()
    {
        var host = KeySteps.Playing(Mid);
        Assert.True(host.Ui.uiStart!.activeSelf);
        // Press reports false for a button that cannot be pressed just now, which sets the
        // standard for the key: Escape may do no more than the click could.
        Assert.False(host.Press("ButtonSetting"));
        host.Key(KeyCode.Escape);
        host.Advance(0.5);
        Assert.False(host.Ui.uiSetting!.activeSelf);
        Assert.True(host.Ui.uiStart.activeSelf);
    }

    /// <summary>The settings card's words and buttons each have a place of their own, the note under the last switch too.</summary>
    [Fact]
    public void The_settings_cards_pieces_never_meet()
    {
        var host = KeySteps.Playing(Mid);
        host.Key(KeyCode.Enter);
        host.Key(KeyCode.Escape);
        host.Advance(0.5);
        var card = host.Ui.uiSetting!.transform.GetChild(0);
        Assert.True(card.gameObject.activeInHierarchy, "the settings are not shown");
        // Looks only at the card's direct children that are switched on and carry words or a
        // button. A label nested inside a button is not listed apart, so it is not reported as
        // meeting the button it belongs to.
        var pieces = card.Children.Where(t => t.gameObject.activeSelf)
            .Where(t => t.gameObject.GetComponent<UiText>() is { text.Length: > 0 } || t.gameObject.GetComponent<UiButton>() is not null)
            .Select(t => (t.gameObject.name, rect: t.gameObject.GetComponent<RectElement>()!.GetRect())).ToList();
        // Guards against an empty or half-found list, which would pass the pair check without
        // comparing much.
        Assert.True(pieces.Count > 15, "the card's pieces were not found");
        var problems = new List<string>();
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
                if (Overlap(pieces[i].rect, pieces[j].rect)) problems.Add(pieces[i].name + " meets " + pieces[j].name);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// All comparisons are strict, so rectangles that merely touch do not overlap: one from x = 0
    /// to 10 and another starting at x = 10 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    private static IEnumerable<UiText> Texts(Transform t, Transform except)
    {
        // Stops the whole branch at an inactive object or at the excepted one, so words hidden
        // with their parent are not reported either.
        if (t == except || !t.gameObject.activeSelf) yield break;
        if (t.gameObject.GetComponent<UiText>() is { text.Length: > 0 } label) yield return label;
        for (int i = 0; i < t.childCount; i++)
            foreach (var x in Texts(t.GetChild(i), except)) yield return x;
    }

    /// <summary>The buttons of the play, settings and level-passed screens, of the notice and of the help.</summary>
    private static readonly string[] ScreenButtons =
    {
        "ButtonSetting", "ButtonRestart", "ButtonItemRollBack", "ButtonItemAddStick", "ButtonRewardSkipLevel",
        "ButtonCloseSetting", "ButtonSoundOnOff", "ButtonMusicOnOff", "ButtonHapticOnOff", "ButtonRingSymbols",
        "ButtonNoWinningLineNotice", "ButtonFullscreen", "ButtonMsaa", "ButtonNextLevel", NoWinningLineNotice.UndoOperation,
        NoWinningLineNotice.AddStickOperation, NoWinningLineNotice.RestartOperation, NoWinningLineNotice.CloseOperation,
        DesktopControls.CloseHelpOperation,
    };

    /// <summary>
    /// Checks two things for each listed operation: that a button with that name exists under one
    /// of the four roots, and that the table has a tooltip for it. Comparing with an empty array
    /// makes a failure print the missing names.
    /// </summary>
    [Fact]
    public void Every_button_of_the_play_settings_and_level_passed_screens_names_its_key_in_a_tooltip()
    {
        var host = KeySteps.Playing(Mid);
        var ui = host.Ui;
        var roots = new[] { ui.uiPlaying!, ui.uiSetting!, ui.uiLevelPassed!, host.Controls().helpOverlay! };
        // Buttons also walks inactive objects, so the level-passed screen and the help card are
        // searched without being opened.
        var shown = roots.SelectMany(r => Buttons(r.transform)).Select(b => b.operation).ToHashSet();
        Assert.Equal(Array.Empty<string>(), ScreenButtons.Where(op => !shown.Contains(op)).ToArray());
        Assert.Equal(Array.Empty<string>(), ScreenButtons.Where(op => !DesktopControls.Tooltips.ContainsKey(op)).ToArray());
        foreach (var (operation, key) in new[] { ("ButtonItemRollBack", "U"), ("ButtonRestart", "R"), ("ButtonSetting", "Esc"), ("ButtonNextLevel", "Enter") })
            Assert.Contains("(" + key, DesktopControls.Tooltips[operation]);
    }

    /// <summary>
    /// The last column is the exact sequence of operations pressed, separated by spaces. Tiles
    /// count from 0, so D3 presses SelectHop2. A leading KeyCode.None is no key but a sign for the
    /// test to open the free-gem popup itself.
    /// </summary>
    public static TheoryData<string, KeyCode[], string> PopupKeys => new()
    {
        { "K opens the shop", new[] { KeyCode.K }, "ButtonShop" },
        { "a number in the shop picks a tile, not a stick", new[] { KeyCode.K, KeyCode.D3 }, "ButtonShop SelectHop2" },
        { "arrows in the shop turn its pages", new[] { KeyCode.K, KeyCode.Right, KeyCode.Left }, "ButtonShop NextRight NextLeft" },
        { "Enter in the shop unlocks", new[] { KeyCode.K, KeyCode.Enter }, "ButtonShop ButtonUnlockRandom" },
        { "W in the shop asks for advert gems", new[] { KeyCode.K, KeyCode.W }, "ButtonShop ButtonRewardDiamond" },
        { "G asks for the free-gem advert", new[] { KeyCode.G }, "ButtonFreeGem" },
        { "Enter on the free-gem popup takes its offer", new[] { KeyCode.None, KeyCode.Enter }, "ButtonWatchAdFreeGem" },
    };

    [Theory]
    [MemberData(nameof(PopupKeys))]
    public void Keys_reach_the_shop_the_free_gems_and_their_buttons_as_clicks_would(string _, KeyCode[] keys, string pressed)
    {
        var host = KeySteps.Playing(Mid);
        // Opened and closed by direct calls before the listener is attached, so this round trip
        // never shows up in the sequence under test.
        host.Ui.ButtonShop();
        host.Ui.ButtonCloseShop();
        var seen = new List<string>();
        host.world.Ui.ButtonPressed += b => seen.Add(b.operation);
        // The ring count of every stick is kept to show afterwards that no key meant for a popup
        // moved a ring on the board behind it.
        var before = host.Game.sticks.Select(st => st.hops.Count).ToArray();
        if (keys[0] == KeyCode.None) host.Ui.screens.Open(Popup.FreeGem);

        // The None marker is filtered out here, after it has served its purpose, so only real keys
        // are queued.
        host.Keys(keys.Where(k => k != KeyCode.None).ToArray());

        Assert.Equal(pressed, string.Join(' ', seen));
        Assert.Equal(before, host.Game.sticks.Select(st => st.hops.Count).ToArray());
    }

    /// <summary>
    /// Stars count from 1, so D4 presses ButtonStar4, unlike the shop, where the same key would
    /// mean tile index 3. The board must not take the number as a stick as well.
    /// </summary>
    [Fact]
    public void A_number_on_the_rating_popup_gives_that_many_stars()
    {
        var host = KeySteps.Playing(Mid);
        var seen = new List<string>();
        host.world.Ui.ButtonPressed += b => seen.Add(b.operation);
        host.world.GetInstance<RateGame>()!.ShowRating();
        host.Frame();

        host.Key(KeyCode.D4);

        Assert.Equal("ButtonStar4", string.Join(' ', seen));
        Assert.Equal(-1, host.Game.cacheIndexTap1);
    }

    /// <summary>
    /// The text is the label, two spaces and the keys in brackets. A button without a key has the
    /// label alone, and null in the last row means that the table gives no tooltip for that
    /// operation.
    /// </summary>
    public static TheoryData<string, string?> TableTooltips => new()
    {
        { "ButtonItemRollBack", "Undo  (U, Ctrl+Z)" },
        { "ButtonFullscreen", "Fullscreen  (F11, Alt+Enter)" },
        { "SelectHop8", "Use this skin  (9)" },
        { "ButtonStar1", "One star  (1)" },
        { "ButtonNextLevel", "Next level  (Enter)" },
        { "ButtonNoThankPopupItem", "No thanks  (Esc)" },
        { DesktopControls.CloseHelpOperation, "Close  (Esc, F1)" },
        { "ButtonSoundOnOff", "Sound effects  (M mutes everything)" },
        { "ButtonHapticOnOff", "Vibration on and off" },
        { "ButtonTapToStart", null },
    };

    /// <summary>A row's tooltip is its label and the keys that reach it: its own, or Enter and Esc by its role.</summary>
    [Theory]
    [MemberData(nameof(TableTooltips))]
    public void The_controls_table_gives_each_button_its_label_and_keys(string operation, string? tooltip) =>
        Assert.Equal(tooltip, DesktopControls.Tooltips.GetValueOrDefault(operation));

    /// <summary>
    /// The comparison includes the order of both lists, so moving a row within the table can fail
    /// this test even when its role stays the same.
    /// </summary>
    [Fact]
    public void The_popup_lists_come_from_the_roles_in_the_table()
    {
        Assert.Equal(new[] { "ButtonCloseSetting", "ButtonCloseShop", "ButtonCloseFreeGem", "ButtonNoThankPopupItem", "ClosePopUp", "ButtonCloseProfile", "ButtonCloseFreePlay", "ButtonCloseDaily" },
            DesktopControls.CloseOperations);
        Assert.Equal(new[] { "ButtonPracticeDone", "ButtonCopyResult", "ButtonX3Item", "ButtonWatchAdFreeGem", "ButtonUnlockRandom", "ButtonNextLevel", "ButtonTapToStart", "ButtonFreePlayStart", "ButtonDailyPlay" },
            DesktopControls.MainOperations);
        // A gamepad button stands for the first key of its row.
        Assert.Equal(KeyCode.U, DesktopControls.PadKey(PadButton.X));
        // No gamepad button maps to no key, so an idle pad presses nothing.
        Assert.Equal(KeyCode.None, DesktopControls.PadKey(PadButton.None));
    }

    /// <summary>Buttons that need no tooltip: full-screen taps, the hidden cheat and the shop's own skin tiles.</summary>
    private static readonly HashSet<string> Untipped = new(StringComparer.Ordinal)
    {
        "ButtonTapToStart", "CheatGame",
    };

    /// <summary>
    /// Walks all canvases, hidden panels included, so a new button without a row in the table is
    /// caught even if no other test opens its screen. Skin tiles are not in Untipped and therefore
    /// need their tooltips too.
    /// </summary>
    [Fact]
    public void Every_button_anywhere_in_the_game_has_a_tooltip()
    {
        var host = KeySteps.Playing(Mid);
        var missing = host.world.Ui.Canvases
            .SelectMany(c => Buttons(c.gameObject.transform))
            .Select(b => b.operation)
            .Where(op => !Untipped.Contains(op) && !DesktopControls.Tooltips.ContainsKey(op))
            .Distinct()
            .ToArray();
        Assert.True(missing.Length == 0, "no tooltip: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Yields the object's own button first and then goes through its children, whether they are
    /// active or not, and a button inside another button is found as well. Callers that care about
    /// what is on show have to filter for themselves.
    /// </summary>
    private static IEnumerable<UiButton> Buttons(Transform t)
    {
        var b = t.gameObject.GetComponent<UiButton>();
        if (b is not null) yield return b;
        foreach (var child in t.Children)
            foreach (var inner in Buttons(child)) yield return inner;
    }

    /// <summary>Stick 0 red over blue, stick 1 one red, stick 2 one blue, stick 3 empty.</summary>
    private static readonly int[] Hover = Ids(new[] { B, R, R, R }, new[] { R }, new[] { B, B, B }, Array.Empty<int>());

    // Stick 1 is full with a red on top: the colour matches the lifted red, the room does not.
    [Fact]
    public void A_full_stick_with_the_lifted_colour_on_top_is_no_target()
    {
        // The reds on top of stick 0 are lifted, stick 1 offers the right colour but already has
        // four rings, and stick 2 is empty. IsLegalTarget must therefore say no to the full stick
        // and yes to the empty one.
        var host = KeySteps.Playing(Ids(new[] { B, R, R, R }, new[] { B, B, B, R }, Array.Empty<int>()));
        host.Key(KeyCode.Enter);
        var controls = host.Controls();
        host.Key(KeyCode.D1);
        Assert.Equal(0, host.Game.cacheIndexTap1);
        host.world.Input.SetPointer(host.PixelOfStick(1));
        host.Frame();
        Assert.Equal(1, controls.hoveredStick);
        Assert.Equal(GlowKind.None, controls.hoverGlow.kind);
        Assert.False(DesktopControls.IsLegalTarget(host.Game, host.Game.sticks[1]));
        Assert.True(DesktopControls.IsLegalTarget(host.Game, host.Game.sticks[2]));
    }

    [Fact]
    public void The_stick_under_the_mouse_glows_as_a_target_only_where_the_lifted_ring_may_go()
    {
        var host = KeySteps.Playing(Hover);
        host.Key(KeyCode.Enter);
        var controls = host.Controls();
        // Hover is worked out during a frame, so the pointer is set first and one frame run. The
        // check on hoveredStick proves that the pointer hit the intended stick before its glow is
        // judged.
        GlowKind Under(int stick)
        {
            host.world.Input.SetPointer(host.PixelOfStick(stick));
            host.Frame();
            Assert.Equal(stick, controls.hoveredStick);
            return controls.hoverGlow.kind;
        }

        // With nothing lifted, a stick glows as pickable when it has a ring to lift, and the empty
        // stick 3 does not.
        Assert.Equal(GlowKind.Pickable, Under(1));
        Assert.Equal(GlowKind.None, Under(3));
        host.Key(KeyCode.D1);
        // With red lifted from stick 0, red on stick 1 and the empty stick 3 are targets. Blue on
        // stick 2 does not match, and the ring's own stick is no target either.
        Assert.Equal(GlowKind.Target, Under(1));
        Assert.Equal(GlowKind.None, Under(2));
        Assert.Equal(GlowKind.Target, Under(3));
        Assert.Equal(GlowKind.None, Under(0));

        // The keyboard's highlight shows the same: a target, or just where it is. The mouse moved last,
        // so the first arrow brings the highlight back on the lifted ring's stick.
        host.world.Input.ClearPointer();
        // The expected glow after each of four presses of Right, starting on stick 0. Where the
        // mouse shows no glow for a stick that is no target, the keyboard still shows Cursor, so
        // the player can see where the highlight stands.
        var walk = new[] { new StickGlow(0, GlowKind.Cursor), new StickGlow(1, GlowKind.Target), new StickGlow(2, GlowKind.Cursor), new StickGlow(3, GlowKind.Target) };
        foreach (var expected in walk)
        {
            host.Key(KeyCode.Right);
            Assert.Equal(expected, controls.cursorGlow);
        }
    }
}
