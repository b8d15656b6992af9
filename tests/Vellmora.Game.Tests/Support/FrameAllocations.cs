using System.Globalization;
using System.Runtime;

namespace Vellmora.Game.Tests;

/// <summary>
/// Bytes the test's thread allocates over runs of frames, with the frames that allocated named for
/// the failure message. The per-thread count is exact only while no background collection runs: one
/// that overlaps a frame books the rest of the thread's allocation buffer (up to some kilobytes) to
/// it, so a parallel run of the suite would make a silent frame look as if it allocated. This test
/// project therefore runs with blocking collections only (see its project file).
/// </summary>
internal sealed class FrameAllocations
{
    private readonly List<string> frames = new();

    public FrameAllocations() =>
        Assert.True(GCSettings.LatencyMode != GCLatencyMode.Interactive,
            "background collections are on, so the per-thread allocation count is not exact; the test project must set ConcurrentGarbageCollection to false");

    /// <summary>Runs <paramref name="count"/> frames; the bytes they allocated.</summary>
    public long Count(string what, int count, Action frame, Func<double> time)
    {
        long total = 0;
        for (int i = 0; i < count; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) frames.Add(what + " frame at " + time().ToString("F2", CultureInfo.InvariantCulture) + " s: " + bytes + " bytes");
            total += bytes;
        }
        return total;
    }

    /// <summary>The frames that allocated, for a failure message; empty when none did.</summary>
    public string Detail => frames.Count == 0 ? "" : " (" + string.Join(", ", frames) + ")";
}
