using Vellmora.Desktop.Services;
using Vellmora.Desktop.Tests.Reliability;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Desktop.Window;
using Vellmora.Game;
using Vellmora.Levels;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>Real input moves the one pointer and keyboard of the display, so these tests run alone.</summary>
[CollectionDefinition(nameof(RealInput), DisableParallelization = true)]
public sealed class RealInput
{
}

/// <summary>A test that drives the shown window with real X input: skipped, with the reason, where that cannot be done.</summary>
public sealed class RealInputFactAttribute : FactAttribute
{
    public RealInputFactAttribute()
    {
        var why = RealWindow.Unavailable();
        if (why is not null) Skip = why;
    }
}

/// <summary>A table of cases that drive the shown window with real X input: skipped, with the reason, where that cannot be done.</summary>
public sealed class RealInputTheoryAttribute : TheoryAttribute
{
    public RealInputTheoryAttribute()
    {
        var why = RealWindow.Unavailable();
        if (why is not null) Skip = why;
    }
}

/// <summary>
/// The executable played as a player plays it: a shown window, real key presses and clicks, and the
/// outcome read from the data folder afterwards.
/// </summary>
[Collection(nameof(RealInput))]
public sealed class RealInputTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>The taps (stick indices) of a shortest winning line of a shipped level, and its stick count.</summary>
    private static (int[] taps, int sticks) WinningTaps(int level)
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "levels", "Lv_" + level + ".json"));
        Assert.True(LevelFile.TryParse(text, out var ids, out var error), error);
        var board = Board.FromIds(ids);
        var line = Solver.FewestMoves(board);
        Assert.Equal(Verdict.Winnable, line.Verdict);
        return (line.Moves.SelectMany(m => new[] { m.From, m.To }).ToArray(), board.StickCount);
    }

    private static string Describe(RealWindow game) =>
        "events: " + string.Join(", ", game.Events.Select(e => e.name)) + "\nlog:\n" + game.Log + "\noutput:\n" + game.Output;

    private static string? Parameter(StoredEvent e, string name) => e.parameters.FirstOrDefault(p => p.name == name).text;

    /// <summary>
    /// After an interstitial and after a rewarded advert the keyboard and the right button still play:
    /// the level is won by number keys alone, with a lifted ring put back by a right click on the way.
    /// The move count of the win shows that the right click really put the ring back (a ring left
    /// lifted turns the next key into a move of its own).
    /// </summary>
    [RealInputFact]
    public void After_an_interstitial_and_a_rewarded_advert_keys_and_right_click_still_win_the_level()
    {
        var (taps, sticks) = WinningTaps(3);
        Assert.True(sticks <= 4, "level 3 is expected in one row, so stick i is key i+1");
        var data = temp.File("data");
        // Display level 3 with no undo left, so U asks for the advert that gives one.
        GameProcess.Seed(data, (Constants.DATA_KEY, "{\"level\":2,\"itemRollBack\":0}"));
        using var game = RealWindow.Open(data, "--skip-splash");
        Assert.True(game.WaitUntil(() => game.HasEvent("InterstitialAdLoadedEvent") && game.HasEvent("RewardedVideoAdLoadSuccessEvent"), 30),
            "the house adverts never loaded\n" + Describe(game));

        game.Key("Return");
        game.Key("r");
        // The interstitial may be closed once its countdown has run out; each Escape before then is its alone.
        bool closed = false;
        for (int i = 0; i < 30 && !closed; i++)
        {
            game.Key("Escape");
            closed = game.WaitUntil(() => game.HasEvent("InterstitialAdClosedEvent"), 0.5);
        }
        Assert.True(closed, "the restart's interstitial never closed\n" + Describe(game));

        game.Key("Return");
        game.Key("u");
        Assert.True(game.WaitUntil(() => game.HasEvent("RewardedVideoAdDisplayedEvent"), 10), "U did not offer the advert after the interstitial\n" + Describe(game));
        game.Key("Escape");
        Assert.True(game.WaitUntil(() => game.HasEvent("RewardedVideoAdDismissedEvent"), 10), "Escape did not close the rewarded advert\n" + Describe(game));

        game.Key("1");
        game.Click(game.Width / 2, game.Height / 2, button: 3);
        for (int i = 0; i < taps.Length; i++)
        {
            game.Key((taps[i] + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            // A player lets a move's rings land before the next one.
            if (i % 2 == 1) game.Pause(0.3);
        }
        Assert.True(game.WaitUntil(() => game.Events.Any(e => e.name == "level_status" && Parameter(e, "action_type") == "_end"), 10),
            "the level was not won by the keys\n" + Describe(game));
        var won = game.Events.Last(e => e.name == "level_status" && Parameter(e, "action_type") == "_end");
        Assert.Equal("3", Parameter(won, "level"));
        Assert.Equal((taps.Length / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), Parameter(won, "turn_play"));

        Assert.Equal(0, game.Close());
        Assert.Equal(4, GameProcess.Read(data).ShownLevel);
    }

    /// <summary>
    /// The keyboard alone through the panels: a free-play code typed into the field the Tab ring
    /// reaches, ring symbols turned on in the settings, the player renamed in the profile. No click;
    /// what the game kept is read from the data folder afterwards.
    /// </summary>
    [RealInputFact]
    public void Tab_and_typing_play_a_code_turn_on_ring_symbols_and_rename_the_player_without_a_click()
    {
        var data = temp.File("data");
        GameProcess.Seed(data, (Constants.DATA_KEY, "{\"level\":8}"));
        using var game = RealWindow.Open(data, "--skip-splash");
        game.Pause(1);

        // The free-play panel; its ninth control in reading order is the code field.
        game.Key("f");
        game.Pause(0.5);
        for (int i = 0; i < 9; i++) game.Key("Tab");
        foreach (var key in new[] { "6", "x", "8", "minus", "4", "2", "4", "2", "Return" }) game.Key(key);
        Assert.True(game.WaitUntil(() => game.Log.Contains("Practice: 6x8-4242", StringComparison.Ordinal), 10),
            "the typed code was not played\n" + Describe(game));

        // The settings; an advert may stand in front of them first, and Escape closes it once it may.
        game.Key("Escape");
        game.Pause(1.5);
        if (game.HasEvent("InterstitialAdDisplayedEvent"))
        {
            bool closed = false;
            for (int i = 0; i < 30 && !closed; i++)
            {
                game.Key("Escape");
                closed = game.WaitUntil(() => game.HasEvent("InterstitialAdClosedEvent"), 0.5);
            }
            Assert.True(closed, "the settings' advert never closed\n" + Describe(game));
            game.Pause(0.5);
        }
        // The help mark, the close button, then sound, music and vibration come before the ring symbols.
        for (int i = 0; i < 6; i++) game.Key("Tab");
        game.Key("space");
        // Down to the card's foot, where the switches' column meets QUIT; Left to PROFILE beside it,
        // Enter; the card's top row (DAILY, the close button) comes first, so the third Tab reaches the
        // name field.
        for (int i = 0; i < 8; i++) game.Key("Down");
        game.Key("Left");
        game.Key("Return");
        game.Pause(0.5);
        for (int i = 0; i < 3; i++) game.Key("Tab");
        foreach (var key in new[] { "M", "i", "r", "a", "Return" }) game.Key(key);
        game.Pause(0.5);

        Assert.Equal(0, game.Close());
        using var prefs = Vellmora.Desktop.Storage.SqlitePreferences.Open(Path.Combine(data, Vellmora.Desktop.Hosting.DesktopSession.StoreFileName));
        Assert.Equal(1, prefs.GetInt(Vellmora.Game.Ui.DesktopOptions.RingSymbolsKey));
        Assert.Equal("Mira", prefs.GetString(Vellmora.Game.Data.PlayerProfile.NameKey));
    }

    public static TheoryData<string, string[], string> FastCodes => new()
    {
        { "6x8-4242", Array.Empty<string>(), "6x8-4242" },
        // A slip mended at once: the Backspace takes the letter typed just before it.
        { "12x16-9999x", new[] { "BackSpace", "9" }, "12x16-99999" },
    };

    /// <summary>
    /// A code typed faster than the frames into the field the Tab ring reaches (a character every
    /// millisecond, so many share a frame) is played exactly as it was typed.
    /// </summary>
    [RealInputTheory]
    [MemberData(nameof(FastCodes))]
    public void A_code_typed_faster_than_the_frames_is_played_exactly_as_typed(string typed, string[] then, string code)
    {
        var data = temp.File("data");
        GameProcess.Seed(data, (Constants.DATA_KEY, "{\"level\":8}"));
        using var game = RealWindow.Open(data, "--skip-splash");
        game.Pause(1);

        game.Key("f");
        game.Pause(0.5);
        // The free-play panel's ninth control in reading order is the code field.
        game.KeysFast(5, Enumerable.Repeat("Tab", 9).ToArray());
        game.Type(typed, 1);
        game.KeysFast(1, [.. then, "Return"]);
        Assert.True(game.WaitUntil(() => game.Log.Contains("Practice: ", StringComparison.Ordinal), 10),
            "no code was played\n" + Describe(game));
        Assert.Contains("Practice: " + code + "\n", game.Log.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Equal(0, game.Close());
    }

    /// <summary>
    /// Each move's two stick keys are sent a millisecond apart, within one frame: the lift and the
    /// put-down are two taps, and the level is won in as many moves as the keys make.
    /// </summary>
    [RealInputFact]
    public void Two_stick_keys_within_one_frame_make_a_move_and_win_the_level()
    {
        var (taps, sticks) = WinningTaps(3);
        Assert.True(sticks <= 4, "level 3 is expected in one row, so stick i is key i+1");
        var data = temp.File("data");
        GameProcess.Seed(data, (Constants.DATA_KEY, "{\"level\":2}"));
        using var game = RealWindow.Open(data, "--skip-splash");
        Assert.True(game.WaitUntil(() => game.HasEvent("InterstitialAdLoadedEvent"), 30), "the game never settled\n" + Describe(game));

        game.Key("Return");
        game.Pause(0.3);
        string KeyOf(int stick) => (stick + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < taps.Length; i += 2)
        {
            game.KeysFast(1, KeyOf(taps[i]), KeyOf(taps[i + 1]));
            // A player lets a move's rings land before the next one.
            game.Pause(0.4);
        }
        Assert.True(game.WaitUntil(() => game.Events.Any(e => e.name == "level_status" && Parameter(e, "action_type") == "_end"), 10),
            "the level was not won by the keys\n" + Describe(game));
        var won = game.Events.Last(e => e.name == "level_status" && Parameter(e, "action_type") == "_end");
        Assert.Equal("3", Parameter(won, "level"));
        Assert.Equal((taps.Length / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), Parameter(won, "turn_play"));
        Assert.Equal(0, game.Close());
    }

    /// <summary>
    /// Where each stick of a shipped level stands in a window of the given size, from the game's own
    /// layout run without a window on the same level file.
    /// </summary>
    private static System.Numerics.Vector2[] StickPixels(int storedLevel, int width, int height)
    {
        var prefs = new Vellmora.Game.Platform.MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":" + storedLevel + "}");
        var host = new Vellmora.Game.App.GameHost(prefs, new Vellmora.Engine.FolderTextSource(Vellmora.Desktop.Os.DesktopInfo.AssetsFolder),
            width: width, height: height);
        var cam = host.world.Render.mainCamera!;
        return host.Game.sticks
            .Select(s => cam.WorldToScreenPoint(s.GetComponent<Vellmora.Engine.BoxCollider>()!.WorldCenter, host.world.Screen))
            .ToArray();
    }

    /// <summary>
    /// Clicks whose press and release reach the window together, as a touchpad's tap sends them, are
    /// each delivered: the level is started and won by such clicks alone.
    /// </summary>
    [RealInputFact]
    public void Clicks_whose_press_and_release_arrive_together_win_the_level()
    {
        var (taps, _) = WinningTaps(3);
        var data = temp.File("data");
        GameProcess.Seed(data, (Constants.DATA_KEY, "{\"level\":2}"));
        using var game = RealWindow.Open(data, "--skip-splash");
        var sticks = StickPixels(2, game.Width, game.Height);
        Assert.True(game.WaitUntil(() => game.HasEvent("InterstitialAdLoadedEvent"), 30), "the game never settled\n" + Describe(game));

        game.QuickClick(game.Width / 2, game.Height / 3);
        game.Pause(0.3);
        for (int i = 0; i < taps.Length; i++)
        {
            var at = sticks[taps[i]];
            game.QuickClick((int)at.X, (int)at.Y);
            game.Pause(i % 2 == 1 ? 0.4 : 0.15);
        }
        Assert.True(game.WaitUntil(() => game.Events.Any(e => e.name == "level_status" && Parameter(e, "action_type") == "_end"), 10),
            "the quick clicks did not win the level\n" + Describe(game));
        var won = game.Events.Last(e => e.name == "level_status" && Parameter(e, "action_type") == "_end");
        Assert.Equal((taps.Length / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), Parameter(won, "turn_play"));
        Assert.Equal(0, game.Close());
    }

    /// <summary>
    /// In a full-HD window, clicks where the sticks are drawn win level 30, laid out in one wide row;
    /// and in a window changed from a phone's shape to a wide one with a ring lifted, the ring stays
    /// lifted: the next click, where its target stands now, moves it. The move count of the win shows
    /// that no click was lost to a stick drawn somewhere else.
    /// </summary>
    [RealInputTheory]
    [InlineData("1920x1080", "")]
    [InlineData("540x960", "1920x1080")]
    public void Clicks_where_the_sticks_are_drawn_win_a_level_in_a_wide_window(string size, string resizeTo)
    {
        var (taps, _) = WinningTaps(30);
        var data = temp.File("data");
        GameProcess.Seed(data, (Constants.DATA_KEY, "{\"level\":29}"));
        using var game = RealWindow.Open(data, "--skip-splash", "--size", size);
        Assert.True(game.WaitUntil(() => game.HasEvent("InterstitialAdLoadedEvent"), 30), "the game never settled\n" + Describe(game));
        var sticks = StickPixels(29, game.Width, game.Height);

        game.Key("Return");
        game.Pause(0.3);
        for (int i = 0; i < taps.Length; i++)
        {
            if (i == 1 && resizeTo.Length > 0)
            {
                var parts = resizeTo.Split('x');
                int w = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), h = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                game.Resize(w, h);
                Assert.True(game.WaitUntil(() => game.Size() == (w, h), 10), "the window stays " + game.Size() + "\n" + Describe(game));
                game.Pause(0.5);
                sticks = StickPixels(29, w, h);
            }
            var at = sticks[taps[i]];
            game.Click((int)at.X, (int)at.Y);
            game.Pause(i % 2 == 1 ? 0.5 : 0.2);
        }
        Assert.True(game.WaitUntil(() => game.Events.Any(e => e.name == "level_status" && Parameter(e, "action_type") == "_end"), 10),
            "the clicks did not win the level\n" + Describe(game));
        var won = game.Events.Last(e => e.name == "level_status" && Parameter(e, "action_type") == "_end");
        Assert.Equal("30", Parameter(won, "level"));
        Assert.Equal((taps.Length / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), Parameter(won, "turn_play"));
        Assert.Equal(0, game.Close());
    }

    /// <summary>
    /// Dragged smaller than the game can be played in, the window goes back to the smallest playable
    /// size, even with no window manager to hold the window's size hint.
    /// </summary>
    [RealInputFact]
    public void A_window_made_too_small_grows_back_to_the_smallest_playable_size()
    {
        using var game = RealWindow.Open(temp.File("data"), "--skip-splash");
        game.Resize(200, 150);
        Assert.True(game.WaitUntil(() => game.Size() == (WindowGeometry.MinWidth, WindowGeometry.MinHeight), 10),
            "the window stays " + game.Size() + "\n" + Describe(game));
        // A size big enough is the player's to keep.
        game.Resize(500, 700);
        Assert.True(game.WaitUntil(() => game.Size() == (500, 700), 10), "the window is " + game.Size());
        game.Pause(0.5);
        Assert.Equal((500, 700), game.Size());
    }
}
