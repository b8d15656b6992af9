/*
 * Reads a scenario's text into the list of steps that ScenarioDriver plays, and turns a step back
 * into script text for reports. Parse walks the lines, ParseLine chooses by the verb and checks
 * the argument, and the first bad line throws a ScenarioFormatException, so no partial list comes
 * back. Only what the text itself shows is checked here; whether a button is shown or a stick
 * exists is known when the step runs, and ScenarioDriver reports it as a problem then.
 */
using System.Globalization;

namespace Vellmora.Game.App.Scenario;

/// <summary>
/// A new kind needs a case in ParseLine and one in ScenarioDriver.Run, and one in ToString too
/// unless its script form is the lowercase name followed by its text.
/// </summary>
public enum ScenarioStepKind
{
    Advance,
    ClickStick,
    Press,
    Key,
    Ad,
    Quit,
    Background,
    Foreground,
    SetClock,
    Remote,
}

/// <summary>One line of a scenario: what to do and its argument.</summary>
public readonly record struct ScenarioStep(int line, ScenarioStepKind kind, string text = "", double seconds = 0, int index = 0, DateTime clock = default)
{
    /// <summary>
    /// Rebuilds the line from the parsed fields, not from the text as typed: "ADVANCE 1.50" comes
    /// back as "advance 1.5". Numbers and dates use the invariant culture, as parsing does, so the
    /// result does not vary with the machine's settings.
    /// </summary>
    public override string ToString() => kind switch
    {
        ScenarioStepKind.Advance => "advance " + seconds.ToString("R", CultureInfo.InvariantCulture),
        ScenarioStepKind.ClickStick => "click-stick " + index.ToString(CultureInfo.InvariantCulture),
        ScenarioStepKind.SetClock => "set-clock " + clock.ToString("s", CultureInfo.InvariantCulture),
        ScenarioStepKind.Remote => "remote fetch " + text + (text == "slow" ? " " + seconds.ToString("R", CultureInfo.InvariantCulture) : ""),
        ScenarioStepKind.Foreground when text.Length > 0 => "foreground --call-back " + text,
        ScenarioStepKind.Quit or ScenarioStepKind.Background or ScenarioStepKind.Foreground => Name(kind),
        _ => Name(kind) + " " + text,
    };

    /// <summary>
    /// The hyphenated verbs are listed because the lowercase enum name would give "setclock", which
    /// ParseLine does not know.
    /// </summary>
    internal static string Name(ScenarioStepKind kind) => kind switch
    {
        ScenarioStepKind.ClickStick => "click-stick",
        ScenarioStepKind.SetClock => "set-clock",
        _ => kind.ToString().ToLowerInvariant(),
    };
}

/// <summary>A script that could not be read: the line and what is wrong with it.</summary>
public sealed class ScenarioFormatException : Exception
{
    public ScenarioFormatException(int line, string message) : base("line " + line + ": " + message) => this.line = line;

    public readonly int line;
}

/// <summary>
/// The plain-text scenario format: one step a line, blank lines and lines starting with # ignored.
/// Everything is checked before the game starts, so a typo on line 90 never wastes a long run.
/// </summary>
public static class ScenarioScript
{
    /// <summary>Longest single advance; a whole simulated week is plenty for any scenario.</summary>
    public const double MaxAdvanceSeconds = 7 * 24 * 3600;

