using System.Runtime.InteropServices;
using Vellmora.Desktop.Window;

namespace Vellmora.Desktop.Audio;

/// <summary>
/// Stops and starts the stream raylib keeps open to the sound server. raylib mixes silence into it for
/// as long as the device is open, which keeps the sound server (or, on a null device, a thread of our
/// own) busy while nothing sounds; raylib offers no pause, but its audio library's start and stop are
/// in its symbol table, beside the device they work on. Where they cannot be found the stream simply
/// stays open, as before.
/// </summary>
internal sealed unsafe class DeviceStream
{
    /// <summary>The audio library's device states (uninitialised, stopped, started, starting, stopping).</summary>
    private const int Stopped = 1, Started = 2;

    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> start, stop, state;
    private readonly IntPtr device;

    private DeviceStream(IntPtr device, IntPtr start, IntPtr stop, IntPtr state)
    {
        this.device = device;
        this.start = (delegate* unmanaged[Cdecl]<IntPtr, int>)start;
        this.stop = (delegate* unmanaged[Cdecl]<IntPtr, int>)stop;
        this.state = (delegate* unmanaged[Cdecl]<IntPtr, int>)state;
    }

    /// <summary>
    /// raylib's audio data begins with the audio library's context, and the device that follows it
    /// begins with a pointer back to that context: the first such pointer past the context's start is
    /// the device, which must also report itself started (the device was just opened).
    /// </summary>
    public static DeviceStream? Find(out string? why)
    {
        if (!WindowLayer.TryResolve(["AUDIO", "ma_device_start", "ma_device_stop", "ma_device_get_state"], out var at, out why, "audio layer"))
            return null;
        var audio = at[0];
        var getState = (delegate* unmanaged[Cdecl]<IntPtr, int>)at[3];
        // raylib 5.5 keeps under 5 kB there; the search stops well inside it.
        const int Span = 4096;
        for (int offset = IntPtr.Size; offset <= Span - IntPtr.Size; offset += IntPtr.Size)
        {
            var candidate = audio + offset;
            if (Marshal.ReadIntPtr(candidate) != audio) continue;
            if (getState(candidate) != Started) continue;
            return new DeviceStream(candidate, at[1], at[2], at[3]);
        }
        why = "the sound device was not found in raylib's audio data";
        return null;
    }

    public bool Running => state(device) == Started;

    /// <summary>Stops the stream; a stream already stopped stays so.</summary>
    public void Pause()
    {
        if (state(device) == Started) stop(device);
    }

    public void Resume()
    {
        if (state(device) == Stopped) start(device);
    }
}
