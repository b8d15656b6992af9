/*
 * Tests the player profile as stored values, as a panel the player edits, and as a counter of days
 * and level results. The panel tests run a game host over in-memory preferences, open the profile
 * with the P key and compare what the panel, the options and the preferences then hold. The
 * preferences outlive a host, so a second host built over the same ones acts as a restart. Name
 * rules, day runs and result counts are checked on PlayerProfile directly, with no host. In the
 * panel tests the name field has to be pressed before text is typed into it.
 */
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Puzzle;
using Vellmora.Game.Ui;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

public class ProfileTests
{
    private static ProfilePanel Panel(GameHost host) => host.Ui.profile!;

    /// <summary>
    /// Queues the characters, then runs a single frame in which the field receives them together.
    /// An empty text therefore only runs one frame.
    /// </summary>
    private static void Type(GameHost host, string text)
    {
        foreach (char c in text) host.world.Input.QueueText(c);
        host.Frame();
    }

    /// <summary>
    /// The table gives the length of Shortest as the fewest moves, so a game that plays Shortest
    /// ends zero moves over it. Handing the same preferences to a second call makes that host load
    /// what the first one stored.
    /// </summary>
    private static GameHost Restarted(IPreferences preferences) => ParTests.Host(ParTests.Table(ParTests.Shortest.Count), preferences);

    [Fact]
    public void Name_statistics_and_progress_survive_a_restart_and_the_save_record_keeps_its_form()
    {
        var preferences = new MemoryPreferences();
        var host = Restarted(preferences);

        host.Key(KeyCode.P);
        Assert.True(Panel(host).IsShown);
        Assert.True(host.Press(nameof(ProfilePanel.ButtonEditName)));
        // Letters type while the field has the keyboard: "m" is no mute, Backspace no "back".
        host.Key(KeyCode.Right);
        // Right has put the caret after "Player", so this removes only the "r": "Playe" and the
        // typed "m Zoë" make "Playem Zoë". Without Right the whole name would still be selected
        // and Backspace would clear it.
        host.Key(KeyCode.Backspace);
        Type(host, "m Zoë");
        Assert.False(host.Options().muted);
        host.Key(KeyCode.Enter);
        Assert.Equal("Playem Zoë", Panel(host).profile.name);
        Assert.True(host.Press(nameof(ProfilePanel.ButtonCloseProfile)));

        ParTests.Play(host, ParTests.Shortest);
        Assert.True(host.Press("ButtonNextLevel"));
        host.Advance(HostSteps.Settle * 2);
        host.Quit();

        Assert.Equal("Playem Zoë", preferences.GetString(PlayerProfile.NameKey));
        Assert.Equal("1", preferences.GetString(PlayerProfile.LevelsWonKey));
        var record = preferences.GetString(Constants.DATA_KEY);
        Assert.DoesNotContain("profile", record);
        Assert.DoesNotContain("stats", record);
        // The profile is kept under preference keys of its own, so the save record must have
        // exactly the property names of a fresh GameData. A profile field that slipped into the
        // record fails here.
        Assert.Equal(Keys(JsonRecords.Serialize(new GameData())), Keys(record));

        // The second host has played nothing, so each number below can only come from the stored
        // values.
        var again = Restarted(preferences).Ui.profile!;
        Assert.Equal("Playem Zoë", again.profile.name);
        Assert.Equal(1, again.profile.levelsWon);
        Assert.Equal(1, again.profile.perfectLevels);
        Assert.Equal(0, again.profile.movesOverFewest);
        Assert.Equal(1, again.profile.levelsWithFewest);
        Assert.Equal(5, again.profile.highScore);
        Assert.Equal(4, again.profile.progress);
        Assert.Equal(1, again.profile.longestDayRun);
        Assert.True(again.profile.playSeconds > 0);
    }

