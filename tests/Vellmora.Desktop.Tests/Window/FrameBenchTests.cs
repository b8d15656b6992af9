using Vellmora.Desktop.Tests.Support;
using Vellmora.Desktop.Window;

namespace Vellmora.Desktop.Tests.Window;

public sealed class FrameBenchTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The loop draws a window the desktop uncovered again at once, also right after the last timed
    /// frame (the start-up benchmark times one frame, and the window's first exposure comes with it):
    /// that draw ended the game with an index out of range, and the benchmark with it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_draw_after_the_last_timed_frame_is_not_kept_and_the_summary_is_written(int frames)
    {
        var output = new StringWriter();
        var path = temp.File("bench.json");
        var bench = new FrameBench(frames, path, output);
        for (int i = 0; i < frames; i++)
        {
            bench.BeginUpdate();
            bench.EndUpdate();
            bench.EndDraw();
            bench.EndPresent();
        }
        Assert.True(bench.Done);

        bench.EndDraw();
        bench.EndPresent();
        bench.Write();

        using var summary = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(frames, summary.RootElement.GetProperty("frames").GetInt32());
        Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), line => line.StartsWith("bench: first frame presented", StringComparison.Ordinal));
    }
}
