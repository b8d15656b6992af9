using System.CommandLine;
using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Storage;
using Vellmora.Game.App;

namespace Vellmora.Desktop.Cli;

/// <summary>
/// What every command shares: where its output goes, the environment it reads, the options common to
/// all commands, and the steps that turn outside trouble (a locked store, no display) into a clear
/// message and exit code.
/// </summary>
public sealed class CliContext
{
    public CliContext(TextWriter output, TextWriter error, Func<string, string?> getEnv)
    {
        Output = output;
        Error = error;
        GetEnv = getEnv;
        DataDirOption = new Option<string?>("--data-dir")
        {
            Description = "Keep all of the game's files (progress, settings, log, window) in this one folder (default: the per-user folders)",
            HelpName = "DIR",
            Recursive = true,
        };
        // An empty or impossible name is a mistake on the command line, told as one (exit 2) before
        // anything is opened, not a data folder that failed.
        DataDirOption.Validators.Add(result =>
        {
            if (result.Tokens.Count > 0 && DataFolder.WhyUnusable(result.Tokens[^1].Value) is { } why) result.AddError(why);
        });
    }

    /// <summary>The real console and environment.</summary>
    public static CliContext FromProcess() => new(Console.Out, Console.Error, Environment.GetEnvironmentVariable)
    {
        TellDesktop = (title, message) => Services.Notifications.FreedesktopNotifier.TellOnce(Environment.GetEnvironmentVariable, title, message),
    };

    public TextWriter Output { get; }

    public TextWriter Error { get; }

    public Func<string, string?> GetEnv { get; }

    /// <summary>
    /// Tells the player something outside the console (title, message): a game started from the
    /// desktop's launcher has no terminal, so a refusal printed on stderr alone reaches nobody.
    /// </summary>
    public Action<string, string> TellDesktop { get; init; } = static (_, _) => { };

    /// <summary>--data-dir, recognised by the root command and every subcommand.</summary>
    public Option<string?> DataDirOption { get; }

    /// <summary>The data folder the command line chose, or the default one.</summary>
    public string ResolveDataFolder(ParseResult parse) => ResolveFolders(parse).Data;

    /// <summary>The player's folders: all in the one --data-dir, or the platform's own.</summary>
    public UserFolders ResolveFolders(ParseResult parse)
    {
        try
        {
            return UserFolders.Resolve(parse.GetValue(DataDirOption), GetEnv);
        }
        catch (DataFolderException e)
        {
            throw new CliFailure(ExitCodes.DataFolder, e.Message);
        }
    }

    /// <summary>Opens the desktop services for the chosen data folder, or fails with a clear message.</summary>
    /// <param name="servicesInBackground">see <see cref="DesktopSession.Open"/>: for commands that open a window next.</param>
    /// <param name="time">see <see cref="DesktopSession.Open"/>: a scripted run's calendar.</param>
    public DesktopSession OpenSession(ParseResult parse, string? assetsFolder = null, bool servicesInBackground = false, TimeProvider? time = null)
    {
        var folders = ResolveFolders(parse);
        var folder = folders.Data;
        // The sounds take a fifth of a second to make; they are made while the store and the window open.
        ThreadPool.QueueUserWorkItem(static _ => PrepareGame());
        try
        {
            // A log that cannot be written, now or later in the run, is told once on stderr.
            return DesktopSession.Open(folders, assetsFolder, GetEnv, servicesInBackground, time, logDropped: Error.WriteLine);
        }
        catch (DataFolderException e)
        {
            throw new CliFailure(ExitCodes.DataFolder, e.Message);
        }
        catch (StoreLockedException)
        {
            throw new CliFailure(ExitCodes.AlreadyRunning,
                "Vellmora is already running with data folder " + folder + ". Close it first, or use another --data-dir.");
        }
        catch (StoreUnavailableException e)
        {
            throw new CliFailure(ExitCodes.DataFolder, e.Message);
        }
    }

    /// <summary>
    /// After the game has quit: progress still not on the disk (a full disk) is told plainly, naming the
    /// folder, and ends the command with the data folder's exit code instead of <paramref name="code"/>.
    /// </summary>
    public int CheckSaved(DesktopSession session, int code)
    {
        var store = session.Store;
        store.Save();
        if (store.WriteFault is not { } fault) return code;
        Error.WriteLine("vellmora: progress could not be saved in the data folder " + session.DataFolder + " (" + fault +
                        "); what was played since the last save that got through is not kept.");
        return ExitCodes.DataFolder;
    }

    /// <summary>Whether a save of this run has failed and not yet been made good.</summary>
    public static bool SaveFailing(DesktopSession session) => session.Store.WriteFault is not null;

    private static void PrepareGame()
    {
        try
        {
            GameApp.Prepare();
        }
        catch (Exception)
        {
            // The world's own build meets the same fault and reports it where it is handled.
        }
    }

    /// <summary>A window needs a display; without one the native layer would crash rather than fail.</summary>
    public void RequireDisplay()
    {
        if (DesktopOsInfo.Current != DesktopOs.Linux) return;
        var display = GetEnv("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            // The window is opened through X (on Wayland through its X server), so a named display must answer.
            if (X11Display.Answers(display) == false)
                throw new CliFailure(ExitCodes.NoDisplay,
                    "The display " + display + " (DISPLAY) does not answer: no X server runs there or it refused the connection. " +
                    "Run Vellmora inside a desktop session (or under xvfb-run).");
            return;
        }
        if (!string.IsNullOrEmpty(GetEnv("WAYLAND_DISPLAY"))) return;
        throw new CliFailure(ExitCodes.NoDisplay,
            "No display to open a window on: neither DISPLAY nor WAYLAND_DISPLAY is set. " +
            "Run Vellmora inside a desktop session (or under xvfb-run).");
    }
}
