/*
 * Tests free play from the typed code to the dealt board. FreeCode.TryParse turns the text into a
 * code or an error, FreeBoards.Make deals the board for that code, and Find looks for a board of a
 * wanted difficulty. Fixed codes pin exact boards, while a sweep over the pairs from Sizes checks
 * rules that must hold whatever the seed, with Solver confirming the stored fewest and wasted
 * figures. The rest covers how waste maps to a label and how typed text is read or refused.
 */
using Vellmora.Levels;
using Vellmora.Levels.Generation;

namespace Vellmora.Levels.Tests;

public class FreeBoardTests
{
    // Shared codes must keep their boards: a change to the dealer, the scramble or the search that
    // moves any of these breaks every code players have passed round.
    [Theory]
    [InlineData("3x4-0", "11,5,5,5,11,9,9,9,9,11,11,5,0,0,0,0", 5, 1, FreeDifficulty.Medium)]
    [InlineData("3x7-99999", "0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,11,11,5,5,5,4,11,11,5,4,4,4", 5, 1, FreeDifficulty.Medium)]
    [InlineData("4x6-12", "9,11,11,11,5,10,5,10,9,5,9,5,0,0,0,0,0,0,0,0,10,9,11,10", 11, 1, FreeDifficulty.Medium)]
    [InlineData("5x9-17", "11,4,5,11,4,4,10,5,0,0,0,0,0,0,0,0,5,11,10,12,12,12,4,5,0,0,0,0,11,10,10,12,0,0,0,0", 14, 2, FreeDifficulty.Hard)]
    [InlineData("6x7-3", "2,11,8,8,2,1,1,1,9,11,11,11,2,12,12,12,1,8,8,12,0,0,0,0,2,9,9,9", 9, 1, FreeDifficulty.Medium)]
    [InlineData("7x10-4242", "10,1,3,12,0,0,0,0,0,0,0,0,0,3,10,9,0,1,12,5,0,3,3,10,0,5,9,1,9,11,11,5,1,12,10,5,11,11,12,9", 20, 2, FreeDifficulty.Medium)]
    [InlineData("8x10-31337", "0,0,12,5,11,4,10,11,0,10,12,6,0,1,12,10,0,10,5,6,1,11,4,9,0,9,11,9,0,6,9,4,5,4,5,6,0,12,1,1", 24, 1, FreeDifficulty.Easy)]
    [InlineData("9x13-500", "10,12,2,8,0,0,0,0,10,3,4,2,0,3,12,8,0,8,10,12,0,10,9,5,9,5,4,3,3,2,7,9,0,0,0,0,7,4,7,7,0,4,8,9,2,5,12,5,0,0,0,0", 28, 2, FreeDifficulty.Easy)]
    [InlineData("10x11-7", "11,1,1,1,9,2,2,2,9,5,3,12,10,3,3,3,9,2,9,5,10,11,11,11,0,0,0,0,4,7,7,7,5,7,10,10,1,12,12,12,5,4,4,4", 16, 1, FreeDifficulty.Medium)]
    [InlineData("11x15-808", "0,0,0,0,0,7,9,7,7,10,6,8,10,7,6,9,2,1,1,1,0,10,4,11,6,5,2,12,8,9,11,10,0,5,2,6,0,0,0,0,12,4,8,4,12,9,11,1,12,11,8,2,0,0,0,0,0,4,5,5", 31, 1, FreeDifficulty.Easy)]
    [InlineData("12x14-48213", "0,7,3,7,4,12,2,5,0,9,3,6,5,5,6,8,3,9,2,2,10,10,11,8,7,9,1,12,0,0,12,10,7,6,8,3,6,4,11,11,4,2,4,1,0,0,0,0,1,12,11,1,5,8,9,10", 35, 3, FreeDifficulty.Easy)]
    [InlineData("12x16-2", "0,0,0,0,0,1,8,10,10,1,6,12,0,11,6,7,0,0,0,0,8,4,11,7,5,11,5,6,0,4,2,10,8,4,2,9,9,3,5,2,0,7,12,12,0,8,3,11,6,4,12,3,0,0,9,1,0,7,2,3,10,9,5,1", 38, 3, FreeDifficulty.Medium)]
    public void A_code_gives_the_same_board_every_time(string text, string ids, int fewest, int wasted, FreeDifficulty difficulty)
    {
        Assert.True(FreeCode.TryParse(text, out var code, out var error), error);
        // The code must print back as it was typed, since the printed form is what gets passed on.
        Assert.Equal(text, code.ToString());
        var board = FreeBoards.Make(code);
        Assert.Equal(ids, string.Join(",", board.Ids));
        // The label depends on the size as well as the waste: three wasted moves are Easy on
        // 12x14-48213 but Medium on 12x16-2, which has two more sticks.
        Assert.Equal((fewest, wasted, difficulty), (board.Fewest, board.Wasted, board.Difficulty));
        // A second call must deal the same ids, which would fail if Make carried anything over
        // from the call before.
        Assert.Equal(board.Ids, FreeBoards.Make(code).Ids);
    }

