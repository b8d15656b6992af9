using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Measures what a window costs while it runs on its own, for the benchmarks: after a settling time,
/// the process's CPU (every thread, the GL driver's included, as the kernel counts it), the frames drawn
/// and the loop's ticks over a fixed stretch of real time, and the resident memory at its end. The loop
/// reports each tick and each presented frame; the probe says when the run is over.
/// </summary>
public sealed class IdleProbe : Engine.IFrameObserver
{
    void Engine.IFrameObserver.AfterFrame(Engine.World world)
    {
        Tick();
        if (Done && !world.QuitRequested) world.Quit();
    }

    void Engine.IFrameObserver.AfterPresent(Engine.World world, bool presented)
    {
        if (presented) Presented();
    }

    private readonly double settleSeconds;
    private readonly double measureSeconds;
    private readonly string outPath;
    private readonly long started = Stopwatch.GetTimestamp();
    private bool measuring;
    private long markTicks;
    private TimeSpan markCpu;
    private long frames, ticks;

    public IdleProbe(string outPath, double settleSeconds = 3, double measureSeconds = 10)
    {
        this.outPath = outPath;
        this.settleSeconds = settleSeconds;
        this.measureSeconds = measureSeconds;
    }

    public bool Done { get; private set; }

    public void Tick()
    {
        double since = Seconds(Stopwatch.GetTimestamp() - started);
        if (!measuring)
        {
            if (since < settleSeconds) return;
            measuring = true;
            markTicks = Stopwatch.GetTimestamp();
            markCpu = Cpu();
            frames = 0;
            ticks = 0;
            return;
        }
        ticks++;
        if (Seconds(Stopwatch.GetTimestamp() - markTicks) >= measureSeconds) Finish();
    }

    public void Presented()
    {
        if (measuring) frames++;
    }

    private void Finish()
    {
        double wall = Seconds(Stopwatch.GetTimestamp() - markTicks);
        double cpu = (Cpu() - markCpu).TotalSeconds;
        var (rss, hwm) = Memory();
        var summary = new Dictionary<string, object>
        {
            ["seconds"] = Math.Round(wall, 3),
            ["cpuSeconds"] = Math.Round(cpu, 3),
            ["cpuPercent"] = Math.Round(100 * cpu / wall, 1),
            ["framesPerSecond"] = Math.Round(frames / wall, 1),
            ["ticksPerSecond"] = Math.Round(ticks / wall, 1),
            ["rssKb"] = rss,
            ["maxRssKb"] = hwm,
            ["managedHeapKb"] = GC.GetGCMemoryInfo().HeapSizeBytes / 1024,
        };
        File.WriteAllText(outPath, JsonSerializer.Serialize(summary, BenchJsonContext.Default.DictionaryStringObject));
        Done = true;
    }

    private static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    /// <summary>User and system time of the whole process, all threads.</summary>
    private static TimeSpan Cpu()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    /// <summary>Resident and peak resident memory in KiB, from /proc where there is one.</summary>
    public static (long rss, long hwm) Memory()
    {
        long rss = 0, hwm = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            using var self = Process.GetCurrentProcess();
            rss = self.WorkingSet64 / 1024;
            hwm = self.PeakWorkingSet64 / 1024;
        }
        return (rss, hwm);
    }

    private static long Kb(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}
