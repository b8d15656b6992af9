using System.Diagnostics;
using System.Runtime.InteropServices;
using Vellmora.Desktop.Cli;
using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Logging;
using Vellmora.Desktop.Storage;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Game;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Reliability;

/// <summary>
/// The machine around the game misbehaves: the disk fills up during play, the data folder is on a
/// read-only mount, the terminal that started the game is closed, other users share the machine. The
/// real executable meets each; the player is told plainly and loses nothing that was saved.
/// </summary>
public sealed class OutsideWorldTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly List<Mount> mounts = new();

    public void Dispose()
    {
        // The mount points lie inside the temp folder, and a folder cannot be removed while
        // something is mounted on it, so the mounts go first.
        foreach (var m in mounts) m.Dispose();
        temp.Dispose();
    }

    private static void AssertNoStackTrace(string text) => Assert.DoesNotContain("   at ", text);

    /// <summary>
    /// Serves both as seed and as expected text: the same values serialize to the same string, so a
    /// changed record shows in a plain comparison. The 900 is also the base of the play time check.
    /// </summary>
    private static string PlayedRecord() => JsonRecords.Serialize(new GameData { level = 41, diamond = 410, timePlay = 900 });

    [MountFact]
    public void A_disk_that_fills_during_play_stops_headless_play_with_exit_5_and_play_goes_on_once_space_is_back()
    {
        var disk = Track(Mount.Tmpfs(temp.File("disk"), 4096));
        var data = Path.Combine(disk.Path, "data");
        var filler = Path.Combine(disk.Path, "filler");

        string stdout, stderr;
        using (var game = GameProcess.Start(new[] { "autoplay", "--headless", "--levels", "100000", "--data-dir", data }))
        {
            try
            {
                var err = game.StandardError.ReadToEndAsync();
                var seen = new List<string>();
                while (seen.Count < 3)
                    seen.Add(game.StandardOutput.ReadLine() ?? throw new InvalidOperationException("autoplay ended early: " + err.Result));
                Mount.Fill(filler);
                var rest = game.StandardOutput.ReadToEndAsync();
                // The store's write-ahead file may hold pages at the moment of filling, and the next save
                // point truncates it: the space it gives back would let play go on with the disk full but
                // for that. It is taken up again until the game stops.
                var waited = Stopwatch.StartNew();
                while (!game.WaitForExit(TimeSpan.FromMilliseconds(20)) && waited.Elapsed < GameProcess.Timeout) Mount.Fill(filler, more: true);
                Assert.True(game.WaitForExit(TimeSpan.Zero), "autoplay played on with a full disk");
                stdout = string.Join('\n', seen) + "\n" + rest.Result;
                stderr = err.Result;
                Assert.True(game.ExitCode == ExitCodes.DataFolder, "exit " + game.ExitCode + "\n" + stdout + stderr);
            }
            finally
            {
                if (!game.HasExited) game.Kill();
            }
        }
        Assert.Contains("progress could not be saved in the data folder " + data + " (the disk is full)", stderr);
        Assert.DoesNotContain("unexpected error", stderr);
        AssertNoStackTrace(stderr);

        // Space comes back: the store opens cleanly at a level that was won, and play goes on from it.
        File.Delete(filler);
        var saved = GameProcess.Read(data);
        Assert.Null(saved.SetAsidePath);
        Assert.NotNull(saved.Record);
        Assert.True(saved.ShownLevel >= 2, "nothing was kept of the levels won before the disk filled:\n" + stdout);
        var (code, again, errAgain) = GameProcess.Run(new[] { "autoplay", "--headless", "--levels", "2", "--data-dir", data });
        Assert.True(code == ExitCodes.Ok, "exit " + code + "\n" + again + errAgain);
        Assert.StartsWith("won level " + saved.ShownLevel + " ", again);
        Assert.Equal(saved.ShownLevel + 2, GameProcess.Read(data).ShownLevel);
    }

    [MountDisplayFact]
    public void A_full_disk_is_shown_in_the_window_and_the_run_ends_with_exit_5()
    {
        // 64 KiB: the store opens, but no save of the record finds room.
        var disk = Track(Mount.Tmpfs(temp.File("disk"), 64));
        var data = Path.Combine(disk.Path, "data");
        var shot = temp.File("full.png");

        var (code, stdout, stderr) = GameProcess.Run(new[] { "--screenshot", shot, "--after", "2", "--hidden", "--skip-splash", "--data-dir", data });

        Assert.True(code == ExitCodes.DataFolder, "exit " + code + "\n" + stdout + stderr);
        Assert.Contains("progress could not be saved in the data folder " + data, stderr);
        Assert.DoesNotContain("unexpected error", stderr);
        var picture = Picture.Load(shot);
        // The notice is a red-pink bar across the top of the game, under the level label.
        int bar = 0;
        // Only the band from 10% to 22% of the height is searched: in a picture 960 pixels high,
        // rows 96 to 210.
        for (int y = picture.Height * 10 / 100; y < picture.Height * 22 / 100; y++)
        for (int x = 0; x < picture.Width; x++)
        {
            var (r, g, b) = picture[x, y];
            // Ranges rather than one exact colour. Pure red (255, 0, 0) does not count, because
            // its blue is too low.
            if (r > 180 && g < 110 && b > 70 && b < 150) bar++;
        }
        // The bar must cover more than 1% of the whole picture: at 540 by 960 that is over 5,184
        // pixels, about a twelfth of the band searched.
        Assert.True(bar > picture.Width * picture.Height / 100, "no save notice at the top of the window: " + bar + " pixels");
    }

    [MountFact]
    public void A_read_only_data_folder_exits_5_saying_so_and_is_not_taken_for_a_running_copy()
    {
        var source = temp.File("saved");
        // Seeded through the writable source before the mount is made, since nothing can be
        // written through the read-only view of it.
        GameProcess.Seed(source, (Constants.DATA_KEY, PlayedRecord()));
        var data = Track(Mount.ReadOnlyBind(source, temp.File("data"))).Path;

        var (code, stdout, stderr) = GameProcess.Run(new[] { "autoplay", "--headless", "--levels", "1", "--data-dir", data });

        Assert.True(code == ExitCodes.DataFolder, "exit " + code + "\n" + stdout + stderr);
        Assert.Contains(data, stderr);
        Assert.Contains("read-only", stderr);
        Assert.DoesNotContain("already running", stderr);
        AssertNoStackTrace(stderr);
        Assert.Equal(PlayedRecord(), GameProcess.Read(source).Text);
    }

    [MountFact]
    public void The_events_of_a_read_only_data_folder_can_still_be_read()
    {
        var source = temp.File("played");
        var (played, _, playErr) = GameProcess.Run(["autoplay", "--headless", "--levels", "1", "--data-dir", source]);
        Assert.True(played == ExitCodes.Ok, playErr);
        var data = Track(Mount.ReadOnlyBind(source, temp.File("backup"))).Path;

        foreach (var args in new[] { new[] { "events" }, ["events", "--pending"], ["events", "--json", "--tail", "2"] })
        {
            var (code, stdout, stderr) = GameProcess.Run([.. args, "--data-dir", data]);
            Assert.True(code == ExitCodes.Ok, string.Join(' ', args) + ": exit " + code + "\n" + stdout + stderr);
            Assert.Contains("level_status", stdout);
            Assert.DoesNotContain("SQLite Error", stderr);
        }
    }

    [DisplayTheory]
    [InlineData(PosixSignal.SIGHUP)]
    [InlineData(PosixSignal.SIGQUIT)]
    public void Closing_the_terminal_ends_the_window_game_through_its_quit_path_and_keeps_the_play_time(PosixSignal signal)
    {
        var data = temp.File("data-" + signal);
        GameProcess.Seed(data, (Constants.DATA_KEY, PlayedRecord()));
        // A screenshot run far in the future: the game runs on a fixed step, so a moment of real time
        // is many seconds of play, and the signal comes long before the picture would.
        if (GameProcess.SignalIgnoredReason(signal) is { } ignored)
        {
            // Nothing to learn here: the game is right to keep an ignore it inherited.
            Console.WriteLine("skipped: " + ignored);
            return;
        }
        using var game = GameProcess.StartWithDefaultSignals(new[] { "--screenshot", temp.File("never.png"), "--after", "3600", "--hidden", "--skip-splash", "--data-dir", data });
        try
        {
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            var log = Path.Combine(data, RollingFileLog.FileName);
            // A session counts as engaged after ten seconds of play, and says so in the log.
            Assert.True(SpinWait.SpinUntil(() => game.HasExited || ReadShared(log).Contains("Session: "), GameProcess.Timeout), "the game never got going");
            if (game.HasExited) Assert.Fail("the game ended by itself: " + stderr.Result);

            using (var kill = Process.Start("kill", new[] { signal == PosixSignal.SIGHUP ? "-HUP" : "-QUIT", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }))
                kill.WaitForExit();

            Assert.True(game.WaitForExit(GameProcess.Timeout), "the game did not end on " + signal);
            if (game.ExitCode != ExitCodes.Ok) Assert.Fail(signal + ": exit " + game.ExitCode + "\n" + stdout.Result + stderr.Result);
            Assert.Contains("Vellmora stopped", ReadShared(log));
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
        var record = GameProcess.Read(data).Record!;
        Assert.True(record.timePlay >= 900 + 10, "the session's play time was lost: " + record.timePlay);
    }

    [Fact]
    public void The_data_folder_and_every_file_the_game_makes_in_it_are_for_this_user_only()
    {
        // File.GetUnixFileMode is not supported on Windows.
        if (OperatingSystem.IsWindows()) return;
        var data = temp.File("fresh");

        var (code, stdout, stderr) = GameProcess.Run(new[] { "autoplay", "--headless", "--levels", "1", "--data-dir", data });

        Assert.True(code == ExitCodes.Ok, "exit " + code + "\n" + stdout + stderr);
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(data));
        var files = Directory.GetFiles(data);
        // These three checks make sure the loop below has the store, the log and the event store
        // to look at and cannot pass on an empty folder.
        Assert.Contains(files, f => f.EndsWith(DesktopSession.StoreFileName, StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith(RollingFileLog.FileName, StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith(Vellmora.Desktop.Services.EventStore.FileName, StringComparison.Ordinal));
        foreach (var f in files)
        {
            var mode = File.GetUnixFileMode(f);
            // The mode must be equal, so a missing owner right fails just as an extra right for
            // others does.
            Assert.True(mode == PrivateFiles.FileMode, f + " is " + mode);
        }
    }

    private Mount Track(Mount mount)
    {
        mounts.Add(mount);
        return mount;
    }

    private static string ReadShared(string path)
    {
        try
        {
            // Sharing write and delete lets the game go on writing or renaming its log while the
            // test has it open.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            // Before the game has made its folder or log, opening fails with a kind of
            // IOException; the polling caller then finds no match and tries again.
            return "";
        }
    }
}
