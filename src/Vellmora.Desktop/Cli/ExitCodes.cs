namespace Vellmora.Desktop.Cli;

/// <summary>What the process tells its caller; scripts and tests rely on these numbers.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failure = 1;
    public const int Usage = 2;
    public const int NoDisplay = 3;
    public const int AlreadyRunning = 4;
    public const int DataFolder = 5;
    public const int Window = 6;
}
