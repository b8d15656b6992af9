namespace Vellmora.Desktop.Cli;

/// <summary>Ends a command with a message for the player and an exit code, never a stack trace.</summary>
public sealed class CliFailure : Exception
{
    public CliFailure(int exitCode, string message) : base(message) => ExitCode = exitCode;

    public int ExitCode { get; }
}
