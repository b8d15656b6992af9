/*
 * Damages level 1 in a fresh copy of the first three shipped levels, then lets autoplay win two
 * levels on it inside the test process. A row's first string picks the branch of the switch that
 * makes the bad file, and a name with no branch of its own has its second string written as the
 * file. The log, the autoplayer and the world are checked while the game is still open; the store
 * is read only after the game has been disposed.
 */
using System.Text;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Game.Puzzle;
using Xunit.Abstractions;

namespace Vellmora.Desktop.Tests.Reliability;

/// <summary>
/// A level file on disk that is damaged or made to hurt the reader. The game names the file and why in
/// its log, plays its stand-in board, and the player goes on to the next level with nothing lost.
/// </summary>
public sealed class HostileLevelFileTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly ITestOutputHelper output;

    public HostileLevelFileTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The second string counts only for rows that reach the switch's default branch. A row with
    /// its own case builds its file there, so renaming such a row without its case label would
    /// silently write the string instead.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        { "cut short", "half of the shipped file" },
        { "empty", "" },
        { "nested ten thousand deep", "{\"ids\":" + new string('[', 10_000) + new string(']', 10_000) + "}" },
        { "a 50 MB number array", "" },
        { "NaN and Infinity", "{\"ids\":[NaN,Infinity,-Infinity,1]}" },
        { "strings where numbers go", "{\"ids\":[\"1\",\"1\",\"1\",\"1\"]}" },
        { "numbers beyond any integer", "{\"ids\":[1e400,-1e400,18446744073709551616,1]}" },
        { "not UTF-8", "" },
        { "a folder in its place", "" },
        { "one full stick and nothing else: no move from the start", "{\"ids\":[11,11,11,11]}" },
        { "a FIFO, which would block its reader", "" },
        { "a link to /dev/zero, which never ends", "" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_hostile_level_file_is_named_in_the_log_and_play_goes_on_to_the_next_level(string what, string text)
    {
        var assets = LocalGame.CopyAssets(temp.File("assets"), 3);
        var target = Path.Combine(assets, "levels", "Lv_1.json");
        switch (what)
        {
            case "cut short":
                var whole = File.ReadAllText(target);
                File.WriteAllText(target, whole[..(whole.Length / 2)]);
                break;
            case "a 50 MB number array":
                WriteHugeArray(target, 50 * 1024 * 1024);
                break;
            case "not UTF-8":
                // Written as raw bytes because WriteAllText encodes its string as UTF-8 and so
                // could not produce a malformed file.
                File.WriteAllBytes(target, new byte[] { 0x7B, 0x22, 0x69, 0x64, 0x73, 0x22, 0x3A, 0x5B, 0xFF, 0xFE, 0xC0, 0x80, 0x5D, 0x7D });
                break;
            case "a folder in its place":
                // The copied file has to go first: CreateDirectory throws when a file already has
                // that name.
                File.Delete(target);
                Directory.CreateDirectory(target);
                break;
            case "a FIFO, which would block its reader":
                // Windows has no mkfifo, so there the case ends early and counts as passed.
                if (OperatingSystem.IsWindows()) return;
                File.Delete(target);
                // Waiting for mkfifo to exit makes sure the pipe is in place before the game looks
                // for its level.
                using (var p = System.Diagnostics.Process.Start("mkfifo", new[] { target })) p.WaitForExit();
                break;
            case "a link to /dev/zero, which never ends":
                if (OperatingSystem.IsWindows()) return;
                File.Delete(target);
                File.CreateSymbolicLink(target, "/dev/zero");
                break;
            default:
                File.WriteAllText(target, text);
                break;
        }
        var data = temp.File("data");

        using (var game = LocalGame.Start(data, assets, autoplayLevels: 2))
        {
            // A failure ends the run as well as a quit, so that the next assert can show what went
            // wrong.
            Assert.True(game.Runner.RunUntil(w => w.QuitRequested || game.Player!.failure is not null, 3600), "autoplay did not finish");
            Assert.Null(game.Player!.failure);
            Assert.Equal(2, game.Player.levelsWon);
            var log = game.LogText();
            // Assert.Single fails on no match and on two, so the damage must be reported exactly
            // once.
            var error = Assert.Single(log.Split('\n'), l => l.Contains(" ERROR "));
            output.WriteLine(error);
            Assert.Contains("levels/Lv_1 cannot be played", error);
            Assert.True(error.Length < 400, "the reason is not one short line");
            // Three spaces and "at" begin the lines of a .NET stack trace.
            Assert.DoesNotContain("   at ", log);
            Assert.Equal("levels/Lv_2", game.World.GetInstance<GameManager>()?.currentLevelPath);
        }
        var stored = GameProcess.Read(data);
        Assert.Equal(3, stored.ShownLevel);
    }

    /// <summary>A valid JSON array of zeros spread over <paramref name="bytes"/> bytes.</summary>
    private static void WriteHugeArray(string path, int bytes)
    {
        using var file = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 16);
        // The leading 1 lets each later element be the same ",0", with no comma left over at the
        // end.
        file.Write("{\"ids\":[1");
        var chunk = new StringBuilder(1 << 16);
        for (int i = 0; i < (1 << 15); i++) chunk.Append(",0");
        var block = chunk.ToString();
        // A block is 32,768 times two characters, 65,536 bytes in UTF-8. For 50 MB (52,428,800)
        // that is exactly 800 blocks; other sizes round up to a whole block.
        for (long written = 0; written < bytes; written += block.Length) file.Write(block);
        file.Write("]}");
    }
}
