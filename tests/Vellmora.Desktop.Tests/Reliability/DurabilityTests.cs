using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Vellmora.Desktop.Tests.Support;
using Xunit.Abstractions;
using Vellmora.Game;
using Vellmora.Game.Data;

namespace Vellmora.Desktop.Tests.Reliability;

/// <summary>
/// The real executable plays on one data folder and is killed outright (SIGKILL: no quit path, no
/// flush) at seeded random moments, then started again. A player's power cut or a crashed desktop
/// must never cost more than the level in progress.
/// </summary>
public sealed partial class DurabilityTests : IDisposable
{
    private const int Kills = 12;
    private const int Seed = 7;

    private readonly TempFolder temp = new();
    private readonly ITestOutputHelper output;

    public DurabilityTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => temp.Dispose();

    [GeneratedRegex(@"^won level (\d+) ")]
    private static partial Regex WonLine();

    [Fact]
    public void Killing_autoplay_at_random_moments_never_loses_a_saved_level_or_the_store()
    {
        var random = new Random(Seed);
        var data = temp.File("data");
        var journey = new StringBuilder();
        int saved = 1;
        for (int round = 0; round < Kills; round++)
        {
            // Some rounds die while the game is still starting (store being made or opened), the others
            // after a few levels, at an arbitrary point of the next one.
            int winsBeforeKill = random.Next(0, 4);
            int extraMs = random.Next(0, winsBeforeKill == 0 ? 800 : 40);
            var (seen, all, stderr) = PlayAndKill(data, winsBeforeKill, extraMs);

            if (!Directory.Exists(data))
            {
                // Killed before the game made its data folder: nothing can have been saved yet.
                Assert.True(saved == 1 && all == 0, "the data folder is gone: " + journey);
                journey.Append(CultureInfo.InvariantCulture, $"round {round}: ({winsBeforeKill}, {extraMs} ms) killed before the data folder existed; ");
                continue;
            }
            var found = GameProcess.Read(data);
            journey.Append(CultureInfo.InvariantCulture, $"round {round}: ({winsBeforeKill}, {extraMs} ms) saw {seen}, output up to {all}, stored {found.ShownLevel}; ");
            string why = journey + "\nstderr: " + stderr;
            Assert.True(found.SetAsidePath is null, "the store did not open cleanly: " + why);
            Assert.DoesNotContain(found.Keys, k => k.StartsWith(Constants.DATA_KEY + ".unreadable", StringComparison.Ordinal));
            if (found.Text is not null) Assert.True(found.Record is not null, "the record does not parse (" + found.Error + "): " + found.Text);
            else Assert.True(saved == 1, "the record is gone after level " + saved + " was saved: " + why);

            // Reaching a level means the win before it was saved; nothing is stored that was not played.
            Assert.True(found.ShownLevel >= saved, "the stored level went back: " + why);
            Assert.True(found.ShownLevel >= seen, "a level reached was not kept: " + why);
            // A win is saved the moment it is made and printed a little later, so the store may be one
            // win ahead of the output, never more.
            Assert.True(found.ShownLevel <= Math.Max(all, saved - 1) + 2, "the store is ahead of the play: " + why);
            // A win already reported is a win kept: its record was written before its report.
            if (LastReportedWin(data) is int reported)
                Assert.True(found.ShownLevel > reported, "level " + reported + " was reported won but the record is at " + found.ShownLevel + ": " + why);
            saved = found.ShownLevel;
        }
        output.WriteLine(journey.ToString());
        Assert.True(saved > Kills / 2, "too few levels were won between kills to mean anything: " + journey);

        // After all that, a normal run carries on from the save and ends cleanly.
        var (code, stdout, err) = GameProcess.Run(new[] { "autoplay", "--headless", "--levels", "2", "--data-dir", data });
        Assert.True(code == 0, "exit " + code + "\n" + stdout + err);
        Assert.StartsWith("won level " + saved + " ", stdout);
        var end = GameProcess.Read(data);
        Assert.Equal(saved + 2, end.ShownLevel);
        Assert.Null(end.SetAsidePath);
    }

    /// <summary>
    /// Starts autoplay, waits for <paramref name="wins"/> "won level" lines , then
    /// up to <paramref name="extraMs"/> more for the child, and kills it. Returns the level of the last
    /// line read before the kill, the highest level in everything it wrote, and its error output.
    /// </summary>
    private static (int seen, int all, string stderr) PlayAndKill(string data, int wins, int extraMs)
    {
        using var child = GameProcess.Start(new[] { "autoplay", "--headless", "--levels", "100000", "--data-dir", data });
        var stderr = child.StandardError.ReadToEndAsync();
        int seen = 0;
        bool endedByItself;
        try
        {
            for (int w = 0; w < wins; w++)
            {
                var line = ReadLine(child);
                if (line is null) break;
                if (Level(line) is int level) seen = level;
            }
            child.WaitForExit(extraMs);
        }
        finally
        {
            // Process.Kill is SIGKILL on Unix: the game gets no chance to save on the way out.
            endedByItself = child.HasExited;
            if (!endedByItself) child.Kill();
            Assert.True(child.WaitForExit(GameProcess.Timeout), "the killed game did not go");
        }
        int all = seen;
        foreach (var rest in child.StandardOutput.ReadToEnd().Split('\n'))
            if (Level(rest) is int level) all = Math.Max(all, level);
        Assert.False(endedByItself, "the game ended by itself (exit " + child.ExitCode + ") before the kill; stderr: " + stderr.Result);
        return (seen, all, stderr.Result);
    }

    /// <summary>The highest level whose end report ("level_status", "_end") is in the event store; null before any.</summary>
    private static int? LastReportedWin(string data)
    {
        var path = Path.Combine(data, Vellmora.Desktop.Services.EventStore.FileName);
        if (!File.Exists(path)) return null;
        int? last = null;
        foreach (var row in Vellmora.Desktop.Services.EventStore.Read(path, null))
        {
            if (row.name != "level_status" || !row.parameters.Any(p => p.name == "action_type" && p.text == "_end")) continue;
            var level = row.parameters.FirstOrDefault(p => p.name == "level").text;
            if (int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) last = Math.Max(last ?? 0, n);
        }
        return last;
    }

    private static int? Level(string line)
    {
        var match = WonLine().Match(line);
        return match.Success ? int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    private static string? ReadLine(Process child)
    {
        var read = child.StandardOutput.ReadLineAsync();
        if (!read.Wait(GameProcess.Timeout)) throw new TimeoutException("autoplay said nothing for " + GameProcess.Timeout);
        return read.Result;
    }
}
