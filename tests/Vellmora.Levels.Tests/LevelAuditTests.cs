/*
 * Feeds LevelAudit.Check a file number and a board's ids, and expects a list of faults that is
 * empty for a good board. The file number matters as much as the ids, since some rules apply only
 * to particular parts of the level curve.
 */
using Vellmora.Levels;

namespace Vellmora.Levels.Tests;

public class LevelAuditTests
{
    // A fair mid-curve board: three colours, two empty sticks, winnable.
    private static readonly int[] Fair = [1, 3, 9, 1, 3, 9, 1, 3, 9, 1, 3, 9, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>
    /// Rows hold a file number, the ids and part of the expected message. File 1 is held to the
    /// guide's board, 5 to the limits on colours and empty sticks, and 12 to the rule on close
    /// shades; 40 is free of those. The match is by substring on any one fault, so a row may break
    /// further rules too.
    /// </summary>
    public static TheoryData<int, int[], string> Faults => new()
    {
        { 40, [0, 0, 3, 3, 0, 3, 3, 3], "BLUE2 has 5 rings" },
        { 40, [9, 9, 9, 9, 1, 3, 1, 3, 3, 1, 3, 1, 0, 0, 0, 0], "stick 0 starts full of ORANGE" },
        { 40, [1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0], "BLACK has 8 rings, not 4" },
        { 40, [0, 0, 0, 0], "already won" },
        { 40, [.. Fair, .. new int[11 * 4]], "16 sticks leaves no room" },
        { 40, [3, 1, 3, 1, 1, 3, 1, 3], "not solvable" },
        { 40, [0, 0, 1, 1, 9, 0, 1, 1], "stick 1 has a ring above an empty slot" },
        { 1, Fair, "file 1 must be the guide's board" },
        { 1, [0, 0, 11, 11, 0, 0, 11, 11], "file 1 must be the guide's board" },
        { 5, [1, 3, 9, 10, 1, 3, 9, 10, 1, 3, 9, 10, 1, 3, 9, 10, 0, 6, 6, 6, 0, 0, 0, 6, 0, 0, 0, 0, 0, 0, 0, 0], "2-4 colours, not 5" },
        { 5, [1, 3, 9, 1, 3, 9, 1, 3, 9, 1, 3, 9, 0, 0, 0, 0], "two empty sticks, not 1" },
        { 12, [2, 3, 2, 3, 3, 2, 3, 2, 0, 0, 0, 0, 0, 0, 0, 0], "BLUE1 and BLUE2 are close shades" },
        { 12, [0, 0, 1, 3, 9], "5 values is not a multiple of 4" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Names_the_broken_promise(int file, int[] ids, string fault) =>
        Assert.Contains(LevelAudit.Check(file, ids), f => f.Contains(fault));

    [Theory]
    [InlineData(40)]
    [InlineData(5)]
    public void A_fair_board_passes(int file) => Assert.Empty(LevelAudit.Check(file, Fair));

    /// <summary>
    /// These ids fail as file 12 in the table above and pass here as 40, so the file number alone
    /// decides.
    /// </summary>
    [Fact]
    public void Close_shades_are_fine_once_the_player_has_met_them() =>
        Assert.Empty(LevelAudit.Check(40, [2, 3, 2, 3, 3, 2, 3, 2, 0, 0, 0, 0, 0, 0, 0, 0]));
}
