/*
 * Starts the real executable as a child process on a temporary data folder, waits until its files
 * show that play is under way, ends it with a signal or an outright kill, and then checks what is
 * left on disk. The signal test seeds a record, polls the log through ReadShared, and reads the
 * store only once the child has exited. Script supplies a scenario long enough that play-script is
 * still running when it is stopped. The tests return early on Windows.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Vellmora.Desktop.Cli;
using Vellmora.Desktop.Logging;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Game;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Tests.Reliability;

/// <summary>
/// The commands without a window are ended as a terminal or a system ends them: each ending signal
/// takes the game's quit path, so the record keeps the run's play time and the event lines stay whole.
/// </summary>
public sealed class HeadlessSignalTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Names without the SIG prefix, because they serve two uses: "TERM" becomes "-TERM" for the
    /// kill command and "SIGTERM" for the PosixSignal parse.
    /// </summary>
    private static readonly string[] Signals = ["TERM", "INT", "HUP", "QUIT"];

    /// <summary>
    /// Pairs both commands with each signal, 2 x 4 = 8 cases, and the two strings match the test's
    /// parameters in order.
    /// </summary>
    public static TheoryData<string, string> Cases
    {
        get
        {
            var cases = new TheoryData<string, string>();
            foreach (var command in new[] { "autoplay", "play-script" })
            foreach (var signal in Signals)
                cases.Add(command, signal);
            return cases;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task An_ending_signal_takes_the_quit_path_keeping_the_play_time_and_whole_event_lines(string command, string signal)
    {
        if (OperatingSystem.IsWindows()) return;
        var posix = Enum.Parse<PosixSignal>("SIG" + signal);
        if (GameProcess.SignalIgnoredReason(posix) is { } ignored)
        {
            Console.WriteLine("skipped: " + ignored);
            return;
        }
        var data = temp.File("data-" + command + "-" + signal);
        // The 900 seeded here is the baseline for the play time check at the end, so the two
        // numbers must change together.
        GameProcess.Seed(data, (Constants.DATA_KEY, JsonRecords.Serialize(new GameData { level = 3, timePlay = 900 })));
        var events = temp.File(command + "-" + signal + ".jsonl");
        string[] args = command == "autoplay"
            ? ["autoplay", "--headless", "--levels", "100000", "--data-dir", data]
            : ["play-script", Script(), "--data-dir", data, "--events-out", events];

        using var game = GameProcess.StartWithDefaultSignals(args);
        // Both pipes are drained from the start, since a child that fills an unread pipe blocks on
        // its next write and would never reach its quit path.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // The log may not exist yet; ReadShared then gives an empty string and the polling
            // goes on. An early exit also ends the wait, so it is reported at once with the
            // child's error output.
            var log = Path.Combine(data, RollingFileLog.FileName);
            // An engaged session, ten seconds of play: there is play time to keep.
            Assert.True(SpinWait.SpinUntil(() => game.HasExited || ReadShared(log).Contains("Session: "), GameProcess.Timeout), "the game never got going");
            if (game.HasExited) Assert.Fail("the game ended by itself: " + await stderr);

            using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString(CultureInfo.InvariantCulture)]))
                kill.WaitForExit();

            Assert.True(game.WaitForExit(GameProcess.Timeout), "the game did not end on SIG" + signal);
            if (game.ExitCode != ExitCodes.Ok) Assert.Fail("SIG" + signal + ": exit " + game.ExitCode + "\n" + await stdout + await stderr);
            Assert.Contains("Vellmora stopped", ReadShared(log));
        }
        finally
        {
            // Disposing a Process does not end it, so a failed assertion above would otherwise
            // leave the child running on the temporary folder.
            if (!game.HasExited) game.Kill();
        }

        var record = GameProcess.Read(data).Record!;
        Assert.True(record.timePlay >= 900 + 10, "the run's play time was lost: " + record.timePlay);
        if (command == "play-script")
        {
            var text = File.ReadAllText(events);
            Assert.EndsWith("\n", text);
            // Parse throws on a truncated object, which fails the test; the empty piece after the
            // final newline is dropped first.
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries)) JsonDocument.Parse(line).Dispose();
        }
    }

    /// <summary>Killed outright at any moment, play-script leaves event lines that are each a whole JSON object.</summary>
    [Fact]
    public void A_killed_play_script_leaves_only_whole_event_lines()
    {
        if (OperatingSystem.IsWindows()) return;
        var data = temp.File("data-killed");
        var events = temp.File("killed.jsonl");
        using var game = GameProcess.Start(["play-script", Script(), "--data-dir", data, "--events-out", events]);
        try
        {
            // Well past any write buffer's size, so a cut line would show.
            Assert.True(SpinWait.SpinUntil(() => game.HasExited || File.Exists(events) && new FileInfo(events).Length > 20_000, GameProcess.Timeout),
                "play-script wrote too little");
            Assert.False(game.HasExited, "play-script ended by itself");
        }
        finally
        {
            // The wait after the kill makes sure the child can write nothing more before the file
            // is read.
            game.Kill();
            game.WaitForExit();
        }

        var text = File.ReadAllText(events);
        Assert.EndsWith("\n", text);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries)) JsonDocument.Parse(line).Dispose();
    }

    /// <summary>A scenario that plays on for a week of game time: only a signal ends it in time.</summary>
    private string Script()
    {
        var path = temp.File("long.txt");
        if (!File.Exists(path)) File.WriteAllText(path, "advance 3\npress ButtonTapToStart\nadvance 604800\nquit\n");
        return path;
    }

    private static string ReadShared(string path)
    {
        try
        {
            // Sharing write and delete access lets the game keep its log open, or replace it,
            // while the test reads.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }
}
