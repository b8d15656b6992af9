/*
 * Turns AppStream metadata and captured help output into a Debian changelog and a roff man page,
 * both returned as strings. Changelog needs only the XML and wraps its items with Wrap. ManPage
 * asks its help delegate for the top-level text first, then for the text of each command listed
 * there; Sections cuts each text by heading, Row splits a line into two columns, and Escape
 * prepares the words for roff. RunHelp can serve behind that delegate, as it takes an empty
 * argument list as a request for the top-level help. No state is kept between calls.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Xml.Linq;

namespace Vellmora.Packaging;

/// <summary>The package's changelog, from the AppStream releases, and its man page, from the program's own --help.</summary>
internal static class DebianDocs
{
    /// <summary>One changelog entry per &lt;release&gt;, newest first as the metainfo lists them.</summary>
    public static string Changelog(XDocument metainfo, string package, string maintainer)
    {
        var s = new StringBuilder();
        foreach (var release in metainfo.Root!.Element("releases")?.Elements("release") ?? [])
        {
            var version = release.Attribute("version")?.Value ?? throw new InvalidDataException("a <release> has no version");
            // AssumeUniversal alone would convert the date to local time; with AdjustToUniversal
            // it stays midnight UTC, which the fixed +0000 in the signature line relies on.
            var date = DateTime.ParseExact(release.Attribute("date")?.Value ?? throw new InvalidDataException($"release {version} has no date"),
                "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            s.Append($"{package} ({version}) unstable; urgency=medium\n\n");
            // Splitting on any whitespace and joining with one space removes the XML's line breaks
            // and indentation, so Wrap gets plain single-spaced words.
            var items = (release.Element("description")?.Descendants().Where(e => e.Name == "p" || e.Name == "li") ?? [])
                .Select(e => string.Join(' ', e.Value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))).ToList();
            // A release without description items still gets one bullet, so no entry is left with
            // a header and signature only.
            if (items.Count == 0) items.Add($"Release {version}.");
            foreach (var item in items) s.Append(Wrap(item, "  * ", "    ", 80));
            // The changelog format wants a blank line before the signature, one space ahead of the
            // dashes and two between maintainer and date. The invariant culture keeps day and
            // month names English.
            s.Append($"\n -- {maintainer}  {date.ToString("ddd, dd MMM yyyy HH:mm:ss", CultureInfo.InvariantCulture)} +0000\n\n");
        }
        // Each release adds at least its header, so an empty builder means that there was no
        // release at all.
        if (s.Length == 0) throw new InvalidDataException("the metainfo lists no release");
        return s.ToString().TrimEnd('\n') + "\n";
    }

    private static string Wrap(string text, string first, string rest, int width)
    {
        var s = new StringBuilder();
        var line = new StringBuilder(first);
        foreach (var word in text.Split(' '))
        {
            // The 1 is the joining space: at width 80, a line of 75 still takes a word of 4 but
            // breaks before one of 5. A line holding only its prefix never breaks, so a word too
            // long for the width stays whole on its own line.
            if (line.Length > rest.Length && line.Length + 1 + word.Length > width)
            {
                s.Append(line.ToString().TrimEnd()).Append('\n');
                line.Clear().Append(rest);
            }
            else if (line.Length > first.Length || (line.Length > rest.Length && line.ToString() != first)) line.Append(' ');
            line.Append(word);
        }
        return s.Append(line.ToString().TrimEnd()).Append('\n').ToString();
    }

    /// <summary>A --help text cut into its headed sections ("Description:", "Usage:", "Options:", "Commands:").</summary>
    public static Dictionary<string, List<string>> Sections(string help)
    {
        var sections = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        List<string>? current = null;
        foreach (var raw in help.ReplaceLineEndings("\n").Split('\n'))
        {
            // A heading starts in the first column and ends with a colon, which the key drops.
            // Text before the first heading is ignored, and a repeated heading replaces the
            // earlier list.
            if (raw.Length > 0 && !char.IsWhiteSpace(raw[0]) && raw.EndsWith(':'))
                sections[raw[..^1]] = current = [];
            else if (current is not null && raw.Trim().Length > 0) current.Add(raw.Trim());
        }
        return sections;
    }

    /// <summary>"--name &lt;ARG&gt;   what it does" as its two columns.</summary>
    public static (string Name, string Text) Row(string line)
    {
        // Two spaces in a row mark the column gap, so "--name <ARG>" keeps its single space. A
        // line without a gap is all name, with empty text.
        var gap = line.IndexOf("  ", StringComparison.Ordinal);
        return gap < 0 ? (line, "") : (line[..gap], line[gap..].Trim());
    }

    /// <summary>The man page (section 6, games) of the program, from the --help of it and of each of its commands.</summary>
    public static string ManPage(string name, string version, DateTime date, Func<string[], string> help)
    {
        var top = Sections(help([]));
        var s = new StringBuilder();
        s.Append($".TH {name.ToUpperInvariant()} 6 \"{date:yyyy-MM-dd}\" \"{Escape(name)} {version}\" \"Games\"\n");
        var description = string.Join(' ', top.GetValueOrDefault("Description") ?? []);
        // "Game: sorts balls." gives "sorts balls." here, and the NAME line then drops the final
        // dot.
        var summary = description.Contains(": ", StringComparison.Ordinal) ? description[(description.IndexOf(": ", StringComparison.Ordinal) + 2)..] : description;
        s.Append(".SH NAME\n").Append($"{Escape(name)} \\- {Escape(summary.TrimEnd('.'))}\n");
        s.Append(".SH SYNOPSIS\n");
        foreach (var usage in top.GetValueOrDefault("Usage") ?? []) s.Append(".B ").Append(Escape(usage)).Append("\n.br\n");
        s.Append(".SH DESCRIPTION\n").Append(Escape(description)).Append('\n');
        s.Append(".PP\nThe texts below are the program's own: ").Append($"\\fB{Escape(name)} \\-\\-help\\fR").Append(" and ")
            .Append($"\\fB{Escape(name)} \\fIcommand\\fB \\-\\-help\\fR").Append(" print them.\n");
        Options(s, top.GetValueOrDefault("Options"));
        var commands = top.GetValueOrDefault("Commands") ?? [];
        if (commands.Count > 0)
        {
            s.Append(".SH COMMANDS\n");
            foreach (var line in commands)
            {
                var (usage, _) = Row(line);
                var command = usage.Split(' ')[0];
                var sub = Sections(help([command, "--help"]));
                s.Append(".SS ").Append(Escape($"{name} {usage}")).Append('\n');
                s.Append(Escape(string.Join(' ', sub.GetValueOrDefault("Description") ?? []))).Append('\n');
                if (sub.TryGetValue("Arguments", out var arguments)) Rows(s, arguments);
                Rows(s, sub.GetValueOrDefault("Options"));
            }
        }
        return s.ToString();
    }

    private static void Options(StringBuilder s, List<string>? rows)
    {
        // Returns before the heading is written, so a program without options gets no empty
        // section.
        if (rows is null || rows.Count == 0) return;
        s.Append(".SH OPTIONS\n");
        Rows(s, rows);
    }

    private static void Rows(StringBuilder s, List<string>? rows)
    {
        foreach (var line in rows ?? [])
        {
            var (item, text) = Row(line);
            // After .TP, roff takes the next line as the tag and what follows as its indented
            // body, so the line breaks here matter.
            s.Append(".TP\n").Append($"\\fB{Escape(item)}\\fR\n").Append(Escape(text)).Append('\n');
        }
    }

    /// <summary>Text as roff reads it literally: backslashes, dashes, and a line that would start a request.</summary>
    public static string Escape(string text)
    {
        // Backslashes go first, or those added for the dashes would be escaped again: a\b-c
        // becomes a\eb\-c.
        var e = text.Replace("\\", "\\e", StringComparison.Ordinal).Replace("-", "\\-", StringComparison.Ordinal);
        // The zero-width \& keeps a leading dot or quote from being read as a request. Only the
        // start of the text is checked, so pass one line at a time.
        return e.Length > 0 && (e[0] == '.' || e[0] == '\'') ? "\\&" + e : e;
    }

    /// <summary>Runs the program for one help text; a help that fails is a build fault, not a page to skip.</summary>
    public static string RunHelp(string exe, string[] args, string scratch)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Length == 0 ? ["--help"] : args) start.ArgumentList.Add(a);
        // Help touches no save, but keep any default folder away from the builder's own.
        start.Environment["XDG_DATA_HOME"] = scratch;
        start.Environment["XDG_CONFIG_HOME"] = scratch;
        start.Environment["XDG_STATE_HOME"] = scratch;
        start.Environment["XDG_CACHE_HOME"] = scratch;
        // Rows makes an entry of each line, so text wrapped onto a second line would become an
        // entry of its own; this width leaves room in a program that honours COLUMNS.
        start.Environment["COLUMNS"] = "200";
        using var p = Process.Start(start)!;
        // Errors are drained in the background while output is read; reading one pipe to its end
        // first could block for good once the program fills the other.
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} exited {p.ExitCode}: {error.GetAwaiter().GetResult()}");
        return output;
    }
}