    /// <summary>
    /// Compares top-level property names only. They are sorted, so neither their order nor their
    /// values matter.
    /// </summary>
    private static string[] Keys(string json) =>
        System.Text.Json.JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).Order().ToArray();

    // Each stored value that cannot be read back is mended to its default with a warning, and the
    // rest are kept.
    [Theory]
    [InlineData(PlayerProfile.NameKey, "", "name")]
    [InlineData(PlayerProfile.NameKey, "a name far longer than twenty", "name")]
    [InlineData(PlayerProfile.NameKey, "tab\there", "name")]
    [InlineData(PlayerProfile.LevelsWonKey, "lots", PlayerProfile.LevelsWonKey)]
    [InlineData(PlayerProfile.PlaySecondsKey, "-5", PlayerProfile.PlaySecondsKey)]
    [InlineData(PlayerProfile.ProgressKey, "1001", PlayerProfile.ProgressKey)]
    [InlineData(PlayerProfile.LastDayKey, "yesterday", PlayerProfile.LastDayKey)]
    public void A_corrupt_value_is_mended_with_a_warning(string key, string stored, string named)
    {
        var preferences = new MemoryPreferences();
        // A sound value stored beside the corrupt one: reading 12 back shows that mending one key
        // leaves the others alone.
        preferences.SetString(PlayerProfile.HighScoreKey, "12");
        preferences.SetString(key, stored);
        var host = Restarted(preferences);
        var p = Panel(host).profile;
        Assert.Contains(host.log.lines, l => l.level == LogLevel.Warning && l.line.StartsWith("Profile: ") && l.line.Contains(named));
        Assert.Equal(12, p.highScore);
        // A bad name is also replaced in the preferences themselves, not just in the loaded
        // profile.
        if (key == PlayerProfile.NameKey) Assert.Equal(PlayerProfile.DefaultName, preferences.GetString(key));
        Assert.Null(PlayerProfile.CheckName(p.name));
        // The predicate accepts any entry, so this demands an empty error list: a corrupt value
        // may warn but not raise an error.
        Assert.DoesNotContain(host.Errors(), _ => true);
    }

    /// <summary>
    /// CheckName answers null for a name that may be kept and otherwise a reason, of which each
    /// case names a fragment. "twenty-one characters" is 21 long, one over the limit; three spaces
    /// count as no character at all; the zero-width space is refused like the bell, though it is no
    /// control character.
    /// </summary>
    [Theory]
    [InlineData("Player", null)]
    [InlineData("Zoë & <b>co</b>", null)]
    [InlineData("李", null)]
    [InlineData("", "at least one")]
    [InlineData("   ", "at least one")]
    [InlineData("twenty-one characters", "at most 20")]
    [InlineData("bell\u0007", "printable")]
    [InlineData("zero\u200Bwidth", "printable")]
    public void Names_of_one_to_twenty_printable_characters_are_kept_as_typed(string name, string? fault)
    {
        var why = PlayerProfile.CheckName(name);
        if (fault is null) Assert.Null(why);
        else Assert.Contains(fault, why);
    }

    [Theory]
    [InlineData("Zoë & <b>co</b>", "Zoë & <b>co</b>")]
    [InlineData("李", "\\u674E")]
    [InlineData("a\\u0041", "a\\\\u0041")]
    public void Names_are_shown_escaped(string name, string shown) => Assert.Equal(shown, PlayerProfile.Shown(name));

    [Fact]
    public void A_name_that_breaks_the_rules_is_not_kept()
    {
        var preferences = new MemoryPreferences();
        var host = Restarted(preferences);
        host.Key(KeyCode.P);
        host.Press(nameof(ProfilePanel.ButtonEditName));
        // The field opens with the whole name selected, so one Backspace empties it and the three
        // spaces become the entire new name.
        host.Key(KeyCode.Backspace);
        Type(host, "   ");
        host.Key(KeyCode.Enter);
        Assert.Equal(PlayerProfile.DefaultName, Panel(host).profile.name);
        // Both outcomes pass: nothing stored under the name key, or the default stored there. Only
        // the refused name, or another one, fails.
        Assert.False(preferences.HasKey(PlayerProfile.NameKey) && preferences.GetString(PlayerProfile.NameKey) != PlayerProfile.DefaultName);
        Assert.StartsWith("Not kept", Panel(host).nameNote!.text);
        // Escape while typing leaves the name as it was and keeps the panel open.
        host.Press(nameof(ProfilePanel.ButtonEditName));
        Type(host, "xyz");
        host.Key(KeyCode.Escape);
        Assert.Equal(PlayerProfile.DefaultName, Panel(host).profile.name);
        Assert.True(Panel(host).IsShown);
        // The first Escape ended the typing; with no field holding the keyboard, this second one
        // closes the panel.
        host.Key(KeyCode.Escape);
        Assert.False(Panel(host).IsShown);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the first key (None for no key), the text
    /// typed after it and the name expected in the end.
    /// </summary>
    public static TheoryData<string, KeyCode, string, string> FieldTakingTheKeyboard => new()
    {
        // The whole name is selected: the first letter replaces it.
        { "a letter", KeyCode.None, "Zoë", "Zoë" },
        { "Backspace", KeyCode.Backspace, "Ana", "Ana" },
        // Right drops the selection and puts the caret after the last letter.
        { "Right", KeyCode.Right, "s", "Players" },
        { "Enter", KeyCode.Enter, "", "Player" },
    };

    /// <summary>A click on the field selects the name, as a desktop field does for a rename: a new player types a name, not onto "Player".</summary>
    [Theory]
    [MemberData(nameof(FieldTakingTheKeyboard))]
    public void The_name_field_takes_the_keyboard_with_the_name_selected(string what, KeyCode first, string typed, string kept)
    {
        var host = Restarted(new MemoryPreferences());
        host.Key(KeyCode.P);
        Assert.True(host.Press(nameof(ProfilePanel.ButtonEditName)), what);
        var panel = Panel(host);
        Assert.True(panel.selectedAll);
        Assert.Equal(PlayerProfile.DefaultName, panel.nameText!.text);
        Assert.NotEqual(Color.Clear, panel.nameText.highlight);
        // The words are fitted to their box, which keeps a margin inside the field's border.
        var field = host.world.Ui.FindButton(nameof(ProfilePanel.ButtonEditName))!.GetComponent<RectElement>()!.GetRect();
        var words = panel.nameText.GetComponent<RectElement>()!.GetRect();
        Assert.True(words.x - field.x >= 30 && field.x + field.width - (words.x + words.width) >= 30, "the name may touch the border");
        if (first != KeyCode.None) host.Key(first);
        Type(host, typed);
        // Enter as the first key has already ended the editing, so that row skips this block. In
        // the others the selection must be gone and the caret must stand at the end before Enter
        // keeps the name.
        if (panel.editing is not null)
        {
            Assert.Equal(Color.Clear, panel.nameText.highlight);
            Assert.EndsWith("|", panel.nameText.text);
            host.Key(KeyCode.Enter);
        }
        Assert.Equal(kept, panel.profile.name);
        Assert.Equal(kept, panel.nameText.text);
    }

    /// <summary>
    /// The card's pieces (words, buttons, the progress bar) stand in rows that never touch, from the
    /// title to the last button, with no crowded top and no empty band at the bottom.
    /// </summary>
    [Fact]
    public void The_profile_card_is_laid_out_in_rows_spread_over_it()
    {
        var host = Restarted(new MemoryPreferences());
        host.Key(KeyCode.P);
        // The panel's first child is the card; only its direct, active children are measured
        // below.
        var card = Panel(host).panel!.transform.GetChild(0);
        var cardRect = card.gameObject.GetComponent<RectElement>()!.GetRect();
        var pieces = card.Children.Where(t => t.gameObject.activeSelf)
            .Where(t => t.gameObject.GetComponent<UiText>() is not null || t.gameObject.GetComponent<UiButton>() is not null || t.gameObject.GetComponent<UiImage>() is not null)
            .Select(t => (t.gameObject.name, rect: t.gameObject.GetComponent<RectElement>()!.GetRect()))
            .OrderByDescending(p => p.rect.y + p.rect.height).ToList();
        // Guards the checks that follow, which would say little about a card with few pieces or
        // none.
        Assert.True(pieces.Count > 15, "the card's pieces were not found");
        // Pieces whose heights overlap make one row.
        var rows = new List<(float top, float bottom, List<string> names)>();
        // Pieces come sorted by top edge, highest first, with y growing upwards, so comparing with
        // the last row is enough. With a row from 100 down to 60, a piece from 80 to 50 joins it
        // and lowers its bottom to 50; the next piece, with its top at 50, starts a new row.
        foreach (var (name, r) in pieces)
        {
            Assert.True(r.x >= cardRect.x && r.x + r.width <= cardRect.x + cardRect.width && r.y >= cardRect.y && r.y + r.height <= cardRect.y + cardRect.height, name + " leaves the card");
            if (rows.Count > 0 && r.y + r.height > rows[^1].bottom)
                rows[^1] = (rows[^1].top, MathF.Min(rows[^1].bottom, r.y), [.. rows[^1].names, name]);
            else rows.Add((r.y + r.height, r.y, [name]));
        }
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
            {
                var (a, b) = (pieces[i].rect, pieces[j].rect);
                // The comparisons are strict, so pieces that merely share an edge do not count as
                // meeting.
                bool overlap = a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;
                Assert.False(overlap, pieces[i].name + " meets " + pieces[j].name);
            }
        // The first two gaps are the card's top margin and bottom margin, the loop adds those
        // between rows. The largest of them may be 80 units.
        var gaps = new List<float> { cardRect.y + cardRect.height - rows[0].top, rows[^1].bottom - cardRect.y };
        for (int i = 1; i < rows.Count; i++) gaps.Add(rows[i - 1].bottom - rows[i].top);
        Assert.True(gaps.Max() <= 80, "an empty band of " + gaps.Max() + " units: " + string.Join(", ", gaps));
    }

    /// <summary>
    /// The switch and the M key act on one setting: the button mutes the options and the audio and
    /// lights the switch's first child, and the key then takes that same mute off.
    /// </summary>
    [Fact]
    public void The_mute_switch_is_the_mute_key()
    {
        var host = Restarted(new MemoryPreferences());
        host.Key(KeyCode.P);
        Assert.True(host.Press(nameof(ProfilePanel.ButtonProfileMute)));
        Assert.True(host.Options().muted);
        Assert.True(host.world.Audio.muted);
        Assert.True(Panel(host).muteSwitch!.transform.GetChild(0).gameObject.activeSelf);
        host.Key(KeyCode.M);
        Assert.False(host.Options().muted);
    }

    // Yesterday goes on with the run, a gap starts it again, a clock set back changes nothing.
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 3, 3)]
    [InlineData(new[] { 0, 1, 3, 4 }, 2, 2)]
    [InlineData(new[] { 0, 1, 2, 5 }, 1, 3)]
    [InlineData(new[] { 3, 1, 4 }, 2, 2)]
    [InlineData(new[] { 0, 0, 0 }, 1, 1)]
    public void Days_played_make_runs(int[] days, int run, int longest)
    {
        var p = new PlayerProfile();
        // Starting on 30 December carries the runs over a year end, as day 2 is already 1 January.
        // For days 0, 1, 2, 5 the run grows to 3, then the gap restarts it at 1 while the longest
        // stays 3. For 3, 1, 4 the step back to day 1 is ignored, so day 4 follows day 3 and makes
        // 2.
        var start = new DateTime(2026, 12, 30, 23, 30, 0);
        foreach (int d in days) p.PlayedOn(start.AddDays(d));
        Assert.Equal(run, p.dayRun);
        Assert.Equal(longest, p.longestDayRun);
    }

    [Fact]
    public void A_skipped_level_is_no_win_and_a_helped_one_is_not_perfect()
    {
        var p = new PlayerProfile();
        p.Count(new LevelResult(4, "levels/Lv_4", 0, 9, true, true));
        p.Count(new LevelResult(5, "levels/Lv_5", 12, 9, true, false));
        p.Count(new LevelResult(6, "levels/Lv_6", 9, 9, false, false));
        p.Count(new LevelResult(7, "", 30, null, false, false));
        // Level 4 was skipped and adds nothing, which leaves three wins. Level 6 is the perfect
        // one, with 9 moves against 9 and no help. Level 5 is 12 - 9 = 3 over, and level 7 has no
        // known fewest, so the average is 3 over two levels, 1.5.
        Assert.Equal(3, p.levelsWon);
        Assert.Equal(1, p.perfectLevels);
        Assert.Equal(3, p.movesOverFewest);
        Assert.Equal(1.5, p.OverFewestPerLevel);
    }
}
