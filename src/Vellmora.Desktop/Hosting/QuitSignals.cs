using System.Runtime.InteropServices;

namespace Vellmora.Desktop.Hosting;

/// <summary>
/// The signals by which a player or the system ends the game: SIGTERM (a shutdown, kill), SIGINT
/// (Ctrl+C), SIGHUP (the terminal closed) and SIGQUIT (its quit key). Each is held back from ending
/// the process at once and only noted, so the run leaves through the game's quit path, which saves
/// the record and the play time, as closing the window does. A signal the process was started with
/// ignored stays ignored (the runtime keeps an inherited ignore).
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private volatile bool requested;

    private QuitSignals()
    {
        registrations = OperatingSystem.IsWindows()
            ? [PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle)]
            :
            [
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
                PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
                PosixSignalRegistration.Create(PosixSignal.SIGHUP, Handle),
                PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Handle),
            ];
    }

    /// <summary>Starts holding the signals back; disposing lets them end the process again.</summary>
    public static QuitSignals Watch() => new();

    /// <summary>Whether one of the signals came.</summary>
    public bool Requested => requested;

    private void Handle(PosixSignalContext context)
    {
        context.Cancel = true;
        requested = true;
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }
}
