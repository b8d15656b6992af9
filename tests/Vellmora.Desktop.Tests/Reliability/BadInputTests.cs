/*
 * Runs the game as a child process on bad input and checks three things: the exit code, the
 * message on stderr and what the data folder holds afterwards. A test prepares the folder by hand
 * or with GameProcess.Seed, starts the game with GameProcess.Run, and reads the store back with
 * GameProcess.Read. The test with two copies keeps one process alive with GameProcess.Start and
 * follows its output through WonLevel. Where a test takes permissions away, it gives them back
 * before its assertions, so that the results can be read and the temporary folder deleted.
 */
using System.Diagnostics;
using System.Text.Json;
using Vellmora.Desktop.Cli;
using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Logging;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Game;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Reliability;

/// <summary>
/// Bad input met by the real executable: a damaged saved record, a second copy on the same data
/// folder, options that do not exist, a data folder it may not use. Each ends with a clear message,
/// the documented exit code and the player's data as it was.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Just a path. Whoever needs the folder makes it, and the test for bad command lines relies on
    /// its absence to show that the game made nothing.
    /// </summary>
    private string Data => temp.File("data");

    /// <summary>
    /// Lines of a .NET stack trace start with these spaces and "at", so an exception that escaped
    /// to the output is caught here.
    /// </summary>
    private static void AssertNoStackTrace(string text) => Assert.DoesNotContain("   at ", text);

    /// <summary>A record a player could have: some levels won, some gems.</summary>
    private static string PlayedRecord() => JsonRecords.Serialize(new GameData { level = 41, diamond = 410, timePlay = 900 });

    /// <summary>
    /// Each row is a label for the failure message and the text stored as the record. The last two
    /// are valid JSON and still count as unreadable: keys must match in case, and the level must be
    /// there. The "forty-one" row relies on the serializer writing "level":41 without spaces;
    /// otherwise Replace would change nothing and the record would be a good one.
    /// </summary>
    public static TheoryData<string, string> UnreadableRecords => new()
    {
        { "not JSON", "this is no record" },
        { "cut short", PlayedRecord()[..(PlayedRecord().Length / 2)] },
        { "a string where a number goes", PlayedRecord().Replace("\"level\":41", "\"level\":\"forty-one\"") },
        { "nested past any sane depth", new string('[', 5000) + new string(']', 5000) },
        { "JSON null", "null" },
        { "keys in another case", "{\"Level\":41,\"Diamond\":410,\"TimePlay\":900}" },
        { "no level", "{\"diamond\":410,\"timePlay\":900}" },
    };

    [Theory]
    [MemberData(nameof(UnreadableRecords))]
    public void An_unreadable_record_is_kept_aside_and_the_game_starts_fresh_and_exits_0(string what, string text)
    {
        // Puts the damaged text under the key where the game looks for its record, inside a store
        // that is itself sound. A damaged store file is a test of its own further down.
        GameProcess.Seed(Data, (Constants.DATA_KEY, text));
        var script = temp.File("script.txt");
        File.WriteAllText(script, "advance 4\nquit\n");
        var events = temp.File("events.jsonl");

        var (code, stdout, stderr) = GameProcess.Run(new[] { "play-script", script, "--data-dir", Data, "--events-out", events });

        // Assert.True is used for its message, which shows the row and the child's whole output
        // when the exit code is wrong.
        Assert.True(code == ExitCodes.Ok, what + ": exit " + code + "\n" + stdout + stderr);
        AssertNoStackTrace(stderr);
        var found = GameProcess.Read(Data);
        Assert.NotNull(found.Record);
        // A fresh record starts at level 1, whereas the damaged one spoke of level 41.
        Assert.Equal(1, found.ShownLevel);
        // The block closes the store before the game is launched on the same folder again.
        using (var prefs = Vellmora.Desktop.Storage.SqlitePreferences.Open(Path.Combine(Data, DesktopSession.StoreFileName)))
            Assert.Equal(text, prefs.GetString(Database.UnreadableKey(1)));
        // Each line of the events file is a JSON object. Exactly one log event may name the key of
        // the kept text, and it has to be a warning.
        var warning = Assert.Single(File.ReadLines(events).Select(l => JsonDocument.Parse(l).RootElement),
            e => e.GetProperty("kind").GetString() == "log" && e.GetProperty("name").GetString()!.Contains(Database.UnreadableKey(1)));
        Assert.Equal("warning", warning.GetProperty("level").GetString());
        AssertToldOnce(events, Database.UnreadableKey(1));

        // The next launch reads the fresh record and leaves the kept text alone.
        Assert.Equal(ExitCodes.Ok, GameProcess.Run(new[] { "play-script", script, "--data-dir", Data }).exitCode);
        // A second numbered key would mean that the record saved by the first run had been found
        // unreadable in its turn.
        var again = GameProcess.Read(Data);
        Assert.DoesNotContain(Database.UnreadableKey(2), again.Keys);
        Assert.Contains(Database.UnreadableKey(1), again.Keys);
    }

    /// <summary>The window's toast named what was kept aside, once (the game scene comes after the splash).</summary>
    private static void AssertToldOnce(string events, string keptAs)
    {
        // Single is applied to all toasts of the run, so an unrelated toast would fail this as
        // well as a repeated one.
        var toasts = File.ReadLines(events).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "toast").Select(e => e.GetProperty("name").GetString()!).ToList();
        Assert.Equal(Vellmora.Game.Ui.KeptAsideNotice.Message(keptAs), Assert.Single(toasts));
    }

    [Fact]
    public void A_store_file_that_is_no_store_is_kept_aside_and_the_player_is_told_so_in_the_window()
    {
        // Seed would write a proper store, so the folder and the bad file are made by hand.
        Directory.CreateDirectory(Data);
        var store = Path.Combine(Data, DesktopSession.StoreFileName);
        File.WriteAllText(store, "this was never a database");
        var script = temp.File("script.txt");
        File.WriteAllText(script, "advance 4\nquit\n");
        var events = temp.File("events.jsonl");

        var (code, stdout, stderr) = GameProcess.Run(new[] { "play-script", script, "--data-dir", Data, "--events-out", events });

        Assert.True(code == ExitCodes.Ok, "exit " + code + "\n" + stdout + stderr);
        // The bad file must live on under a numbered name with its content unchanged, not be
        // overwritten by the new store.
        Assert.Equal("this was never a database", File.ReadAllText(store + ".unreadable-1"));
        AssertToldOnce(events, DesktopSession.StoreFileName + ".unreadable-1");
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_exits_4_and_the_first_plays_on_with_its_store_intact()
    {
        // So many levels keep the first copy busy until the test kills it; it must still be
        // playing when the second one starts.
        using var first = GameProcess.Start(new[] { "autoplay", "--headless", "--levels", "100000", "--data-dir", Data });
        try
        {
            // Waiting for a won level shows that the first copy is up and using the folder.
            // Without the wait the second copy might get there first, and the wrong one would be
            // refused.
            int before = WonLevel(first);

            var (code, stdout, stderr) = GameProcess.Run(new[] { "autoplay", "--headless", "--levels", "1", "--data-dir", Data });

            Assert.True(code == ExitCodes.AlreadyRunning, "exit " + code + "\n" + stdout + stderr);
            Assert.Contains("Vellmora is already running with data folder " + Data, stderr);
            AssertNoStackTrace(stderr);
            Assert.DoesNotContain("won level", stdout);
            // The first copy was not disturbed: it goes on winning levels.
            Assert.True(WonLevel(first) > before);
        }
        finally
        {
            // Disposing a Process does not end it, so the child is killed even when an assertion
            // failed. Waiting for its end matters too, since the store is read next.
            if (!first.HasExited) first.Kill();
            first.WaitForExit();
        }
        var found = GameProcess.Read(Data);
        // The first copy was killed in the middle of play, and its store must still open with a
        // record in it and nothing set aside.
        Assert.Null(found.SetAsidePath);
        Assert.NotNull(found.Record);
        Assert.False(Directory.GetFiles(Data).Any(f => f.Contains("unreadable")), "a store file was set aside");
    }

    /// <summary>
    /// Each row is a command line and a part of the message expected on stderr. A board code reads
    /// colours x sticks - seed, so 12x17-1 asks for 17 sticks with 12 colours, where 13 to 16 are
    /// allowed, and in 3x4-abc the seed is what is wrong.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "autoplay", "--frobnicate" }, "'--frobnicate'" },
        { new[] { "autoplay", "--headless", "--levels", "many" }, "--levels expects a whole number from 1 up, not 'many'" },
        { new[] { "autoplay", "--levels", "0" }, "--levels expects a whole number from 1 up" },
        { new[] { "autoplay", "--levels", "-4" }, "--levels" },
        { new[] { "autoplay", "--level", "two" }, "--level expects a whole number" },
        { new[] { "play-script" }, "play-script" },
        { new[] { "play-script", "/no/such/scenario.txt" }, "cannot read the scenario /no/such/scenario.txt" },
        { new[] { "play-script", "scenario.txt", "--speed", "9" }, "'--speed'" },
        { new[] { "play-script", "scenario.txt", "--seed", "-1" }, "--seed expects a whole number from 0 to 18446744073709551615, not '-1'" },
        { new[] { "events", "--tail", "many" }, "--tail expects a whole number of 0 or more, not 'many'" },
        { new[] { "events", "--tail", "-5" }, "--tail expects a whole number of 0 or more, not '-5'" },
        { new[] { "autoplay", "--headless", "--free", "12x17-1" }, "--free: sticks 17 does not suit 12 colours: from 13 to 16" },
        { new[] { "autoplay", "--free", "twelve" }, "--free: \"twelve\" is not a code" },
        { new[] { "autoplay", "--headless", "--free", "3x4-1", "--levels", "2" }, "--free plays one board; leave out --levels with it" },
        { new[] { "free-board", "3x4-abc" }, "the seed \"abc\" is not a whole number" },
        { new[] { "autoplay", "--headless", "--daily", "2027-13-01" }, "--daily: \"2027-13-01\" is not a date" },
        { new[] { "autoplay", "--headless", "--daily", "2027-01-03", "--free", "3x4-1" }, "--daily and --free each play one board" },
        { new[] { "daily", "soon" }, "daily: \"soon\" is not a date" },
        { new[] { "frobnicate" }, "'frobnicate'" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_exits_2_with_a_message_before_anything_is_touched(string[] args, string message)
    {
        // The data folder is added after the bad arguments, so the game is told where it could
        // write and still must not create anything there.
        var (code, stdout, stderr) = GameProcess.Run(args.Concat(new[] { "--data-dir", Data }));

        Assert.True(code == ExitCodes.Usage, string.Join(' ', args) + ": exit " + code + "\n" + stdout + stderr);
        Assert.Contains(message, stderr);
        AssertNoStackTrace(stderr);
        Assert.False(Directory.Exists(Data), "a refused command made the data folder");
    }

    /// <summary>
    /// These strings select the cases of the switch below. "whose store is a folder" has no case of
    /// its own and falls to the default, as would any new string added here without one.
    /// </summary>
    public static TheoryData<string> UnusableFolders => new() { "without permissions", "inside a regular file", "whose store is a folder", "whose store lock is a folder" };

    /// <summary>
    /// Root (and Windows) ignore a folder's mode, so where the tests run as root (as CI does)
    /// the folder without permissions is stood in for by a regular file holding a saved store, given
    /// as the data folder: equally unusable, and equally never to be touched.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_data_folder_that_cannot_be_used_exits_5_naming_it_and_what_it_holds_is_untouched(string how)
    {
        // The folder given to the game, which one case moves elsewhere. Where keep is set, it
        // names a regular file whose bytes must be the same after the run.
        var dir = Data;
        string? keep = null;
        // Makes a real store in a separate folder, so that the cases can copy or move something a
        // player could lose.
        GameProcess.Seed(temp.File("saved"), (Constants.DATA_KEY, PlayedRecord()));
        var savedStore = Path.Combine(temp.File("saved"), DesktopSession.StoreFileName);
        switch (how)
        {
            // Covers processes that folder modes do not stop. The path given as data folder is
            // then a file, and keep has its bytes compared.
            case "without permissions" when !ModesLockOut:
                File.Copy(savedStore, dir);
                keep = dir;
                break;
            case "without permissions":
                // The saved store has to be moved in before the mode is cleared, as nothing could
                // be put into the folder afterwards.
                Directory.Move(temp.File("saved"), dir);
                SetMode(dir, UnixFileMode.None);
                break;
            case "inside a regular file":
                File.Copy(savedStore, temp.File("occupied"));
                keep = temp.File("occupied");
                // No folder can be made below a regular file, so the game can neither open nor
                // create this path.
                dir = Path.Combine(keep, "data");
                break;
            case "whose store lock is a folder":
                // A folder sits where the lock file belongs, so the lock cannot be opened even
                // though the data folder itself is writable.
                Directory.CreateDirectory(Path.Combine(dir, DesktopSession.StoreFileName + ".lock"));
                break;
            default:
                Directory.CreateDirectory(Path.Combine(dir, DesktopSession.StoreFileName));
                break;
        }
        var bytes = keep is null ? null : File.ReadAllBytes(keep);

        var (code, stdout, stderr) = GameProcess.Run(new[] { "autoplay", "--headless", "--levels", "1", "--data-dir", dir });

        bool lockedOut = how == "without permissions" && ModesLockOut;
        // Comes before the assertions, so that the folder can be read and deleted even when one of
        // them fails.
        if (lockedOut) SetMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.True(code == ExitCodes.DataFolder, how + ": exit " + code + "\n" + stdout + stderr);
        Assert.Contains(dir, stderr);
        AssertNoStackTrace(stderr);
        Assert.DoesNotContain("won level", stdout);
        if (bytes is not null) Assert.Equal(bytes, File.ReadAllBytes(keep!));
        // This is the case where the path is a real data folder with a record in it, so the record
        // is read back and compared as text.
        if (lockedOut) Assert.Equal(PlayedRecord(), GameProcess.Read(dir).Text);
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_reported_and_the_game_plays_and_saves_without_it()
    {
        // A folder with the log's name makes the log impossible to open, while the rest of the
        // data folder stays usable.
        Directory.CreateDirectory(Path.Combine(Data, RollingFileLog.FileName));

        var (code, stdout, stderr) = GameProcess.Run(new[] { "autoplay", "--headless", "--levels", "2", "--data-dir", Data });

        Assert.True(code == ExitCodes.Ok, "exit " + code + "\n" + stdout + stderr);
        Assert.Contains("the log " + Path.Combine(Data, RollingFileLog.FileName) + " cannot be written", stderr);
        AssertNoStackTrace(stderr);
        Assert.Contains("won level", stdout);
        // The level in the saved record shows that progress reached the store although the log
        // failed.
        Assert.Contains("\"level\":2", GameProcess.Read(Data).Text);
    }

    /// <summary>
    /// Root may write to a file whatever its mode says, so a read-only store stops the game just
    /// for an ordinary user.
    /// </summary>
    [UnprivilegedFact]
    public void A_store_this_user_may_not_write_exits_5_before_play_and_keeps_its_progress()
    {
        GameProcess.Seed(Data, (Constants.DATA_KEY, PlayedRecord()));
        var store = Path.Combine(Data, DesktopSession.StoreFileName);
        // Taken before the run, so that even a change that leaves the record readable would show.
        var bytes = File.ReadAllBytes(store);
        SetMode(store, UnixFileMode.UserRead);

        var (code, stdout, stderr) = GameProcess.Run(new[] { "autoplay", "--headless", "--levels", "1", "--data-dir", Data });

        // Write permission is back before the checks, since GameProcess.Read opens the store again
        // at the end.
        SetMode(store, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.True(code == ExitCodes.DataFolder, "exit " + code + "\n" + stdout + stderr);
        Assert.Contains(store + " cannot be opened: the file is read-only", stderr);
        Assert.DoesNotContain("won level", stdout);
        Assert.Equal(bytes, File.ReadAllBytes(store));
        Assert.Equal(PlayedRecord(), GameProcess.Read(Data).Text);
    }

    /// <summary>Whether taking a folder's permissions away keeps this process out of it.</summary>
    private static bool ModesLockOut => !OperatingSystem.IsWindows() && !Environment.IsPrivilegedProcess;

    private static void SetMode(string path, UnixFileMode mode)
    {
        // SetUnixFileMode throws on Windows, so there the call does nothing and the tests rely on
        // ModesLockOut being false.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    /// <summary>
    /// Reads the child's output up to the next "won level" line and returns its number. Lines are
    /// used up as they are read, so a second call reports a later win than the first.
    /// </summary>
    private static int WonLevel(Process child)
    {
        while (true)
        {
            var read = child.StandardOutput.ReadLineAsync();
            // The limit applies to each line, not to the whole wait. A plain ReadLine would block
            // the test for good if the child hung without closing its output.
            if (!read.Wait(GameProcess.Timeout)) throw new TimeoutException("autoplay said nothing for " + GameProcess.Timeout);
            // Null means that the output was closed, so the child has ended. Its stderr then goes
            // into the exception to show why.
            var line = read.Result ?? throw new InvalidOperationException("autoplay ended: " + child.StandardError.ReadToEnd());
            // The number is the third word: "won level 7" gives 7. It has to stand alone between
            // spaces, or int.Parse throws.
            if (line.StartsWith("won level ", StringComparison.Ordinal)) return int.Parse(line.Split(' ')[2]);
        }
    }
}
