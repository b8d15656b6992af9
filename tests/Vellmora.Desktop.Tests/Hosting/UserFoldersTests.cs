/*
 * Checks which folders the desktop game uses on each system and how files from a single data
 * folder are moved into separate configuration and state folders. UserFolders.Resolve only works
 * out paths; opening a DesktopSession carries out the move, and FolderMove.Move is also tried
 * alone on one file. The session tests first fill the old layout, then open and close a session,
 * and only then read the log and the store from disk. The last test checks that the notifications
 * command finds the schedule in either place without moving it.
 */
using Vellmora.Desktop.Cli;
using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Logging;
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Services;
using Vellmora.Desktop.Services.Notifications;
using Vellmora.Desktop.Storage;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Game;
using Vellmora.Game.Ui;

namespace Vellmora.Desktop.Tests.Hosting;

public sealed class UserFoldersTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Turns "A=1;B=2" into a lookup that answers null for names not listed. Only the first '='
    /// splits, so a value may contain others, and "XDG_STATE_HOME=" gives an empty string, not
    /// null, which is how a row sets a variable to nothing. A name given twice would throw in
    /// ToDictionary.
    /// </summary>
    private static Func<string, string?> Env(string pairs)
    {
        var env = pairs.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => (string?)p[1]);
        return k => env.GetValueOrDefault(k);
    }

    /// <summary>
    /// A --data-dir puts all four kinds in that one folder, even with XDG variables set. The
    /// Windows and macOS rows set XDG variables too and expect them to have no effect.
    /// </summary>
    public static TheoryData<DesktopOs, string, string?, string, string, string, string> Places => new()
    {
        // os, environment, --data-dir, data, config, state, cache
        { DesktopOs.Linux, "HOME=/home/ann", null,
            "/home/ann/.local/share/vellmora", "/home/ann/.config/vellmora", "/home/ann/.local/state/vellmora", "/home/ann/.cache/vellmora" },
        { DesktopOs.Linux, "HOME=/home/ann;XDG_DATA_HOME=/d;XDG_CONFIG_HOME=/c;XDG_STATE_HOME=/s;XDG_CACHE_HOME=/k", null,
            "/d/vellmora", "/c/vellmora", "/s/vellmora", "/k/vellmora" },
        // A relative or empty XDG variable is invalid and ignored, one by one.
        { DesktopOs.Linux, "HOME=/home/ann;XDG_CONFIG_HOME=conf;XDG_STATE_HOME=;XDG_CACHE_HOME=/k", null,
            "/home/ann/.local/share/vellmora", "/home/ann/.config/vellmora", "/home/ann/.local/state/vellmora", "/k/vellmora" },
        { DesktopOs.Linux, "HOME=/home/ann;XDG_CONFIG_HOME=/c;XDG_STATE_HOME=/s", "/saves/one",
            "/saves/one", "/saves/one", "/saves/one", "/saves/one" },
        { DesktopOs.Windows, @"LOCALAPPDATA=C:\Users\ann\AppData\Local;XDG_CONFIG_HOME=/c;XDG_STATE_HOME=/s", null,
            @"C:\Users\ann\AppData\Local\Vellmora", @"C:\Users\ann\AppData\Local\Vellmora", @"C:\Users\ann\AppData\Local\Vellmora", @"C:\Users\ann\AppData\Local\Vellmora" },
        { DesktopOs.MacOs, "HOME=/Users/ann;XDG_CONFIG_HOME=/c", null,
            "/Users/ann/Library/Application Support/Vellmora", "/Users/ann/Library/Application Support/Vellmora",
            "/Users/ann/Library/Application Support/Vellmora", "/Users/ann/Library/Application Support/Vellmora" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_kind_of_file_has_its_folder_by_the_platform_rules(DesktopOs os, string env, string? dataDir,
        string data, string config, string state, string cache)
    {
        // The --data-dir row names a Unix path, which has no drive on Windows, so it is passed
        // over there.
        if (dataDir is not null && OperatingSystem.IsWindows()) return;
        // The expected value is a new instance, so this relies on UserFolders comparing by value,
        // all four folders at once.
        Assert.Equal(new UserFolders(data, config, state, cache), UserFolders.Resolve(dataDir, Env(env), os));
    }

    private UserFolders Folders => new(temp.File("share/vellmora"), temp.File("config/vellmora"), temp.File("state/vellmora"), temp.File("cache/vellmora"));

    /// <summary>What an earlier version left in its one data folder.</summary>
    private void EarlierLayout()
    {
        var data = Folders.Data;
        Directory.CreateDirectory(data);
        // 5 differs from the usual price of 20, so a test that reads 5 knows this file was found.
        File.WriteAllText(Path.Combine(data, DesktopSettings.FileName), "{\"hintGemCost\": 5}");
        File.WriteAllText(Path.Combine(data, ReminderScheduleFile.FileName), "{\"reminders\":[]}");
        File.WriteAllText(Path.Combine(data, RollingFileLog.FileName), "earlier log\n");
        File.WriteAllText(Path.Combine(data, RollingFileLog.FileName + ".1"), "older log\n");
        // Closed at the end of the method, before a session opens the same store. The values
        // belong to different places: the progress stays in this store, window_width goes to the
        // state folder and the msaa option to the configuration folder.
        using var prefs = SqlitePreferences.Open(Path.Combine(data, DesktopSession.StoreFileName));
        prefs.SetString(Constants.DATA_KEY, "{\"level\":41}");
        prefs.SetInt("window_width", 700);
        prefs.SetInt(DesktopOptions.MsaaKey, 1);
        prefs.SetString(DesktopOptions.RendererKey, "Radeon");
    }

    private static string[] Sorted(params string[] names) => names.Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// A folder that does not exist reads as an empty list. The order is ordinal, as in Sorted, so
    /// the two can be compared directly.
    /// </summary>
    private static string[] Files(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    [Fact]
    public void An_earlier_players_files_move_to_their_folders_once_and_a_copy_of_each_is_kept()
    {
        EarlierLayout();
        var f = Folders;

        // The lookup answers null to everything, so no variable can override the price in the
        // settings file.
        using (var session = DesktopSession.Open(f, getEnv: _ => null))
        {
            Assert.Equal(f.Config, session.SettingsFolder);
            Assert.Equal(f.State, session.ScheduleFolder);
            Assert.Equal(Path.Combine(f.State, RollingFileLog.FileName), session.Log.Path);
            // Every value reads as before, wherever it lives now.
            Assert.Equal("{\"level\":41}", session.Store.GetString(Constants.DATA_KEY));
            Assert.Equal(700, session.Store.GetInt("window_width"));
            Assert.True(new DesktopOptions(session.Store).msaa);
            Assert.Equal(5, session.CreateGameServices(1).hintCost);
            // Must reach only the window file in the state folder: the next start reads 800, while
            // the progress store still holds 700 at the end.
            session.Store.SetInt("window_width", 800);
        }

        // The lists must match exactly, so a half copy or any other stray file in the new folders
        // fails the test. The .lock files remain after the session has closed.
        Assert.Equal(Sorted(DesktopSettings.FileName, RoutedPreferences.OptionsFileName, RoutedPreferences.OptionsFileName + ".lock"), Files(f.Config));
        Assert.Equal(Sorted(ReminderScheduleFile.FileName, RollingFileLog.FileName, RollingFileLog.FileName + ".1",
            RoutedPreferences.WindowFileName, RoutedPreferences.WindowFileName + ".lock"), Files(f.State));
        Assert.DoesNotContain(DesktopSettings.FileName, Files(f.Data));
        // The old name is gone from the data folder, and its content stays there under the name
        // with the kept suffix.
        Assert.Equal("{\"hintGemCost\": 5}", File.ReadAllText(Path.Combine(f.Data, DesktopSettings.FileName + FolderMove.KeptSuffix)));
        Assert.Equal("older log\n", File.ReadAllText(Path.Combine(f.Data, RollingFileLog.FileName + ".1" + FolderMove.KeptSuffix)));
        // Only the beginning is compared, because the session adds its own lines after the ones
        // that moved.
        Assert.StartsWith("earlier log\n", File.ReadAllText(Path.Combine(f.State, RollingFileLog.FileName)));

        // The next start moves nothing, not even a file the player removed from its new place since.
        File.Delete(Path.Combine(f.Config, DesktopSettings.FileName));
        // Marks where the second start's lines begin, so that messages of the first move are not
        // counted against it.
        int before = File.ReadAllLines(Path.Combine(f.State, RollingFileLog.FileName)).Length;
        using (var again = DesktopSession.Open(f, getEnv: _ => null))
        {
            Assert.Equal(800, again.Store.GetInt("window_width"));
            // 20 is the price with no settings file. The kept copy in the data folder still says
            // 5, so 20 proves that it was not brought back.
            Assert.Equal(20, again.CreateGameServices(1).hintCost);
        }
        var later = File.ReadAllLines(Path.Combine(f.State, RollingFileLog.FileName)).Skip(before);
        Assert.DoesNotContain(later, l => l.Contains("Folders:"));
        // The progress store keeps its copy of the values that moved.
        using var prefs = SqlitePreferences.Open(Path.Combine(f.Data, DesktopSession.StoreFileName));
        Assert.Equal(700, prefs.GetInt("window_width"));
    }

    [Fact]
    public void The_folders_made_for_settings_and_state_and_every_file_in_them_are_for_this_user_only()
    {
        // Windows has no Unix file modes to read.
        if (OperatingSystem.IsWindows()) return;
        EarlierLayout();
        var f = Folders;

        using (var session = DesktopSession.Open(f, getEnv: _ => null))
            session.Store.SetInt(DesktopOptions.RingSymbolsKey, 1);

        foreach (var folder in new[] { f.Config, f.State })
        {
            Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(folder));
            foreach (var file in Directory.GetFiles(folder))
                Assert.True(File.GetUnixFileMode(file) == PrivateFiles.FileMode, file + " is " + File.GetUnixFileMode(file));
        }
    }

    public static TheoryData<string> Blocked => new() { "config", "state" };

    /// <summary>A folder that cannot be made (a file stands where it would go): what would move there stays in use where it was.</summary>
    [Theory]
    [MemberData(nameof(Blocked))]
    public void A_move_that_fails_leaves_the_old_file_in_use_and_says_so_in_the_log(string blocked)
    {
        EarlierLayout();
        var f = Folders;
        var block = blocked == "config" ? f.Config : f.State;
        Directory.CreateDirectory(Path.GetDirectoryName(block)!);
        // A file under the folder's exact name makes creating the folder fail. Its parent has to
        // exist first for the file to be written.
        File.WriteAllText(block, "in the way");

        using (var session = DesktopSession.Open(f, getEnv: _ => null))
        {
            // Only the blocked kind falls back to the data folder; the other still moves. With
            // "config" blocked, settings are read from f.Data and the schedule from f.State.
            Assert.Equal(blocked == "config" ? f.Data : f.Config, session.SettingsFolder);
            Assert.Equal(blocked == "state" ? f.Data : f.State, session.ScheduleFolder);
            Assert.Equal(5, session.CreateGameServices(1).hintCost);
            Assert.Equal(700, session.Store.GetInt("window_width"));
            Assert.True(new DesktopOptions(session.Store).msaa);
            // Changes a value of the kind that could not move, msaa from 1 to 0 or window_width
            // from 700 to 640, so the last check can tell this run's write from the value put
            // there beforehand.
            session.Store.SetInt(blocked == "config" ? DesktopOptions.MsaaKey : "window_width", blocked == "config" ? 0 : 640);
        }

        // The log is a state file itself, so it stays in the data folder when the state folder is
        // blocked.
        var logFolder = blocked == "state" ? f.Data : f.State;
        var log = File.ReadAllText(Path.Combine(logFolder, RollingFileLog.FileName));
        Assert.Contains("The " + (blocked == "config" ? "configuration" : "state") + " folder " + block + " is a file, not a folder", log);
        Assert.Contains("stays in " + f.Data, log);
        Assert.Equal("in the way", File.ReadAllText(block));
        // What was written this run went to the store still in use.
        using var prefs = SqlitePreferences.Open(Path.Combine(f.Data, DesktopSession.StoreFileName));
        if (blocked == "config") Assert.Equal(0, prefs.GetInt(DesktopOptions.MsaaKey));
        else Assert.Equal(640, prefs.GetInt("window_width"));
    }

    /// <summary>
    /// "ol" is the start of "old", as a copy cut short would leave it. Where the new place already
    /// has a file, no kept copy is expected, because the old file remains under its own name. With
    /// nothing to move, the new folder is still the one to use.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, bool, string?, string?> Moves => new()
    {
        // case, old file, file already in the new place, half copy left by a cut-short move, old one stays in use,
        // new place after, kept copy after
        { "moved", "old", null, null, false, "old", "old" },
        { "a half copy from before is written afresh", "old", null, "ol", false, "old", "old" },
        { "already moved: the one there wins", "old", "new", null, false, "new", null },
        { "nothing to move", null, null, null, false, null, null },
        { "the old one is a FIFO", "fifo", null, null, true, null, null },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_file_moves_once_with_a_copy_kept_and_stays_in_use_where_it_cannot_move(string name, string? old, string? already, string? half,
        bool staysOld, string? after, string? kept)
    {
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        var from = temp.File("from");
        var to = temp.File("to");
        Directory.CreateDirectory(from);
        if (old == "fifo")
        {
            if (!OperatingSystem.IsLinux()) return;
            // A FIFO has a name in the folder but no content to copy, and reading it would wait
            // for a writer. The call gets a limit of ten seconds.
            Launch.Run(("mkfifo", []), [Path.Combine(from, "f")], TimeSpan.FromSeconds(10));
        }
        else if (old is not null)
        {
            File.WriteAllText(Path.Combine(from, "f"), old);
        }
        Directory.CreateDirectory(to);
        if (already is not null) File.WriteAllText(Path.Combine(to, "f"), already);
        if (half is not null) File.WriteAllText(Path.Combine(to, "f.moving"), half);
        var log = new Vellmora.Engine.RecordingLogSink();

        var used = FolderMove.Move("f", from, to, log);

        Assert.Equal(staysOld ? from : to, used);
        // Null stands for a file that is not there, here and for the kept copy below.
        Assert.Equal(after, File.Exists(Path.Combine(to, "f")) ? File.ReadAllText(Path.Combine(to, "f")) : null);
        Assert.Equal(kept, File.Exists(Path.Combine(from, "f" + FolderMove.KeptSuffix)) ? File.ReadAllText(Path.Combine(from, "f" + FolderMove.KeptSuffix)) : null);
        // Holds for every row, including the one that starts with a half copy.
        Assert.False(File.Exists(Path.Combine(to, "f.moving")), "a half copy was left");
        if (staysOld)
        {
            Assert.True(File.Exists(Path.Combine(from, "f")));
            // Staying in the old place must not be silent: a warning has to say so.
            Assert.Contains(log.lines, l => l.level == Vellmora.Engine.LogLevel.Warning && l.line.Contains("stays in use where it is"));
        }
        // When the new place already has the file, the old one must be neither renamed nor
        // changed.
        if (already is not null) Assert.Equal(old, File.ReadAllText(Path.Combine(from, "f")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_notifications_command_reads_the_schedule_where_it_is_without_moving_it(bool moved)
    {
        var home = temp.File("home");
        var env = new Dictionary<string, string?> { ["HOME"] = home };
        // The system is passed in, so these paths follow the Linux rules wherever the test runs.
        var folders = UserFolders.Resolve(null, k => env.GetValueOrDefault(k), DesktopOs.Linux);
        var folder = moved ? folders.State : folders.Data;
        Directory.CreateDirectory(folder);
        // Deliberately not JSON: the complaint names the full path, which shows which of the two
        // folders the command looked in.
        File.WriteAllText(Path.Combine(folder, ReminderScheduleFile.FileName), "{ damaged");
        var output = new StringWriter();
        var error = new StringWriter();

        // The command works out its folders for the system it runs on, so the Linux paths prepared
        // above fit only there.
        if (!OperatingSystem.IsLinux()) return;
        int code = DesktopCli.Run(["notifications"], new CliContext(output, error, k => env.GetValueOrDefault(k)), [NotificationsCommand.Build]);

        // A damaged schedule is reported on stderr but does not make the command fail.
        Assert.Equal(ExitCodes.Ok, code);
        Assert.Contains(Path.Combine(folder, ReminderScheduleFile.FileName) + " is not a readable schedule", error.ToString());
        Assert.True(File.Exists(Path.Combine(folder, ReminderScheduleFile.FileName)));
    }
}