    public static IReadOnlyList<ScenarioStep> Parse(string text)
    {
        var steps = new List<ScenarioStep>();
        // Empty entries are kept, so i + 1 below is the line number an editor shows.
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            // A # counts only at the start of a line: "press Play # now" is read as a press step
            // and rejected for its spaces.
            if (line.Length == 0 || line[0] == '#') continue;
            steps.Add(ParseLine(i + 1, line));
        }
        return steps;
    }

    private static ScenarioStep ParseLine(int n, string line)
    {
        // Splits at the first white space only, so "ad interstitial loaded" gives "ad" and
        // "interstitial loaded". The caller passes a trimmed line that is not empty, so parts[0]
        // exists.
        var parts = line.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
        var verb = parts[0].ToLowerInvariant();
        var arg = parts.Length > 1 ? parts[1].Trim() : "";
        switch (verb)
        {
            case "advance":
                // NaN would pass both range comparisons, so IsFinite has to rule it out. The upper
                // limit works out at 604800 seconds.
                if (!double.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0 || s > MaxAdvanceSeconds)
                    throw new ScenarioFormatException(n, "advance needs a number of seconds from 0 to " + MaxAdvanceSeconds + ", not '" + arg + "'");
                return new ScenarioStep(n, ScenarioStepKind.Advance, seconds: s);
            case "click-stick":
                // NumberStyles.None takes digits only, so "-1" fails to parse and no lower bound
                // is needed; ScenarioDriver compares the index with the board's real stick count.
                if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index > 63)
                    throw new ScenarioFormatException(n, "click-stick needs a stick index from 0, not '" + arg + "'");
                return new ScenarioStep(n, ScenarioStepKind.ClickStick, index: index);
            case "press":
                RequireWord(n, verb, arg);
                return new ScenarioStep(n, ScenarioStepKind.Press, arg);
            case "key":
                // Has to come first, since arg[0] below needs an argument that is not empty.
                RequireWord(n, verb, arg);
                // By name only: the parser would also take "5" or "99" as a key's number.
                if (!char.IsAsciiLetter(arg[0]) || !Enum.TryParse<Engine.KeyCode>(arg, ignoreCase: true, out var key) || key == Engine.KeyCode.None)
                    throw new ScenarioFormatException(n, "unknown key '" + arg + "' (keys: " + string.Join(", ", Enum.GetNames<Engine.KeyCode>().Where(k => k != nameof(Engine.KeyCode.None))) + ")");
                // Kept as typed, since ScenarioDriver parses the name again and ignores case too.
                return new ScenarioStep(n, ScenarioStepKind.Key, arg);
            case "ad":
                if (arg.Length == 0) throw new ScenarioFormatException(n, "ad needs a notification, for example 'ad interstitial loaded'");
                return new ScenarioStep(n, ScenarioStepKind.Ad, arg);
            case "foreground" when arg.Length > 0:
                {
                    var words = arg.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                    if (words.Length != 2 || words[0] != "--call-back")
                        throw new ScenarioFormatException(n, "foreground takes nothing or '--call-back KEY', not '" + arg + "'");
                    if (!Platform.NotificationPluginOperations.IsCallBackKey(words[1]))
                        throw new ScenarioFormatException(n, "--call-back needs a reminder key of up to " + Platform.NotificationPluginOperations.MaxCallBackLength +
                            " letters, digits, '-' or '_' (such as d1-1), not '" + words[1] + "'");
                    return new ScenarioStep(n, ScenarioStepKind.Foreground, words[1]);
                }
            case "quit":
            case "background":
            case "foreground":
                if (arg.Length > 0) throw new ScenarioFormatException(n, verb + " takes no argument");
                return new ScenarioStep(n, verb == "quit" ? ScenarioStepKind.Quit : verb == "background" ? ScenarioStepKind.Background : ScenarioStepKind.Foreground);
            case "set-clock":
                // The invariant culture takes the month before the day in slashed dates, and a
                // date alone means midnight.
                if (!DateTime.TryParse(arg, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var when))
                    throw new ScenarioFormatException(n, "set-clock needs a date and time such as 2026-12-31T23:00:00, not '" + arg + "'");
                // Marks the value as plain calendar time, tied to no time zone, without moving it.
                return new ScenarioStep(n, ScenarioStepKind.SetClock, clock: DateTime.SpecifyKind(when, DateTimeKind.Unspecified));
            case "remote":
                return ParseRemote(n, arg);
            default:
                throw new ScenarioFormatException(n, "unknown step '" + parts[0] + "'");
        }
    }

    private static ScenarioStep ParseRemote(int n, string arg)
    {
        var words = arg.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        const string usage = "remote needs 'fetch ok', 'fetch fail' or 'fetch slow SECONDS'";
        // The length is tested first so that words[1] exists; unlike the verb, these words are
        // case-sensitive.
        if (words.Length < 2 || words[0] != "fetch") throw new ScenarioFormatException(n, usage + ", not '" + arg + "'");
        switch (words[1])
        {
            // The word count is part of the match, so "fetch ok 3" ends in the usage error.
            case "ok" or "fail" when words.Length == 2:
                return new ScenarioStep(n, ScenarioStepKind.Remote, words[1]);
            case "slow" when words.Length == 3:
                if (!double.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0 || s > MaxAdvanceSeconds)
                    throw new ScenarioFormatException(n, "remote fetch slow needs a number of seconds from 0 to " + MaxAdvanceSeconds + ", not '" + words[2] + "'");
                // ScenarioDriver maps "slow" to ScenarioFetch.AsServed: the source's own answer,
                // let in this many seconds after the fetch was asked for.
                return new ScenarioStep(n, ScenarioStepKind.Remote, "slow", seconds: s);
            default:
                throw new ScenarioFormatException(n, usage + ", not '" + arg + "'");
        }
    }

    private static void RequireWord(int n, string verb, string arg)
    {
        // The argument is already trimmed, so white space found here lies between two words, as in
        // "press Play now".
        if (arg.Length == 0 || arg.Any(char.IsWhiteSpace))
            throw new ScenarioFormatException(n, verb + " needs one name, not '" + arg + "'");
    }
}
