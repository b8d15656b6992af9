/*
 * Feeds damaged, oversized or blocking files to the built game executable and checks what comes
 * out the other side. Each test first puts its input in place, through Plant, GameProcess.Seed or
 * a direct write, and only then starts the game with GameProcess.Run. Run returns once the child
 * has ended, so the log, the store and the schedule read afterwards are what that run left behind.
 * The tests share no state: xUnit builds a new instance for each case, and with it a new temp
 * folder. Besides bad files, two tests push counters and the event history to their upper limits.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Vellmora.Desktop.Cli;
using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Logging;
using Vellmora.Desktop.Services;
using Vellmora.Desktop.Services.Notifications;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Game;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Reliability;

/// <summary>
/// Files in the game's way that are made to hurt it: a FIFO that would block a reader for ever, a link
/// to /dev/zero that never ends, a file far larger than any real one, a record with nonsense in every
/// field, a schedule and a remote document full of terminal escapes. The real executable refuses or
/// mends each with a clear word, never hangs, and prints nothing a terminal would obey.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Only a path: a test that writes files here calls Directory.CreateDirectory first, or lets
    /// GameProcess.Seed do it.
    /// </summary>
    private string Data => temp.File("data");

    /// <summary>
    /// Three spaces and "at" open each frame of a .NET stack trace, so this catches an exception
    /// that was printed whole.
    /// </summary>
    private static void AssertNoStackTrace(string text) => Assert.DoesNotContain("   at ", text);

    /// <summary>Whether <paramref name="text"/> holds a character a terminal would act on rather than show.</summary>
    private static bool HasControl(string text) => text.Any(c => c != '\n' && c != '\r' && c != '\t' && char.IsControl(c));

    /// <summary>Puts a hostile thing at <paramref name="path"/>: "fifo", "zero" (a link to /dev/zero) or "huge" (20 MB).</summary>
    private static void Plant(string path, string what)
    {
        // The name must be free: mkfifo and CreateSymbolicLink both fail on a path that is already
        // taken.
        if (File.Exists(path)) File.Delete(path);
        switch (what)
        {
            case "fifo":
                // .NET has no call of its own that makes a FIFO, hence the Unix tool; waiting for
                // it ensures the pipe exists before the game looks for it.
                using (var p = Process.Start("mkfifo", new[] { path })) p.WaitForExit();
                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                // SetLength sets the size without the test writing any content; 20 * 1024 * 1024
                // gives 20,971,520 bytes.
                using (var f = File.Create(path)) f.SetLength(20L * 1024 * 1024);
                break;
        }
    }

    /// <summary>
    /// Pairs what is planted with the reason the game must give. The size limit comes from
    /// ScenarioCommands, so the expected text follows a change of that constant.
    /// </summary>
    public static TheoryData<string, string> HostileScripts => new()
    {
        { "fifo", "is a FIFO (named pipe), not a regular file" },
        { "zero", "is a character device, not a regular file" },
        { "huge", "holds more than " + ScenarioCommands.MaxScriptBytes + " bytes" },
    };

    [Theory]
    [MemberData(nameof(HostileScripts))]
    public void A_scenario_that_is_no_regular_file_or_far_too_large_is_refused_with_exit_2(string what, string message)
    {
        // Neither mkfifo nor /dev/zero belongs to Windows, so there the case passes without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        var script = temp.File("script.txt");
        // One byte over the limit, not Plant's 20 MB, so that the test pins the exact boundary at
        // which a script is refused.
        if (what == "huge")
            using (var f = File.Create(script)) f.SetLength(ScenarioCommands.MaxScriptBytes + 1);
        else Plant(script, what);

        var (code, stdout, stderr) = GameProcess.Run(new[] { "play-script", script, "--data-dir", Data });

        Assert.True(code == ExitCodes.Usage, what + ": exit " + code + "\n" + stdout + stderr);
        Assert.Contains("cannot read the scenario " + script, stderr);
        Assert.Contains(message, stderr);
        AssertNoStackTrace(stderr);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("huge")]
    public void Settings_a_schedule_and_a_remote_document_that_hurt_the_reader_are_refused_and_the_game_plays(string what)
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Data);
        var remote = temp.File("remote.json");
        // All three files are bad in the same run, which shows that refusing one does not keep the
        // game from getting past the others.
        foreach (var path in new[] { Path.Combine(Data, "vellmora.settings.json"), ReminderScheduleFile.PathIn(Data), remote })
            Plant(path, what);

        // The remote document is given as a file URI, so the run needs no server or network.
        var (code, stdout, stderr) = GameProcess.Run(new[] { "autoplay", "--headless", "--levels", "1", "--data-dir", Data },
            new Dictionary<string, string?> { ["VELLMORA_REMOTE_CONFIG_URL"] = new Uri(remote).AbsoluteUri });

        Assert.True(code == ExitCodes.Ok, what + ": exit " + code + "\n" + stdout + stderr);
        Assert.Contains("won level 1 ", stdout);
        var log = File.ReadAllText(Path.Combine(Data, RollingFileLog.FileName));
        // A FIFO and a device are refused for their kind, the huge file for its size. The checks
        // below want source and reason on the same log line, so one source's refusal cannot pass
        // for another's.
        string why = what switch { "fifo" => "not a regular file", "zero" => "not a regular file", _ => "bytes" };
        Assert.Contains(log.Split('\n'), l => l.Contains("Settings: ") && l.Contains(why));
        Assert.Contains(log.Split('\n'), l => l.Contains("Notifications: ") && l.Contains(why));
        Assert.Contains(log.Split('\n'), l => l.Contains("Remote config: ") && l.Contains(why));
        AssertNoStackTrace(log);
    }

    /// <summary>A record that another program or a careless hand left: every field wrong in its own way.</summary>
    private const string DamagedRecord =
        "{\"level\":41,\"diamond\":-50,\"curHop\":5,\"hopSkins\":[true,false],\"timePlay\":-9,\"loopLevel\":99999999," +
        "\"countFullAds\":-1,\"countRewardAds\":-2,\"countSession\":-3,\"dayActive\":-4,\"CheckLogin\":[true]," +
        "\"itemRollBack\":-5,\"itemAddStick\":-6,\"freeGem\":7}";

    [Fact]
    public void A_record_with_a_nonsense_value_in_every_field_is_mended_field_by_field_and_each_is_named()
    {
        // Seeded as raw text, because a record serialized from GameData might not keep these
        // broken shapes.
        GameProcess.Seed(Data, (Constants.DATA_KEY, DamagedRecord));

        var (code, stdout, stderr) = GameProcess.Run(new[] { "autoplay", "--headless", "--levels", "1", "--data-dir", Data });

        Assert.True(code == ExitCodes.Ok, "exit " + code + "\n" + stdout + stderr);
        var warnings = File.ReadLines(Path.Combine(Data, RollingFileLog.FileName)).Where(l => l.Contains(" WARN  Saved record: ")).ToList();
        // "level" is left out since 41 is the one sound value in the record. The space after the
        // name makes the match cover the whole field name.
        foreach (var field in new[] { "diamond", "curHop", "hopSkins", "timePlay", "loopLevel", "countFullAds", "countRewardAds",
                     "countSession", "dayActive", "CheckLogin", "itemRollBack", "itemAddStick", "freeGem" })
            Assert.Contains(warnings, w => w.Contains("Saved record: " + field + " ", StringComparison.Ordinal));

        var r = GameProcess.Read(Data).Record!;
        // Mended to 0; one level won since brings at most its reward.
        Assert.InRange(r.diamond, 0, 100);
        Assert.Equal(0, r.curHop);
        // The lists came in with two entries and one entry; they must be back at full length, or
        // code indexing them by skin or day could run past the end.
        Assert.Equal(GameData.SkinCount, r.hopSkins.Count);
        Assert.Equal(GameData.LoginDays, r.CheckLogin.Count);
        Assert.Equal(0, r.freeGem);
        // Play time and sessions may have grown during the run, so they need only be non-negative,
        // while the two item counts must be exactly 0.
        Assert.True(r.timePlay >= 0 && r.countSession >= 0 && r.itemRollBack == 0 && r.itemAddStick == 0);
        // 99999999 is cut down to the cap, not reset to 0, and the shown level computed from it
        // must still be a positive int.
        Assert.Equal(RecordRepair.MaxLoopLevel, r.loopLevel);
        Assert.True(r.GetLevelShow() > 0, "the shown level wrapped: " + r.GetLevelShow());
    }

    [Fact]
    public void Counters_at_the_top_of_their_range_stay_there_through_wins_and_every_reported_level_is_positive()
    {
        // Diamonds start 3 below the int limit and play time 1 below, so a plain addition during
        // the two wins would wrap to a negative number.
        var record = new GameData
        {
            level = 999, loopLevel = RecordRepair.MaxLoopLevel, diamond = int.MaxValue - 3, timePlay = int.MaxValue - 1,
            countSession = int.MaxValue, countFullAds = int.MaxValue, itemRollBack = int.MaxValue,
        };
        GameProcess.Seed(Data, (Constants.DATA_KEY, JsonRecords.Serialize(record)));

        // The last file, then the first of the loop again: the win that would start the next loop.
        var (code, stdout, stderr) = GameProcess.Run(new[] { "autoplay", "--headless", "--levels", "2", "--data-dir", Data });

        Assert.True(code == ExitCodes.Ok, "exit " + code + "\n" + stdout + stderr);
        // The number is the third word of "won level N ...". Parsing it as long lets an
        // out-of-range value reach the assertion below instead of throwing here.
        var shown = stdout.Split('\n').Where(l => l.StartsWith("won level ", StringComparison.Ordinal)).Select(l => long.Parse(l.Split(' ')[2])).ToList();
        Assert.Equal(2, shown.Count);
        Assert.All(shown, n => Assert.True(n > 0, "a won level was reported as " + n));
        var r = GameProcess.Read(Data).Record!;
        // Exactly the maximum is expected: the wins must use up the 3 that were left and then stop
        // at the limit.
        Assert.Equal(int.MaxValue, r.diamond);
        Assert.Equal(int.MaxValue, r.timePlay);
        Assert.Equal(int.MaxValue, r.countSession);
        Assert.True(r.GetLevelShow() > 0);
    }

    [Fact]
    public void Escapes_and_huge_keys_in_the_schedule_and_a_remote_document_never_reach_the_terminal_or_the_log_as_they_are()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Data);
        // The first sequence sets a terminal's window title, ended by the bell character; the
        // second clears the screen.
        const string Esc = "\u001b]0;owned\u0007\u001b[2J";
        // Only the first reminder has a usable callBack; the second hides the escape there and the
        // third is 5000 characters long. All are due in two days, so none falls due during the
        // test.
        var reminders = new List<ScheduledReminder>
        {
            new() { id = 1, kind = "start", title = "Vellmora", message = "Come back" + Esc, callBack = "d1", dueAt = DateTimeOffset.UtcNow.AddDays(2) },
            new() { id = 2, kind = "start", title = "Vellmora", message = "x", callBack = "d1" + Esc, dueAt = DateTimeOffset.UtcNow.AddDays(2) },
            new() { id = 3, kind = "start", title = "Vellmora", message = "y", callBack = new string('k', 5000), dueAt = DateTimeOffset.UtcNow.AddDays(2) },
        };
        ReminderScheduleFile.Write(ReminderScheduleFile.PathIn(Data), reminders, null);
        // One document, within the client's 64 KiB, of thousands of unusable keys with an escape in each name.
        var doc = new StringBuilder("{\"ads_interval\": 40");
        // The doubled backslash writes the six characters of a JSON escape, so the control
        // character appears only once the game has parsed the name. The finished document is
        // 52,910 bytes.
        for (int i = 0; i < 3000; i++) doc.Append(",\"k").Append(i).Append("\\u001b\":\"x\"");
        doc.Append('}');
        var remote = temp.File("remote.json");
        File.WriteAllText(remote, doc.ToString());
        // Guards the test itself: over the size limit the document could be refused whole, and its
        // keys would never be examined.
        Assert.True(new FileInfo(remote).Length < 64 * 1024);

        // Listed before autoplay runs, while the schedule is still as written above; the escape
        // must show as visible text such as \x1B.
        var (listed, list, listErr) = GameProcess.Run(new[] { "notifications", "--data-dir", Data });
        Assert.Equal(ExitCodes.Ok, listed);
        Assert.False(HasControl(list + listErr), "the listing carries control characters:\n" + list);
        Assert.Contains("Come back\\x1B]0;owned\\x07", list);

        var (code, stdout, stderr) = GameProcess.Run(new[] { "autoplay", "--headless", "--levels", "1", "--data-dir", Data },
            new Dictionary<string, string?> { ["VELLMORA_REMOTE_CONFIG_URL"] = new Uri(remote).AbsoluteUri });
        Assert.True(code == ExitCodes.Ok, "exit " + code + "\n" + stdout + stderr);
        Assert.False(HasControl(stdout + stderr));

        var log = File.ReadAllText(Path.Combine(Data, RollingFileLog.FileName));
        Assert.False(HasControl(log), "the log carries control characters");
        // Looks for 100 characters rather than 5000, so a key that was merely shortened to a long
        // piece also fails.
        Assert.DoesNotContain(new string('k', 100), log);
        // The two are ids 2 and 3, whose callBack is unusable; id 1 carries its escape in the
        // message only.
        Assert.Contains(log.Split('\n'), l => l.Contains("Notifications: 2 reminders") && l.Contains("dropped"));
        var remoteWarnings = log.Split('\n').Where(l => l.Contains(" WARN ") && l.Contains("Remote config: ")).ToList();
        // Thousands of bad keys must share one warning, or a document could flood the log: five
        // are named and 2995 counted, 3000 in all.
        Assert.Single(remoteWarnings);
        Assert.Contains("3000 values are not finite numbers; ignored: k0\\x1B, k1\\x1B, k2\\x1B, k3\\x1B, k4\\x1B and 2995 more", remoteWarnings[0]);
        // The keys dropped from the file never come back in it.
        Assert.DoesNotContain(ReminderScheduleFile.Read(ReminderScheduleFile.PathIn(Data), null), r => r.callBack.Length > 32 || HasControl(r.callBack));
    }

    [Fact]
    public void A_damaged_schedule_is_kept_aside_before_the_game_writes_a_new_one()
    {
        Directory.CreateDirectory(Data);
        var path = ReminderScheduleFile.PathIn(Data);
        // The JSON breaks off inside a string, so it cannot be parsed; the copy set aside must
        // match it character for character.
        File.WriteAllText(path, "{\"reminders\": [ {\"id\": \"broken");

        var (code, stdout, stderr) = GameProcess.Run(new[] { "autoplay", "--headless", "--levels", "1", "--data-dir", Data });

        Assert.True(code == ExitCodes.Ok, "exit " + code + "\n" + stdout + stderr);
        Assert.Equal("{\"reminders\": [ {\"id\": \"broken", File.ReadAllText(path + ".unreadable-1"));
        Assert.Contains("kept as " + path + ".unreadable-1", File.ReadAllText(Path.Combine(Data, RollingFileLog.FileName)));
    }

    [Fact]
    public void An_event_history_past_its_cap_drops_its_oldest_and_the_events_command_says_it_was_trimmed()
    {
        Directory.CreateDirectory(Data);
        // The store is disposed before the game opens the same file. With 1000 events and a cap of
        // 200, roughly the first 800 have to go.
        using (var store = EventStore.Open(Path.Combine(Data, EventStore.FileName), maxStored: 200))
            for (int i = 0; i < 1000; i++) store.Append("analytics", EventStore.KindEvent, "e" + i, null, DateTime.UtcNow);

        var (code, stdout, stderr) = GameProcess.Run(new[] { "events", "--data-dir", Data });

        Assert.True(code == ExitCodes.Ok, "exit " + code + "\n" + stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("vellmora events: the history was trimmed: the ", lines[0]);
        var shown = lines.Skip(1).ToList();
        // Up to two events above the cap are accepted, and the newest must come last.
        Assert.InRange(shown.Count, 200, 202);
        Assert.EndsWith(" e999", shown[^1]);
        long trimmed = EventStore.TrimmedCount(Path.Combine(Data, EventStore.FileName));
        // Shown and trimmed must add up to the 1000 appended, for example 200 and 800, so no event
        // disappears uncounted.
        Assert.Equal(1000 - shown.Count, trimmed);
        Assert.Contains("the " + trimmed + " oldest events were dropped", lines[0]);
    }
}
