namespace Vellmora.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives every debug log line; the desktop writes a rolling file, tests record.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

public sealed class Logger
{
    private readonly List<ILogSink> sinks = new();

    internal Logger(ILogSink? sink)
    {
        if (sink is not null) sinks.Add(sink);
    }

    public int ErrorCount { get; private set; }

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void Info(string line) => Write(LogLevel.Info, line);

    public void Warning(string line) => Write(LogLevel.Warning, line);

    public void Error(string line)
    {
        ErrorCount++;
        Write(LogLevel.Error, line);
    }

    private void Write(LogLevel level, string line)
    {
        for (int i = 0; i < sinks.Count; i++) sinks[i].Write(level, line);
    }
}

/// <summary>Keeps log lines in memory, for tests and for the scenario event stream.</summary>
public sealed class RecordingLogSink : ILogSink
{
    public readonly List<(LogLevel level, string line)> lines = new();

    public void Write(LogLevel level, string line) => lines.Add((level, line));

    public bool Contains(string line) => lines.Exists(l => l.line == line);
}
