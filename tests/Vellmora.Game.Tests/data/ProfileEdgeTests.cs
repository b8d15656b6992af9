/*
 * Checks PlayerProfile at the values where its answers change: the longest name, the ends of the
 * drawn character ranges, and counts that just reach or pass a limit. The first tests call its
 * helpers and derived figures directly. The last two go through a MemoryPreferences store, where
 * Load reads what was written and hands its warnings to a callback that fills a list. Each test
 * builds its own profile or store, so none depends on another.
 */
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Tests;

/// <summary>The profile at the edges of what it takes and shows: name length, the drawn characters, the shares it reports.</summary>
public sealed class ProfileEdgeTests
{
    [Theory]
    [InlineData(PlayerProfile.MaxNameLength, true)]
    [InlineData(PlayerProfile.MaxNameLength + 1, false)]
    public void A_name_may_be_as_long_as_the_limit_and_no_longer(int length, bool kept)
    {
        var why = PlayerProfile.CheckName(new string('a', length));
        // CheckName answers null for a name it accepts and the reason as text for one it refuses.
        if (kept) Assert.Null(why);
        else Assert.Equal("at most " + PlayerProfile.MaxNameLength + " characters", why);
    }

    // The ends of the ranges the font draws stand as they are; one step outside is written out.
    [Theory]
    [InlineData("~", "~")]
    [InlineData(" ", " ")]
    [InlineData("\u007F", "\\u007F")]
    [InlineData("\u00A0", "\u00A0")]
    [InlineData("\u009F", "\\u009F")]
    [InlineData("\u017F", "\u017F")]
    [InlineData("\u0180", "\\u0180")]
    [InlineData("\u00AD", "\\u00AD")]
    public void The_shown_name_keeps_the_drawn_characters_and_writes_out_the_rest(string text, string shown) =>
        Assert.Equal(shown, PlayerProfile.Shown(text));

    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(250, 0.25)]
    [InlineData(PlayerProfile.LevelCount, 1.0)]
    public void Progress_is_the_share_of_the_level_files_passed(int progress, double share) =>
        Assert.Equal(share, new PlayerProfile { progress = progress }.ProgressShare, 6);

    [Fact]
    public void Moves_over_the_fewest_are_a_mean_over_measured_levels_and_none_before_the_first()
    {
        Assert.Null(new PlayerProfile().OverFewestPerLevel);
        Assert.Equal(3.5, new PlayerProfile { movesOverFewest = 7, levelsWithFewest = 2 }.OverFewestPerLevel);
    }

    // Either count past the levels won is impossible, and both start again; a count equal to it is kept.
    [Theory]
    [InlineData(5, 0, false)]
    [InlineData(0, 5, false)]
    [InlineData(3, 3, true)]
    public void Perfect_or_measured_levels_beyond_the_levels_won_start_again(int perfect, int measured, bool kept)
    {
        var store = new MemoryPreferences();
        // levelsWon is 3 in every row, so 5 is too many and 3 just fits. One bad count resets the
        // whole group: in the first row only perfectLevels is too high, yet movesOverFewest is
        // expected to drop from 9 to 0 with it.
        new PlayerProfile { levelsWon = 3, perfectLevels = perfect, levelsWithFewest = measured, movesOverFewest = 9, lastDay = "2026-12-24" }.Save(store);
        var warnings = new List<string>();

        var p = PlayerProfile.Load(store, warnings.Add);

        Assert.Equal(3, p.levelsWon);
        if (kept)
        {
            Assert.Equal((perfect, measured, 9L), (p.perfectLevels, p.levelsWithFewest, p.movesOverFewest));
            Assert.Empty(warnings);
        }
        else
        {
            Assert.Equal((0, 0, 0L), (p.perfectLevels, p.levelsWithFewest, p.movesOverFewest));
            Assert.Equal("Profile: more perfect or measured levels than levels won; those counts start again", Assert.Single(warnings));
        }
    }

    [Fact]
    public void A_count_that_cannot_be_read_is_stored_again_as_its_first_value_so_it_warns_once()
    {
        var store = new MemoryPreferences();
        store.SetString(PlayerProfile.HighScoreKey, "lots");
        var warnings = new List<string>();
        PlayerProfile.Load(store, warnings.Add);
        Assert.Single(warnings);
        // The first Load has replaced the unreadable text in the store, which is why the second
        // Load finds a good value and the list still holds one warning.
        Assert.Equal("0", store.GetString(PlayerProfile.HighScoreKey, ""));
        PlayerProfile.Load(store, warnings.Add);
        Assert.Single(warnings);
    }
}