    /// <summary>
    /// Feeds the sweep below with each allowed pair of colours and sticks. The range of sticks
    /// moves with the colours: 5 colours give (5, 6), (5, 7), (5, 8) and (5, 9). Because the limits
    /// come from FreeCode, widening them there widens the sweep too.
    /// </summary>
    public static TheoryData<int, int> Sizes()
    {
        var sizes = new TheoryData<int, int>();
        for (int c = FreeCode.MinColours; c <= FreeCode.MaxColours; c++)
            for (int s = FreeCode.FewestSticks(c); s <= FreeCode.MostSticks(c); s++) sizes.Add(c, s);
        return sizes;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_board_is_winnable_with_the_asked_colours_and_sticks(int colours, int sticks)
    {
        // Both ends of the seed range are included, along with two ordinary seeds.
        foreach (int seed in new[] { 0, 1, 777, FreeCode.MaxSeed })
        {
            var board = FreeBoards.Make(new FreeCode(colours, sticks, seed));
            var b = Board.FromIds(board.Ids);
            Assert.Equal(sticks, b.StickCount);
            Assert.Null(LevelFile.Validate(board.Ids));
            // Zero marks an empty place, not a colour, so it is left out before grouping. What
            // remains must be one group for each asked colour, each with exactly enough rings to
            // fill one stick.
            var rings = board.Ids.Where(v => v != 0).GroupBy(v => v).ToList();
            Assert.Equal(colours, rings.Count);
            Assert.All(rings, g => Assert.Equal(Board.Capacity, g.Count()));
            Assert.False(LevelGenerator.HasFullSingleColour(board.Ids));

            // The fewest figure is a real line that wins, and the waste is that line's.
            var best = Solver.FewestMoves(b);
            Assert.True(best.IsExact);
            Assert.Equal(board.Fewest, best.Moves.Count);
            Assert.Equal(board.Wasted, Solver.CountNonLowering(b, best.Moves));
            // Playing on a copy leaves b at the starting position that the search and the waste
            // count were given.
            var play = b.Clone();
            foreach (var move in best.Moves) Assert.True(play.TryMove(move));
            Assert.True(play.IsWon);
        }
    }

    [Fact]
    public void Difficulty_labels_follow_the_wasted_moves()
    {
        for (int c = FreeCode.MinColours; c <= FreeCode.MaxColours; c++)
        {
            for (int s = FreeCode.FewestSticks(c); s <= FreeCode.MostSticks(c); s++)
            {
                // More waste is never easier, and every label can be had.
                var labels = Enumerable.Range(0, 12).Select(w => FreeBoards.Rate(c, s, w)).ToList();
                Assert.Equal(labels.Order(), labels);
                Assert.Equal(FreeDifficulty.Easy, labels[0]);
                Assert.Contains(FreeDifficulty.Medium, labels);
                Assert.Contains(FreeDifficulty.Hard, labels);
            }
            // A bigger board of the same free room never calls more waste easy.
            if (c > FreeCode.MinColours)
                Assert.True(FreeBoards.Bounds(c, c + 2).easy >= FreeBoards.Bounds(c - 1, c + 1).easy);
        }
    }

    [Theory]
    [InlineData(5, 8)]
    [InlineData(8, 10)]
    [InlineData(11, 14)]
    public void Boards_asked_for_by_difficulty_carry_it_and_waste_more_the_harder_they_are(int colours, int sticks)
    {
        var found = Enum.GetValues<FreeDifficulty>().Select(d => FreeBoards.Find(colours, sticks, d, 4000)).ToList();
        for (int i = 0; i < found.Count; i++)
        {
            // GetValues lists the labels in ascending order, so found[i] is the answer to the
            // request for label i.
            Assert.Equal((FreeDifficulty)i, found[i].Difficulty);
            Assert.Equal(FreeBoards.Rate(colours, sticks, found[i].Wasted), found[i].Difficulty);
            // The code that comes with a found board must deal the same board through Make;
            // otherwise a player who shares it would pass on a different one.
            Assert.Equal(found[i].Ids, FreeBoards.Make(found[i].Code).Ids);
        }
        // Strictly more waste at each step, not just a different label.
        Assert.True(found[0].Wasted < found[1].Wasted && found[1].Wasted < found[2].Wasted);
    }

    [Theory]
    [InlineData("", "no code given")]
    [InlineData("   ", "no code given")]
    [InlineData("hello", "is not a code")]
    [InlineData("12-14x5", "is not a code")]
    [InlineData("12x14", "is not a code")]
    [InlineData("x14-5", "is not a code")]
    [InlineData("1a2x14-5", "the colours \"1a2\" are not a whole number")]
    [InlineData("12x-5", "the sticks \"\" are not a whole number")]
    [InlineData("12x14-", "the seed \"\" is not a whole number")]
    [InlineData("12x14--5", "the seed \"-5\" is not a whole number")]
    [InlineData("12x14-123456789", "the seed \"123456789\" is not a whole number")]
    [InlineData("\uFF11\uFF12x14-5", "the colours \"U+FF11U+FF12\" are not a whole number (the form is COLOURSxSTICKS-SEED, e.g. 12x14-48213); U+FF11 is a digit of another script")]
    [InlineData("12x14-\u0664", "the seed \"U+0664\" is not a whole number from 0 to 99999; U+0664 is a digit of another script")]
    [InlineData("12x1\u00E9-5", "the sticks \"1U+00E9\" are not a whole number")]
    [InlineData("2x4-1", "colours 2 is outside 3-12")]
    [InlineData("13x16-1", "colours 13 is outside 3-12")]
    [InlineData("12x13-100000", "seed 100000 is outside 0-99999")]
    [InlineData("5x5-1", "sticks 5 does not suit 5 colours: from 6 to 9")]
    [InlineData("5x10-1", "sticks 10 does not suit 5 colours: from 6 to 9")]
    [InlineData("12x17-1", "sticks 17 does not suit 12 colours: from 13 to 16")]
    public void Bad_codes_are_refused_with_what_is_wrong(string text, string why)
    {
        // A text can fail by its form, by a part that is not a number, or by a number out of
        // range. Seed 100000 is read and then refused as out of range, while 123456789 is not
        // accepted as a number at all. Characters outside ASCII are shown by code point, so a
        // look-alike digit can be told from a real one.
        Assert.False(FreeCode.TryParse(text, out _, out var error));
        Assert.Contains(why, error);
        // A code built directly skips TryParse, so its range must be enforced here too: 2 colours
        // is below the minimum of 3.
        Assert.Throws<ArgumentException>(() => FreeBoards.Make(new FreeCode(2, 4, 1)));
    }

    /// <summary>
    /// Outer spaces, a capital X and leading zeros are accepted, but the code prints in one plain
    /// form, so two spellings of a code compare equal as text.
    /// </summary>
    [Theory]
    [InlineData(" 12X14-48213 ", "12x14-48213")]
    [InlineData("03x04-007", "3x4-7")]
    public void Codes_are_read_as_players_type_them(string typed, string code)
    {
        Assert.True(FreeCode.TryParse(typed, out var read, out var error), error);
        Assert.Equal(code, read.ToString());
    }
}
