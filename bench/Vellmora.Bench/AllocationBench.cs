/*
 * Builds a headless host over identical small levels, plays them with one fixed line of taps and
 * prints averages of the bytes allocated by the calling thread. Run plays one unmeasured level
 * first, then for each level weighs three stretches in turn: the play itself, 100 frames without
 * input, and the press that goes on to the next level. PlayLevel does the tapping and reports the
 * bytes used before the winning move, so that the cost of the win can be told apart.
 */
using Vellmora.Engine;
using Vellmora.Game.App;

namespace Vellmora.Bench;

/// <summary>
/// Plays scripted levels headless and counts managed bytes allocated on the game thread: per frame in
/// steady play (rings moving, nothing being built), per move, and per board build.
/// </summary>
public static class AllocationBench
{
    // Two colours swapped on two sticks, two empty sticks: four moves win it.
    private static readonly int[] Swap = { 10, 10, 11, 11, 11, 11, 10, 10, 0, 0, 0, 0, 0, 0, 0, 0 };
    /// <summary>
    /// Traced with the first id of a stick on top: the tens of stick 0 go to stick 2 and the
    /// elevens of stick 1 to stick 3; then the elevens left on stick 0 join stick 3 and the tens
    /// left on stick 1 join stick 2.
    /// </summary>
    private static readonly (int from, int to)[] SwapMoves = { (0, 2), (1, 3), (0, 3), (1, 2) };

    public static int Run(string[] args)
    {
        int levels = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 20;
        var content = new TableTextSource();
        // One file more than the measured levels, because the warm-up plays a level too.
        for (int i = 1; i <= levels + 1; i++) content.texts["levels/Lv_" + i] = Json(Swap);
        var host = new GameHost(content: content);
        // Warm up: one level played through so that pools, tweens and routine slots exist.
        PlayLevel(host, countFrames: false, out _, out _, out _);

        long moveBytes = 0, idleBytes = 0, buildBytes = 0, plainMoveBytes = 0;
        int moveFrames = 0, idleFrames = 0, moves = 0, builds = 0, plainMoves = 0;
        for (int level = 0; level < levels; level++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            PlayLevel(host, countFrames: true, out var frames, out var moveCount, out long beforeWinningMove);
            moveBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            plainMoveBytes += beforeWinningMove;
            // The winning move is not in beforeWinningMove, so each level adds 4 - 1 = 3 moves
            // here.
            plainMoves += moveCount - 1;
            moveFrames += frames;
            moves += moveCount;

            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) host.Frame();
            idleBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            idleFrames += 100;

            before = GC.GetAllocatedBytesForCurrentThread();
            host.Press("ButtonNextLevel");
            buildBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            builds++;
        }
        Console.WriteLine($"levels played           {levels}");
        Console.WriteLine($"idle frames             {idleFrames}, bytes/frame {idleBytes / (double)idleFrames:F1}");
        Console.WriteLine($"play frames             {moveFrames}, bytes/frame {moveBytes / (double)moveFrames:F1} (incl. moves)");
        Console.WriteLine($"moves                   {moves}, bytes/move {moveBytes / (double)moves:F1} (with each level's win)");
        Console.WriteLine($"moves before the win    {plainMoves}, bytes/move {plainMoveBytes / (double)plainMoves:F1}");
        Console.WriteLine($"board builds            {builds}, bytes/build {buildBytes / (double)builds:F1}");
        return 0;
    }

    private static void PlayLevel(GameHost host, bool countFrames, out int frames, out int moves, out long beforeWinningMove)
    {
        frames = 0;
        moves = 0;
        beforeWinningMove = 0;
        host.Press("ButtonTapToStart");
        long start = GC.GetAllocatedBytesForCurrentThread();
        foreach (var (from, to) in SwapMoves)
        {
            // At moves == 3 the first three moves and their 40 frames each are done, and the
            // fourth is not yet tapped.
            if (moves == SwapMoves.Length - 1) beforeWinningMove = GC.GetAllocatedBytesForCurrentThread() - start;
            host.ClickStick(from);
            host.ClickStick(to);
            moves++;
            for (int i = 0; i < 40; i++)
            {
                host.Frame();
                frames++;
            }
        }
        for (int i = 0; i < 40; i++) host.Frame();
        // Only the warm-up goes on by itself; after a measured level Run makes this press, to
        // weigh the board build separately.
        if (!countFrames) host.Press("ButtonNextLevel");
    }

    private static string Json(int[] ids) => "{\"ids\":[" + string.Join(",", ids) + "]}";
}
