using Vellmora.Levels.Generation;

namespace Vellmora.Levels;

// The promises the shipped level set makes beyond a readable file: fair colours, a board the
// add-stick help can still grow, nothing won or half-closed at the start, the first files
// shaped as the guide expects, and a winning line that really replays on the board.
public static class LevelAudit
{
    // The faults of one file's values, empty when it keeps every promise. The proof of
    // solvability is a winning line replayed on a fresh board, not the search's word for it.
    public static IReadOnlyList<string> Check(int fileNumber, ReadOnlySpan<int> ids, int stateLimit = Solver.DefaultStateLimit)
    {
        var faults = new List<string>();
        string? format = LevelFile.Validate(ids, LevelFile.DefaultMaxSticks);
        if (format is not null)
        {
            faults.Add(format);
            return faults;
        }

        var board = Board.FromIds(ids);
        if (board.StickCount > CurvePlanner.MaxBoardSticks)
            faults.Add($"{board.StickCount} sticks leaves no room for two add-stick helps (at most {CurvePlanner.MaxBoardSticks})");

        var rings = new int[Board.MaxColor + 1];
        for (int i = 0; i < board.StickCount; i++)
            for (int j = 0; j < board.Count(i); j++) rings[board.Ring(i, j)]++;
        var colours = new List<int>();
        for (int c = 1; c <= Board.MaxColor; c++)
        {
            if (rings[c] == 0) continue;
            colours.Add(c);
            if (rings[c] != Board.Capacity) faults.Add($"{Palette.Name(c)} has {rings[c]} rings, not {Board.Capacity}");
        }
        for (int i = 0; i < board.StickCount; i++)
        {
            if (board.IsFullSingleColour(i)) faults.Add($"stick {i} starts full of {Palette.Name(board.Ring(i, 0))}");
            for (int j = board.Count(i); j < Board.Capacity; j++)
            {
                if (ids[Board.Capacity * i + Board.Capacity - 1 - j] != 0)
                {
                    faults.Add($"stick {i} has a ring above an empty slot, which the game never places");
                    break;
                }
            }
        }
        if (board.IsWon) faults.Add("the board is already won");

        CheckCurve(fileNumber, board, colours, faults);

        // Solvability is checked whatever else is wrong, so one run reports every fault of a file.
        {
            var solution = Solver.Solve(board, stateLimit);
            if (solution.Verdict == Verdict.Lost) faults.Add("not solvable: no winning line exists");
            else if (solution.Verdict == Verdict.Unknown) faults.Add($"not proven solvable within {stateLimit} positions");
            else if (!Replays(board, solution.Moves)) faults.Add("the solver's winning line does not replay on the board");
        }
        return faults;
    }

    private static void CheckCurve(int fileNumber, Board board, List<int> colours, List<string> faults)
    {
        if (fileNumber == 1)
        {
            bool tutorial = board.StickCount == 2 && board.Count(0) == 3 && board.Count(1) == 1
                && colours.Count == 1 && board.TopRun(0) == 3;
            if (!tutorial) faults.Add("file 1 must be the guide's board: three rings on stick 0, one of the same colour on stick 1");
            return;
        }
        if (fileNumber >= 2 && fileNumber <= 10)
        {
            int empty = 0;
            for (int i = 0; i < board.StickCount; i++) if (board.IsEmpty(i)) empty++;
            if (colours.Count < 2 || colours.Count > 4) faults.Add($"a teaching file needs 2-4 colours, not {colours.Count}");
            if (empty != 2) faults.Add($"a teaching file needs two empty sticks, not {empty}");
        }
        if (fileNumber < CurvePlanner.PairingFrom)
        {
            for (int a = 0; a < colours.Count; a++)
                for (int b = a + 1; b < colours.Count; b++)
                    if (Palette.AreCloseShades(colours[a], colours[b]))
                        faults.Add($"{Palette.Name(colours[a])} and {Palette.Name(colours[b])} are close shades, too early to share a board");
        }
    }

    private static bool Replays(Board board, IReadOnlyList<Move> moves)
    {
        var b = board.Clone();
        foreach (var move in moves)
            if (!b.TryMove(move.From, move.To, out _)) return false;
        return b.IsWon;
    }
}
