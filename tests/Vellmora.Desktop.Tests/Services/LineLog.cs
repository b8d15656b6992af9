using System.Collections.Concurrent;
using Vellmora.Engine;

namespace Vellmora.Desktop.Tests.Services;

/// <summary>Log lines from any thread, kept for the test to read.</summary>
internal sealed class LineLog : ILogSink
{
    private readonly ConcurrentQueue<(LogLevel level, string line)> lines = new();

    public void Write(LogLevel level, string line) => lines.Enqueue((level, line));

    public IEnumerable<string> Lines => lines.Select(l => l.line);

    public IEnumerable<string> Warnings => lines.Where(l => l.level == LogLevel.Warning).Select(l => l.line);
}
