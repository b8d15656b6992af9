/*
 * Checks the two texts DebianDocs generates: a changelog from an AppStream document and a roff man
 * page from help output. The changelog tests parse small XML documents and compare the result line
 * by line. The man page tests pass Help as a callback, which ManPage calls with the arguments it
 * wants help for, so no program is started. The regular expressions at the end say which roff
 * requests a page may contain and find hyphens left unescaped.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Vellmora.Packaging;

namespace Vellmora.Desktop.Tests.Packaging;

/// <summary>The package's changelog is made from the metainfo's releases and its man page from the program's --help.</summary>
public sealed partial class DebianDocsTests
{
    private const string Maintainer = "The Vellmora developers <dev@example.org>";

    [Fact]
    public void Each_release_becomes_an_entry_in_debians_changelog_form_newest_first()
    {
        var metainfo = XDocument.Parse("""
            <component>
              <releases>
                <release version="0.2.0" date="2027-02-01">
                  <description><p>Levels   past a thousand,
                    and a new skin.</p><ul><li>Undo keeps the selection</li></ul></description>
                </release>
                <release version="0.1.0" date="2026-12-25"/>
              </releases>
            </component>
            """);
        var lines = DebianDocs.Changelog(metainfo, "vellmora", Maintainer).Split('\n');

        Assert.Equal("vellmora (0.2.0) unstable; urgency=medium", lines[0]);
        Assert.Equal("", lines[1]);
        // The run of spaces and the line break with its indentation each shrink to one space.
        Assert.Equal("  * Levels past a thousand, and a new skin.", lines[2]);
        Assert.Equal("  * Undo keeps the selection", lines[3]);
        // The weekday is worked out from the release date, and the time is midnight UTC. Debian's
        // form needs the two spaces before the date.
        Assert.Equal(" -- The Vellmora developers <dev@example.org>  Mon, 01 Feb 2027 00:00:00 +0000", lines[5]);
        Assert.Equal("vellmora (0.1.0) unstable; urgency=medium", lines[7]);
        // A release without a description still gets a bullet, made from its version.
        Assert.Equal("  * Release 0.1.0.", lines[9]);
        Assert.Equal(" -- The Vellmora developers <dev@example.org>  Fri, 25 Dec 2026 00:00:00 +0000", lines[11]);
    }

    [Fact]
    public void A_long_release_note_wraps_under_its_bullet_within_eighty_columns()
    {
        // Forty words make 239 characters. After a four-column indent 76 columns remain, room for
        // 12 words (71 characters), so the note needs at least four lines.
        var words = string.Join(' ', Enumerable.Repeat("rings", 40));
        var metainfo = XDocument.Parse($"""<component><releases><release version="1.0.0" date="2027-01-01"><description><p>{words}</p></description></release></releases></component>""");
        // Skips the header and the blank line after it, then stops at the blank line before the
        // trailer, leaving the bullet's lines.
        var entry = DebianDocs.Changelog(metainfo, "vellmora", Maintainer).Split('\n').Skip(2).TakeWhile(l => l.Length > 0).ToList();

        Assert.True(entry.Count > 1);
        Assert.StartsWith("  * rings", entry[0]);
        Assert.All(entry.Skip(1), l => Assert.StartsWith("    rings", l));
        Assert.All(entry, l => Assert.True(l.Length <= 80, l));
        // Counting the words shows that wrapping neither loses nor repeats one at a line break.
        Assert.Equal(40, entry.Sum(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Count(w => w == "rings")));
    }

    [Fact]
    public void A_metainfo_without_releases_makes_no_changelog()
    {
        Assert.Throws<InvalidDataException>(() => DebianDocs.Changelog(XDocument.Parse("<component/>"), "vellmora", Maintainer));
    }

    /// <summary>
    /// The commands listed here lead ManPage to its further Help calls. The "Vellmora: " prefix of
    /// the description must be gone from the page's NAME section.
    /// </summary>
    private const string TopHelp = """
        Description:
          Vellmora: sort the coloured rings so every stick holds one colour.

        Usage:
          vellmora [command] [options]

        Options:
          --data-dir <DIR>     Folder for the saved progress and the log
          --size <WxH>         Open the window this many pixels wide, e.g. 1280x720
          -?, -h, --help       Show help and usage information

        Commands:
          play-script <FILE>  Run a scenario against the game without a window
          autoplay            Let the solver play levels through the real game

        """;

    /// <summary>
    /// Any other arguments throw, so a wrongly parsed command fails the test. "play-script
    /// &lt;FILE&gt;", for instance, must be asked for as play-script alone.
    /// </summary>
    private static string Help(string[] args) => args switch
    {
        [] => TopHelp,
        ["play-script", "--help"] => "Description:\n  Run a scenario against the game without a window\n\nArguments:\n  <FILE>  The scenario\n\nOptions:\n  --strict  Stop at the first failed step\n",
        ["autoplay", "--help"] => "Description:\n  Let the solver play levels through the real game\n\nOptions:\n  --levels <N>  How many levels to win [default: 10]\n  .hidden  a line a roff reader would take for a request\n",
        _ => throw new InvalidOperationException("asked for " + string.Join(' ', args)),
    };

    [Fact]
    public void The_man_page_carries_every_option_and_command_the_help_texts_list()
    {
        var page = DebianDocs.ManPage("vellmora", "0.1.0", new DateTime(2026, 12, 25, 0, 0, 0, DateTimeKind.Utc), Help);

        Assert.StartsWith(".TH VELLMORA 6 \"2026-12-25\" \"vellmora 0.1.0\" \"Games\"\n", page);
        Assert.Contains(".SH NAME\nvellmora \\- sort the coloured rings so every stick holds one colour\n", page);
        // Hyphens appear as \- on the page, so the expected names carry the escape as well.
        foreach (var option in new[] { "\\-\\-data\\-dir <DIR>", "\\-\\-size <WxH>", "\\-\\-strict", "\\-\\-levels <N>", "<FILE>" })
            Assert.Contains($"\\fB{option}\\fR", page);
        Assert.Contains(".SS vellmora play\\-script <FILE>\n", page);
        Assert.Contains(".SS vellmora autoplay\n", page);
        Assert.Contains("How many levels to win [default: 10]", page);
    }

    [Fact]
    public void No_text_of_the_help_can_be_read_by_roff_as_a_request_or_an_escape()
    {
        var page = DebianDocs.ManPage("vellmora", "0.1.0", new DateTime(2026, 12, 25, 0, 0, 0, DateTimeKind.Utc), Help);

        // Roff takes a line starting with a dot or an apostrophe as a control line. Such a line
        // must therefore be one of the requests the page itself uses.
        foreach (var line in page.TrimEnd('\n').Split('\n'))
            if (line.StartsWith('.') || line.StartsWith('\''))
                Assert.Matches(Request(), line);
        // A bare hyphen would be typeset as a hyphen that breaks lines and does not copy as a minus.
        // (The title line's quoted date is no text.)
        var text = string.Join('\n', page.Split('\n').Where(l => !l.StartsWith(".TH ", StringComparison.Ordinal)));
        // Once the escaped hyphens are removed, any hyphen left is a bare one.
        Assert.DoesNotMatch(BareHyphen(), text.Replace("\\-", "", StringComparison.Ordinal));
        // \& prints nothing but keeps the dot from being the line's first character, so the line
        // stays text.
        Assert.Contains("\\&.hidden", page);
    }

    /// <summary>
    /// The space or line end after the name is required, so a longer word that merely begins like a
    /// request does not match.
    /// </summary>
    [GeneratedRegex(@"^\.(TH|SH|SS|TP|PP|B|br)( |$)")]
    private static partial Regex Request();

    [GeneratedRegex(@"-")]
    private static partial Regex BareHyphen();
}
