/*
 * Tests how a calendar date becomes a daily board. Make is checked on fixed dates down to the
 * code, the fewest moves and the ids, and each board is then solved again to show that the stored
 * figure is real. ShapeOf is checked for a week that never gets smaller or easier from Monday to
 * Sunday, and TryParse for the texts it takes and refuses. The tests share no state, so each can
 * run alone.
 */
using Vellmora.Levels;
using Vellmora.Levels.Generation;

namespace Vellmora.Levels.Tests;

public class DailyBoardTests
{
    // A date must keep its board: results already shared name it, and two players comparing a day
    // must have played the same thing. A change to the week, the seed, the dealer or the search that
    // moves any of these fails here.
    [Theory]
    [InlineData("2027-01-03", "11x13-96415", 32, "0,0,6,2,11,3,7,8,0,4,8,5,8,11,5,2,4,12,12,8,11,3,9,9,0,2,7,4,0,12,12,6,0,0,4,1,5,3,1,1,0,2,3,9,7,7,1,6,9,5,11,6")]
    [InlineData("2027-01-04", "5x7-70886", 13, "0,0,10,5,10,5,5,8,0,0,11,1,0,11,1,5,0,0,8,1,1,8,8,11,0,10,11,10")]
    [InlineData("2027-01-07", "8x10-52056", 25, "5,6,4,6,5,9,5,1,0,0,0,0,9,1,1,12,4,9,12,11,10,12,11,9,0,0,0,0,11,6,4,10,5,12,1,10,10,11,6,4")]
    [InlineData("2027-01-09", "10x12-759", 31, "0,0,0,0,3,2,4,3,11,4,6,7,9,8,6,2,1,2,6,1,1,1,7,9,7,12,3,3,8,7,9,2,12,8,4,9,0,0,0,0,11,11,8,12,11,12,4,6")]
    [InlineData("2027-01-11", "5x7-9348", 14, "11,9,1,7,0,0,5,7,0,7,1,9,0,0,5,5,1,9,5,11,0,0,11,1,0,11,7,9")]
    public void A_date_gives_the_same_board_on_every_machine(string date, string code, int fewest, string ids)
    {
        // The exact format and the invariant culture keep the machine's regional settings out of
        // the date.
        var day = DateOnly.ParseExact(date, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var board = DailyBoards.Make(day);
        Assert.Equal("daily-" + date, board.Code);
        Assert.Equal(code, board.Board.Code.ToString());
        Assert.Equal(fewest, board.Fewest);
        Assert.Equal(ids, string.Join(",", board.Board.Ids));

        // Proven: the exact search agrees on the fewest, and its line really wins the board.
        var b = Board.FromIds(board.Board.Ids);
        // The search has to run before the loop below, which plays the moves on b itself and so
        // uses up the starting position.
        var best = Solver.FewestMoves(b);
        Assert.True(best.IsExact);
        Assert.Equal(fewest, best.Moves.Count);
        foreach (var move in best.Moves) Assert.True(b.TryMove(move));
        Assert.True(b.IsWon);
    }

    [Fact]
    public void The_week_grows_towards_its_hardest_boards_at_the_weekend_within_free_plays_sizes()
    {
        DayOfWeek[] week = [DayOfWeek.Monday, DayOfWeek.Tuesday, DayOfWeek.Wednesday, DayOfWeek.Thursday, DayOfWeek.Friday, DayOfWeek.Saturday, DayOfWeek.Sunday];
        var shapes = week.Select(DailyBoards.ShapeOf).ToList();
        foreach (var s in shapes)
        {
            // Check returns null for a size it accepts. Seed 0 is within range, so a refusal here
            // can only come from the colours or the sticks.
            Assert.Null(FreeCode.Check(s.Colours, s.Sticks, 0));
        }
        for (int i = 1; i < shapes.Count; i++)
        {
            Assert.True(shapes[i].Colours >= shapes[i - 1].Colours, week[i] + " is smaller than the day before");
            Assert.True(shapes[i].Difficulty >= shapes[i - 1].Difficulty, week[i] + " is easier than the day before");
        }
        Assert.Equal(FreeDifficulty.Easy, shapes[0].Difficulty);
        // With Monday at index 0, Saturday and Sunday are 5 and 6: both must be Hard, and each day
        // before them must have fewer colours than Saturday.
        Assert.All(shapes[5..], s => Assert.Equal(FreeDifficulty.Hard, s.Difficulty));
        Assert.All(shapes[..5], s => Assert.True(s.Colours < shapes[5].Colours));
    }

    [Fact]
    public void Neighbouring_days_of_one_weekday_get_different_boards()
    {
        // A Monday, and steps of seven days stay on Mondays. The shape follows the weekday, so the
        // seed has to tell the eight codes apart; Add returns false on a repeat.
        var day = new DateOnly(2027, 3, 1);
        var seen = new HashSet<string>();
        for (int week = 0; week < 8; week++)
            Assert.True(seen.Add(DailyBoards.Make(day.AddDays(7 * week)).Board.Code.ToString()));
    }

    [Theory]
    [InlineData("daily-2027-01-03", true, "2027-01-03")]
    [InlineData("  2027-01-03 ", true, "2027-01-03")]
    [InlineData("DAILY-2028-02-29", true, "2028-02-29")]
    [InlineData("daily-2027-02-29", false, "")]
    [InlineData("daily-2027-1-3", false, "")]
    [InlineData("2027/01/03", false, "")]
    [InlineData("daily-", false, "")]
    [InlineData("", false, "")]
    [InlineData("12x14-48213", false, "")]
    public void A_daily_code_or_a_date_is_read_and_anything_else_is_named(string text, bool ok, string date)
    {
        // The day is compared only when the text was read. For a refused text the error must show
        // the expected form, whatever was wrong with it.
        Assert.Equal(ok, DailyBoards.TryParse(text, out var day, out var error));
        if (ok) Assert.Equal(date, day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        else Assert.Contains("daily-YYYY-MM-DD", error);
    }
}
