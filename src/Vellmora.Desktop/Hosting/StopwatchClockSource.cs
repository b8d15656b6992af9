using System.Diagnostics;
using Vellmora.Engine;

namespace Vellmora.Desktop.Hosting;

/// <summary>Real seconds from the monotonic counter: immune to the wall clock being changed.</summary>
public sealed class StopwatchClockSource : IClockSource
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double RealSeconds => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
