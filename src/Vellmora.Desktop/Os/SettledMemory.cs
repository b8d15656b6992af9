using System.Runtime;
using System.Runtime.InteropServices;

namespace Vellmora.Desktop.Os;

/// <summary>
/// Gives back, once, what start-up left behind: the throwaway warm-up game's objects and the large
/// buffers of loading are garbage by the time the first board has stood still for a second, and the
/// GL driver frees most of its set-up memory into the C heap without returning it to the system.
/// Done at a still board, where a pause of a few milliseconds shows nowhere; a game that never stands
/// still (the start panel's pulse, autoplay) gets it once a few seconds in, a pause of a few milliseconds
/// between two frames.
/// </summary>
internal sealed class SettledMemory
{
    /// <summary>Ticks in a row with nothing drawn before the board counts as settled.</summary>
    private readonly int stillTicks;
    /// <summary>Ticks after which it is done even if nothing ever stood still.</summary>
    private readonly int latestTick;
    private int still;
    private int ticks;
    private bool done;

    public SettledMemory(int stillTicks, int latestTick)
    {
        this.stillTicks = stillTicks;
        this.latestTick = latestTick;
    }

    /// <summary>Called once a tick; true the one time memory was given back.</summary>
    public bool Tick(bool drawn)
    {
        if (done) return false;
        still = drawn ? 0 : still + 1;
        if (still < stillTicks && ++ticks < latestTick) return false;
        done = true;
        GiveBack();
        return true;
    }

    private static void GiveBack()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // glibc keeps freed memory at the top of its arenas; other C libraries lack the call.
            _ = malloc_trim(0);
        }
        catch (EntryPointNotFoundException)
        {
        }
        catch (DllNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
