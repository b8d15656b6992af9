using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Times the window loop for the benchmarks: per frame, the game's update, the draw submission (our
/// code building and issuing draw calls) and the present (raylib's batch flush and buffer swap, where
/// the GL driver does most of its own work), plus managed bytes allocated on the loop thread. Writes a
/// summary with percentiles once the asked number of frames has run.
/// </summary>
public sealed class FrameBench : Engine.IFrameObserver
{
    private bool written;

    void Engine.IFrameObserver.BeforeFrame(Engine.World world) => BeginUpdate();

    void Engine.IFrameObserver.AfterFrame(Engine.World world)
    {
        EndUpdate();
        if (world.QuitRequested) WriteOnce();
    }

    // It times whole frames, so it has every one drawn.
    void Engine.IFrameObserver.BeforePresent(Engine.World world) => world.Redraw.Request();

    void Engine.IFrameObserver.AfterPresent(Engine.World world, bool presented)
    {
        if (presented) EndPresent();
        if (!Done) return;
        WriteOnce();
        world.Quit();
    }

    private void WriteOnce()
    {
        if (written) return;
        written = true;
        Write();
    }

    private readonly int frames;
    private readonly string outPath;
    private readonly TextWriter output;
    private readonly long[] update, draw, present, bytes, updateBytes;
    private readonly long started = Stopwatch.GetTimestamp();
    private int count;
    private long mark, allocMark;

    public FrameBench(int frames, string outPath, TextWriter output)
    {
        this.frames = frames;
        this.outPath = outPath;
        this.output = output;
        update = new long[frames];
        draw = new long[frames];
        present = new long[frames];
        bytes = new long[frames];
        updateBytes = new long[frames];
    }

    public bool Done => count >= frames;

    public void BeginUpdate()
    {
        allocMark = GC.GetAllocatedBytesForCurrentThread();
        mark = Stopwatch.GetTimestamp();
    }

    public void EndUpdate()
    {
        if (Done) return;
        update[count] = Lap();
        updateBytes[count] = GC.GetAllocatedBytesForCurrentThread() - allocMark;
    }

    /// <summary>
    /// The draw of a frame. The loop also draws outside the timed frames (a window the desktop uncovered
    /// is drawn again at once, also after the last timed frame): such a draw lands in the next frame's
    /// place, which that frame overwrites, and after the last is not kept.
    /// </summary>
    public void EndDraw()
    {
        if (Done) return;
        draw[count] = Lap();
    }

    public void EndPresent()
    {
        if (Done) return;
        present[count] = Lap();
        bytes[count] = GC.GetAllocatedBytesForCurrentThread() - allocMark;
        if (count == 0)
        {
            // The start-up benchmark waits for this line; it is written the moment the first frame is shown.
            output.WriteLine("bench: first frame presented " + Ms(Stopwatch.GetTimestamp() - started).ToString("F1", CultureInfo.InvariantCulture) +
                             " ms after the command began, " + SinceProcessStart().ToString("F0", CultureInfo.InvariantCulture) +
                             " ms after the process started");
            output.Flush();
        }
        count++;
    }

    private long Lap()
    {
        long now = Stopwatch.GetTimestamp();
        long lap = now - mark;
        mark = now;
        return lap;
    }

    /// <summary>
    /// Writes the summary. The first frames (a tenth, at most 50: start-up, the first board, the JIT)
    /// are left out of the steady figures.
    /// </summary>
    public void Write()
    {
        int skip = Math.Min(count / 10, 50);
        var cpu = new double[count - skip];
        for (int i = skip; i < count; i++) cpu[i - skip] = Ms(update[i] + draw[i]);
        long steadyBytes = 0, steadyUpdateBytes = 0;
        for (int i = skip; i < count; i++)
        {
            steadyBytes += bytes[i];
            steadyUpdateBytes += updateBytes[i];
        }
        int steady = Math.Max(1, count - skip);
        var (rss, hwm) = IdleProbe.Memory();
        var summary = new Dictionary<string, object>
        {
            ["frames"] = count,
            ["steadyFrames"] = count - skip,
            ["skippedFrames"] = skip,
            ["cpuMs"] = Percentiles(cpu),
            ["updateMs"] = Percentiles(Slice(update, skip)),
            ["drawMs"] = Percentiles(Slice(draw, skip)),
            ["presentMs"] = Percentiles(Slice(present, skip)),
            ["bytesPerFrame"] = Math.Round(steadyBytes / (double)steady, 1),
            ["updateBytesPerFrame"] = Math.Round(steadyUpdateBytes / (double)steady, 1),
            ["bytes"] = Percentiles(Array.ConvertAll(bytes[skip..count], b => (double)b)),
            ["framesWithoutAllocation"] = bytes[skip..count].Count(b => b == 0),
            ["rssKb"] = rss,
            ["maxRssKb"] = hwm,
            ["managedHeapKb"] = GC.GetGCMemoryInfo().HeapSizeBytes / 1024,
            ["managedCommittedKb"] = GC.GetGCMemoryInfo().TotalCommittedBytes / 1024,
        };
        File.WriteAllText(outPath, JsonSerializer.Serialize(summary, BenchJsonContext.Default.DictionaryStringObject));
    }

    private double[] Slice(long[] ticks, int skip)
    {
        var ms = new double[count - skip];
        for (int i = skip; i < count; i++) ms[i - skip] = Ms(ticks[i]);
        return ms;
    }

    private static Dictionary<string, double> Percentiles(double[] values)
    {
        if (values.Length == 0) return new Dictionary<string, double>();
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return new Dictionary<string, double>
        {
            ["p50"] = Math.Round(At(0.50), 3),
            ["p90"] = Math.Round(At(0.90), 3),
            ["p99"] = Math.Round(At(0.99), 3),
            ["max"] = Math.Round(sorted[^1], 3),
            ["mean"] = Math.Round(sorted.Average(), 3),
        };
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double SinceProcessStart()
    {
        try
        {
            return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }
}
