using System.Runtime;
using System.Runtime.InteropServices;

namespace Vellmora.Desktop.Os;

/// <summary>
/// Gives back, once, what start-up left behind: the throwaway warm-up game's objects and the large
/// buffers of loading are garbage by the time the first board has stood still for a second, and the
/// GL driver frees most of its set-up memory into the C heap without returning it to the system.
/// Done at a still board, where a pause of a few milliseconds shows nowhere.
/// </summary>
internal sealed class SettledMemory
{
    /// <summary>Ticks in a row with nothing drawn before the board counts as settled.</summary>
    private readonly int stillTicks;
    private int still;
    private bool done;

    public SettledMemory(int stillTicks) => this.stillTicks = stillTicks;

    /// <summary>Called once a tick; true the one time memory was given back.</summary>
    public bool Tick(bool drawn)
    {
        if (done) return false;
        still = drawn ? 0 : still + 1;
        if (still < stillTicks) return false;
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
