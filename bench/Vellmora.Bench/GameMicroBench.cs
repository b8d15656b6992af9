using BenchmarkDotNet.Attributes;
using Vellmora.Engine;
using Vellmora.Game.App;

namespace Vellmora.Bench;

/// <summary>
/// Single operations of the game on the headless host, timed and weighed by BenchmarkDotNet: one frame
/// with the board at rest, one frame while a ring group moves back and forth between two sticks, and one
/// board build.
/// </summary>
[MemoryDiagnoser]
public class GameMicroBench
{
    public const int FramesPerMove = 40;

    // Two colours swapped on two sticks, two empty sticks. The two tens on top of stick 0 go to stick 2
    // once; after that they shuttle between the empty sticks 2 and 3, so play never ends.
    private static readonly int[] Swap = { 10, 10, 11, 11, 11, 11, 10, 10, 0, 0, 0, 0, 0, 0, 0, 0 };

    private GameHost host = null!;
    private bool onTwo;

    [GlobalSetup]
    public void Setup()
    {
        var content = new TableTextSource();
        for (int i = 1; i <= 3; i++) content.texts["levels/Lv_" + i] = "{\"ids\":[" + string.Join(",", Swap) + "]}";
        host = new GameHost(content: content);
        host.Press("ButtonTapToStart");
        Move(0, 2);
        onTwo = true;
        // Pools, tweens and routine slots are made on first use; warm them before anything is timed.
        for (int i = 0; i < 4; i++) Shuttle();
        for (int i = 0; i < 100; i++) host.Frame();
        // A tap the game ignored would leave only idle frames to time.
        int before = Rings(2);
        Shuttle();
        if (Rings(2) == before || Rings(2) + Rings(3) != 2)
            throw new InvalidOperationException("the shuttle move did not happen: sticks 2 and 3 hold " + Rings(2) + " and " + Rings(3));
    }

    private int Rings(int stick) => host.Game.sticks[stick].hops.Count;

    [Benchmark(Description = "frame, board at rest")]
    public void IdleFrame() => host.Frame();

    [Benchmark(Description = "frame, one move in flight", OperationsPerInvoke = FramesPerMove)]
    public void MovingFrame() => Shuttle();

    /// <summary>The level's board torn down and laid out again from its file, as a restart or a new level does.</summary>
    [Benchmark(Description = "board build")]
    public void BoardBuild()
    {
        using (host.world.Enter()) host.Game.InitLevel();
    }

    private void Shuttle()
    {
        if (onTwo) Move(2, 3);
        else Move(3, 2);
        onTwo = !onTwo;
    }

    private void Move(int from, int to)
    {
        host.ClickStick(from);
        host.ClickStick(to);
        for (int i = 0; i < FramesPerMove; i++) host.Frame();
    }
}
