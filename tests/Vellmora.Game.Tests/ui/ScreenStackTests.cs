using System.Text.RegularExpressions;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

/// <summary>
/// One owner of what is on show: a screen or panel shown behind its back is one that Escape, Enter and
/// Backspace cannot find, so every way the game brings a screen up goes through it, and the keys act
/// on the panel the player sees on top.
/// </summary>
public sealed class ScreenStackTests
{
    private static readonly int[] Board = Ids(new[] { R, R, B, B }, new[] { B, B, R, R }, new[] { G, G, G }, new[] { G }, Array.Empty<int>());

    private static GameHost Host(int level = 9)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, "{\"level\":" + level + "}");
        return new GameHost(prefs, Everywhere(Board), new GameOptions { skipSplash = true, playStuckBoards = true });
    }

    public static TheoryData<string> Tour()
    {
        var data = new TheoryData<string>();
        foreach (var name in ScreenTour.Names) data.Add(name);
        return data;
    }

    /// <summary>Whatever the screen, at most one play screen is up and every open panel is one the owner opened.</summary>
    [Theory]
    [MemberData(nameof(Tour))]
    public void Every_screen_of_the_game_comes_up_through_the_owner(string screen)
    {
        var host = Host();
        ScreenTour.Open(host, screen);
        var screens = host.Ui.screens;

        var up = Enum.GetValues<PlayScreen>().Where(s => s != PlayScreen.None && screens[s] is { activeSelf: true }).ToArray();
        Assert.True(up.Length <= 1, screen + " shows " + string.Join(" and ", up));
        var strays = Enum.GetValues<Popup>().Where(p => screens.IsOpen(p) != screens.Opened.Contains(p)).ToArray();
        Assert.True(strays.Length == 0, screen + ": " + string.Join(", ", strays) + " shown or hidden past the owner");
    }

    /// <summary>How a row of the table below brings its panels up, by keys and buttons as a player does.</summary>
    private static void Step(GameHost host, string step)
    {
        using (host.world.Enter())
        {
            switch (step)
            {
                case "settings": Assert.True(host.Press(nameof(UIManager.ButtonSetting))); break;
                case "P": host.Key(KeyCode.P); break;
                case "help mark": Assert.True(host.Press(nameof(DesktopControls.ButtonShowHelp))); break;
                case "replays": Assert.True(host.Press(nameof(UIManager.ButtonReplays))); break;
                case "calendar": Assert.True(host.Press(nameof(DailyPanel.ButtonDailyCalendar))); break;
                case "rating": host.world.GetInstance<RateGame>()!.ShowRating(); break;
                case "K": host.Key(KeyCode.K); break;
                // The free gems come after an advert; the tour's way shows the popup the advert ends with.
                case "free gems": host.Ui.screens.Open(Popup.FreeGem); break;
                default: throw new ArgumentException(step);
            }
        }
        host.Advance(1);
    }

    public static TheoryData<string, string[], Popup[]> Stacks => new()
    {
        { "the profile over the settings", new[] { "tap to start", "settings", "P" }, new[] { Popup.Profile, Popup.Settings } },
        { "the help over the settings", new[] { "tap to start", "settings", "help mark" }, new[] { Popup.Help, Popup.Settings } },
        { "free play from the profile over the settings", new[] { "tap to start", "settings", "P", "replays" }, new[] { Popup.FreePlay, Popup.Profile, Popup.Settings } },
        { "the daily calendar from the profile", new[] { "P", "calendar" }, new[] { Popup.Daily, Popup.Profile } },
        // P under the rating popup opens the profile where it is drawn, under the rating: Escape
        // closes what the player sees on top.
        { "the profile opened under the rating popup", new[] { "rating", "P" }, new[] { Popup.Rating, Popup.Profile } },
        { "the profile over the shop", new[] { "K", "P" }, new[] { Popup.Profile, Popup.Shop } },
        { "the profile over the free gems", new[] { "free gems", "P" }, new[] { Popup.Profile, Popup.FreeGem } },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Escape_closes_the_panels_from_the_one_on_top_down(string _, string[] steps, Popup[] closing)
    {
        var host = Host();
        host.Advance(1);
        foreach (var step in steps)
        {
            if (step == "tap to start")
            {
                Assert.True(host.Press(nameof(UIManager.ButtonTapToStart)));
                host.Advance(0.5);
            }
            else Step(host, step);
        }
        var screens = host.Ui.screens;
        Assert.Equal(closing.Reverse(), screens.Opened);
        foreach (var popup in closing)
        {
            Assert.Equal(popup, screens.Top);
            // What the owner calls the top is what a click reaches: the panel the player sees.
            Assert.True(Reaches(host, screens[popup]!), popup + " is not the panel on top");
            host.Key(KeyCode.Escape);
            host.Advance(0.5);
            Assert.False(screens.IsOpen(popup), "Escape left " + popup + " open");
        }
        Assert.Null(screens.Top);
    }

    /// <summary>Whether a click reaches one of the panel's own buttons, so no other panel lies over it.</summary>
    private static bool Reaches(GameHost host, GameObject root)
    {
        foreach (var button in Buttons(root.transform))
        {
            var (_, hit) = host.world.Ui.HitTest(button.GetComponent<RectElement>()!.GetRect().Center);
            if (hit == button) return true;
        }
        return false;
    }

    private static IEnumerable<UiButton> Buttons(Transform t)
    {
        if (!t.gameObject.activeSelf) yield break;
        if (t.gameObject.GetComponent<UiButton>() is { } b) yield return b;
        for (int i = 0; i < t.childCount; i++)
            foreach (var c in Buttons(t.GetChild(i))) yield return c;
    }

    /// <summary>
    /// Enter presses the main button of the panel on top wherever it was opened from: the free-play
    /// panel opened from the profile over the settings starts its board, as it does from the start panel.
    /// </summary>
    [Fact]
    public void Enter_presses_the_main_button_of_the_panel_on_top_however_deep()
    {
        var host = Host();
        // The board dealt here and now, as a worker would hand it over in the next frame.
        host.Ui.freePlay!.find = (c, n, d, seed) => Task.FromResult(Levels.Generation.FreeBoards.Find(c, n, d, seed, FreePlayPanel.FindTries));
        host.Advance(1);
        Assert.True(host.Press(nameof(UIManager.ButtonTapToStart)));
        host.Advance(0.5);
        Step(host, "settings");
        Step(host, "P");
        Step(host, "replays");
        var seen = new List<string>();
        host.world.Ui.ButtonPressed += b => seen.Add(b.operation);

        host.Key(KeyCode.Enter);
        host.Advance(1);

        Assert.Equal(new[] { nameof(FreePlayPanel.ButtonFreePlayStart) }, seen);
        Assert.True(host.Game.InPractice);
        Assert.Null(host.Ui.screens.Top);
        Assert.Equal(PlayScreen.Playing, host.Ui.screens.Current);
    }

    /// <summary>The screens' and panels' roots, by the names the game's code holds them under.</summary>
    private static readonly Regex RootToggle = new(
        @"\b(uiStart|uiPlaying|uiLevelPassed|uiPracticePassed|uiSetting|uiShop|popupAddItems|popupFreeGem|helpOverlay|panel|main)\s*[!?]?\s*\.\s*SetActive\s*\(",
        RegexOptions.CultureInvariant);

    /// <summary>The builders hide each root once as they make it; after that only the owner shows or hides one.</summary>
    [Fact]
    public void No_code_but_the_owner_shows_or_hides_a_screen()
    {
        var game = Path.Combine(RepoRoot(), "src", "Vellmora.Game");
        var owner = Path.Combine(game, "ui", "ScreenStack.cs");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            bool builder = Path.GetFileName(file).StartsWith("GameScreens", StringComparison.Ordinal) ||
                           Path.GetFileName(file).StartsWith("SceneAssembly", StringComparison.Ordinal);
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                var m = RootToggle.Match(lines[i]);
                if (!m.Success || file == owner) continue;
                // A builder's own local, made hidden: "panel.SetActive(false)" on the object it has just built.
                if (builder && lines[i].TrimStart().StartsWith(m.Groups[1].Value + ".SetActive(false);", StringComparison.Ordinal)) continue;
                found.Add(Path.GetRelativePath(game, file) + ":" + (i + 1) + ": " + lines[i].Trim());
            }
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
        // The scan sees a toggle where it is meant to be.
        Assert.Contains(File.ReadAllLines(owner), l => l.Contains(".SetActive(", StringComparison.Ordinal));
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vellmora.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
