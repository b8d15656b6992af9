/*
 * Drives the desktop command line inside the test process and checks its exit codes, its messages
 * and what it leaves on disk. Every run gets a CliContext made of two string writers and an
 * environment lookup over a small dictionary, in which HOME points into a temporary folder, so the
 * default folders land there. DISPLAY is missing from that dictionary in all tests but one, so a
 * start that passes its checks ends with NoDisplay; here that code means that start-up itself
 * worked. Tests that need a folder in use hold a DesktopSession open while the command runs.
 */
using Vellmora.Desktop.Cli;
using Vellmora.Desktop.Hosting;
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Cli;

public sealed class DesktopCliTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so both writers start empty and hold
    /// only that case's text.
    /// </summary>
    private readonly StringWriter output = new();
    private readonly StringWriter error = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Runs the command line in this process with no display, as a test machine without X has.</summary>
    private int Run(params string[] args)
    {
        // GetValueOrDefault answers null for every name but HOME, DISPLAY included.
        var env = new Dictionary<string, string?> { ["HOME"] = temp.Path };
        return DesktopCli.Run(args, new CliContext(output, error, k => env.GetValueOrDefault(k)));
    }

    /// <summary>
    /// Each row holds the arguments and a fragment that stderr must contain. 99999999999 is all
    /// digits but above 2147483647, the largest int, so it must be refused like "abc". "--after 2"
    /// is refused for want of --screenshot, so the message has to name the option that is missing,
    /// not the one given.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { new[] { "--level", "0" }, "--level" },
        { new[] { "--level", "-3" }, "--level" },
        { new[] { "--level", "abc" }, "--level" },
        { new[] { "--level", "1.5" }, "--level" },
        { new[] { "--level", "99999999999" }, "--level" },
        { new[] { "--level" }, "--level" },
        { new[] { "--after", "2" }, "--screenshot" },
        { new[] { "--screenshot", "shot.jpg" }, ".png" },
        { new[] { "--screenshot", "/no/such/folder/shot.png" }, "does not exist" },
        { new[] { "--screenshot", "shot.png", "--after", "-1" }, "--after" },
        { new[] { "--screenshot", "shot.png", "--after", "soon" }, "--after" },
        { new[] { "--frobnicate" }, "--frobnicate" },
        { new[] { "--data-dir", "" }, "--data-dir needs a folder name" },
        { new[] { "--data-dir", "  " }, "--data-dir needs a folder name" },
        { new[] { "--data-dir", "a\0b" }, "--data-dir contains a character" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_bad_argument_gets_a_clear_message_and_exit_code_2(string[] args, string mentioned)
    {
        Assert.Equal(ExitCodes.Usage, Run(args));
        var text = error.ToString();
        Assert.Contains(mentioned, text);
        // Lines of a .NET stack trace begin with "   at ", so this fails if an exception is dumped
        // instead of explained.
        Assert.DoesNotContain("   at ", text);
        // No row gives a usable --data-dir, so the default store under HOME is the one a late
        // refusal would have created.
        Assert.False(File.Exists(temp.File(".local/share/vellmora/prefs.db")), "a refused command must not touch the store");
    }

    [Fact]
    public void Version_prints_the_assembly_version_alone()
    {
        Assert.Equal(ExitCodes.Ok, Run("--version"));
        var expected = typeof(DesktopCli).Assembly.GetName().Version!.ToString(3);
        Assert.Equal(expected, output.ToString().Trim());
        Assert.Equal(expected, DesktopInfo.Version);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        Assert.Equal(ExitCodes.Ok, Run("--help"));
        foreach (var option in new[] { "--data-dir", "--level", "--screenshot", "--after", "--version", "--help" })
            Assert.Contains(option, output.ToString());
        // This option is expected to stay out of the help text.
        Assert.DoesNotContain("--demo-scene", output.ToString());
    }

    [Fact]
    public void Without_a_display_play_stops_with_exit_code_3_after_preparing_the_data_folder()
    {
        var dir = temp.File("data");
        // The data folder is opened before the display is looked for, so the store and the log
        // exist although play never began.
        Assert.Equal(ExitCodes.NoDisplay, Run("--data-dir", dir, "--level", "7"));
        Assert.Contains("DISPLAY", error.ToString());
        Assert.True(File.Exists(Path.Combine(dir, DesktopSession.StoreFileName)));
        Assert.Contains("started, data folder " + dir, File.ReadAllText(Path.Combine(dir, "vellmora.log")));
    }

    [Fact]
    public void A_display_that_does_not_answer_stops_play_with_exit_code_3_instead_of_a_crash()
    {
        // A display number no server on a test machine uses; the native layer would crash on it.
        var env = new Dictionary<string, string?> { ["HOME"] = temp.Path, ["DISPLAY"] = ":65123" };
        // Calls DesktopCli.Run directly because the Run helper offers no DISPLAY.
        int code = DesktopCli.Run(new[] { "--data-dir", temp.File("data") }, new CliContext(output, error, k => env.GetValueOrDefault(k)));

        Assert.Equal(ExitCodes.NoDisplay, code);
        Assert.Contains("The display :65123 (DISPLAY) does not answer", error.ToString());
    }

    [Fact]
    public void A_data_folder_in_use_by_a_running_copy_gives_exit_code_4_and_leaves_its_store_alone()
    {
        var dir = temp.File("data");
        // Stays open until the test ends. The command runs in the same process, so the folder's
        // lock has to refuse a second opening from within one process too.
        using var running = DesktopSession.Open(dir);
        running.Preferences.SetString("jwa10", "progress");

        Assert.Equal(ExitCodes.AlreadyRunning, Run("--data-dir", dir));

        Assert.Contains("Vellmora is already running with data folder " + dir, error.ToString());
        // Reading through the session that is still open shows that the refused command neither
        // replaced the store nor broke it for its owner.
        Assert.Equal("progress", running.Preferences.GetString("jwa10"));
    }

    /// <summary>
    /// With --hidden the exit code and the stderr text stay the same; only the desktop message is
    /// left out.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--hidden" }, false)]
    public void A_second_window_copy_is_also_refused_where_a_player_started_from_the_launcher_sees_it(string[] args, bool told)
    {
        var dir = temp.File("data");
        using var running = DesktopSession.Open(dir);
        var desktop = new List<(string title, string message)>();
        var env = new Dictionary<string, string?> { ["HOME"] = temp.Path };
        // TellDesktop is replaced by a list, so the test can read the title and the message.
        var context = new CliContext(output, error, k => env.GetValueOrDefault(k)) { TellDesktop = (t, m) => desktop.Add((t, m)) };

        Assert.Equal(ExitCodes.AlreadyRunning, DesktopCli.Run(args.Concat(new[] { "--data-dir", dir }).ToArray(), context));

        Assert.Contains("Vellmora is already running with data folder " + dir, error.ToString());
        if (told)
        {
            var (title, message) = Assert.Single(desktop);
            Assert.Equal("Vellmora is already running", title);
            Assert.Contains("Vellmora is already running with data folder " + dir, message);
        }
        else
        {
            Assert.Empty(desktop);
        }
    }

    /// <summary>
    /// Ways to make the start fail, each set up on disk by the switch in the test below.
    /// </summary>
    public enum Refusal { DataFolderIsAFile, DataFolderIsADanglingLink, DataFolderIsALinkLoop, StoreIsALink, StoreIsAFolder }

    /// <summary>Every refusal at start reaches a player who started the game from the launcher, not only a second copy.</summary>
    [Theory]
    [InlineData(Refusal.DataFolderIsAFile, "is a file, not a folder")]
    [InlineData(Refusal.DataFolderIsADanglingLink, "is a symbolic link to")]
    [InlineData(Refusal.DataFolderIsALinkLoop, "leads round in a loop")]
    [InlineData(Refusal.StoreIsALink, "prefs.db is a symbolic link")]
    [InlineData(Refusal.StoreIsAFolder, "it is a folder")]
    public void A_refusal_at_start_is_told_through_the_desktop_too(Refusal refusal, string said)
    {
        var dir = temp.File("data");
        switch (refusal)
        {
            case Refusal.DataFolderIsAFile: File.WriteAllText(dir, ""); break;
            // The link's target is never created.
            case Refusal.DataFolderIsADanglingLink: File.CreateSymbolicLink(dir, temp.File("gone")); break;
            // The link points at itself, so following it never reaches a folder.
            case Refusal.DataFolderIsALinkLoop: File.CreateSymbolicLink(dir, dir); break;
            case Refusal.StoreIsALink:
                Directory.CreateDirectory(dir);
                // The data folder itself is good here; only the store inside it is a link, to a
                // file that does not exist yet.
                File.CreateSymbolicLink(Path.Combine(dir, DesktopSession.StoreFileName), temp.File("elsewhere.db"));
                break;
            // CreateDirectory makes missing parents too, so this one call makes the data folder
            // and a folder under the store's name.
            case Refusal.StoreIsAFolder: Directory.CreateDirectory(Path.Combine(dir, DesktopSession.StoreFileName)); break;
        }
        var desktop = new List<(string title, string message)>();
        var env = new Dictionary<string, string?> { ["HOME"] = temp.Path };
        var context = new CliContext(output, error, k => env.GetValueOrDefault(k)) { TellDesktop = (t, m) => desktop.Add((t, m)) };

        Assert.Equal(ExitCodes.DataFolder, DesktopCli.Run(["--data-dir", dir], context));

        Assert.Contains(said, error.ToString());
        var (title, message) = Assert.Single(desktop);
        Assert.Equal("Vellmora cannot start", title);
        Assert.Contains(said, message);
        // Opening a database through the link would create its target. Only the StoreIsALink case
        // can fail here, as nothing else names that file.
        Assert.False(File.Exists(temp.File("elsewhere.db")), "the store followed the link");
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_gives_exit_code_5()
    {
        // An existing file at the path stops the folder from being made whatever rights the user
        // running the tests has.
        var file = temp.File("occupied");
        File.WriteAllText(file, "");
        Assert.Equal(ExitCodes.DataFolder, Run("--data-dir", file));
        Assert.Contains(file, error.ToString());
    }

    [Fact]
    public void The_default_data_folder_is_used_when_none_is_given()
    {
        Assert.Equal(ExitCodes.NoDisplay, Run());
        Assert.True(File.Exists(temp.File(".local/share/vellmora/prefs.db")));
    }

    [Fact]
    public void An_unreadable_store_is_kept_aside_and_the_game_still_starts()
    {
        var dir = temp.File("data");
        Directory.CreateDirectory(dir);
        // These seven characters are no SQLite database. NoDisplay below then shows that the start
        // went on past the store, and the old bytes must survive unchanged under the new name.
        File.WriteAllText(Path.Combine(dir, DesktopSession.StoreFileName), "garbage");
        Assert.Equal(ExitCodes.NoDisplay, Run("--data-dir", dir));
        Assert.Equal("garbage", File.ReadAllText(Path.Combine(dir, "prefs.db.unreadable-1")));
        Assert.Contains("unreadable-1", File.ReadAllText(Path.Combine(dir, "vellmora.log")));
    }
}
