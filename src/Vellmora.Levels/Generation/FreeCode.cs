using System.Globalization;

namespace Vellmora.Levels.Generation;

/// <summary>
/// The short name of a free-play board, "COLOURSxSTICKS-SEED" (e.g. "12x14-48213"). It holds all a
/// board is made from, so two players who type the same code play the same board.
/// </summary>
public readonly record struct FreeCode(int Colours, int Sticks, int Seed)
{
    public const int MinColours = 3;
    public const int MaxColours = Board.MaxColor;
    public const int MinExtraSticks = 1;
    public const int MaxExtraSticks = 4;
    public const int MaxSticks = LevelFile.DefaultMaxSticks;
    public const int MaxSeed = 99_999;

    /// <summary>What the code's form is, for messages.</summary>
    public const string Form = "COLOURSxSTICKS-SEED, e.g. 12x14-48213";

    public override string ToString() =>
        Colours.ToString(CultureInfo.InvariantCulture) + "x" + Sticks.ToString(CultureInfo.InvariantCulture) + "-" + Seed.ToString(CultureInfo.InvariantCulture);

    /// <summary>The fewest and most sticks a board of this many colours may have.</summary>
    public static int FewestSticks(int colours) => colours + MinExtraSticks;

    public static int MostSticks(int colours) => Math.Min(MaxSticks, colours + MaxExtraSticks);

    /// <summary>Null when a board can be made of these, else what is wrong, in one line.</summary>
    public static string? Check(int colours, int sticks, int seed)
    {
        if (colours < MinColours || colours > MaxColours)
            return "colours " + colours.ToString(CultureInfo.InvariantCulture) + " is outside " + MinColours + "-" + MaxColours;
        if (sticks < FewestSticks(colours) || sticks > MostSticks(colours))
            return "sticks " + sticks.ToString(CultureInfo.InvariantCulture) + " does not suit " + colours.ToString(CultureInfo.InvariantCulture)
                   + " colours: from " + FewestSticks(colours).ToString(CultureInfo.InvariantCulture) + " to " + MostSticks(colours).ToString(CultureInfo.InvariantCulture);
        if (seed < 0 || seed > MaxSeed)
            return "seed " + seed.ToString(CultureInfo.InvariantCulture) + " is outside 0-" + MaxSeed;
        return null;
    }

    /// <summary>
    /// Reads a code as a player types it: spaces round it and a capital X are taken; anything else
    /// off the form is refused with the part that is wrong named.
    /// </summary>
    public static bool TryParse(string? text, out FreeCode code, out string error) => TryParse(text, out code, out error, out _);

    /// <summary>
    /// As <see cref="TryParse(string?, out FreeCode, out string)"/>; <paramref name="brief"/> says what
    /// is wrong in a few words for the line under a field, where the whole message would not fit.
    /// </summary>
    public static bool TryParse(string? text, out FreeCode code, out string error, out string brief)
    {
        code = default;
        brief = "";
        var t = (text ?? "").AsSpan().Trim();
        if (t.Length == 0)
        {
            error = "no code given (the form is " + Form + ")";
            brief = "Type a code, e.g. 12x14-48213";
            return false;
        }
        int x = t.IndexOfAny(['x', 'X']);
        int dash = x < 0 ? -1 : t[x..].IndexOf('-');
        if (dash >= 0) dash += x;
        if (x <= 0 || dash < 0)
        {
            error = "\"" + Shown(t) + "\" is not a code (the form is " + Form + ")";
            brief = "Not a code: the form is 12x14-48213";
            return false;
        }
        if (!Whole(t[..x], out int colours))
        {
            error = "the colours \"" + Shown(t[..x]) + "\" are not a whole number (the form is " + Form + ")" + Hint(t[..x]);
            brief = "The colours before x: a number";
            return false;
        }
        if (!Whole(t[(x + 1)..dash], out int sticks))
        {
            error = "the sticks \"" + Shown(t[(x + 1)..dash]) + "\" are not a whole number (the form is " + Form + ")" + Hint(t[(x + 1)..dash]);
            brief = "The sticks after x: a number";
            return false;
        }
        if (!Whole(t[(dash + 1)..], out int seed))
        {
            error = "the seed \"" + Shown(t[(dash + 1)..]) + "\" is not a whole number from 0 to " + MaxSeed + Hint(t[(dash + 1)..]);
            brief = "The seed after -: 0 to " + MaxSeed.ToString(CultureInfo.InvariantCulture);
            return false;
        }
        if (Check(colours, sticks, seed) is { } why)
        {
            error = why;
            brief = colours < MinColours || colours > MaxColours ? "Colours go from " + MinColours + " to " + MaxColours
                : sticks < FewestSticks(colours) || sticks > MostSticks(colours)
                    ? colours.ToString(CultureInfo.InvariantCulture) + " colours take " + FewestSticks(colours).ToString(CultureInfo.InvariantCulture) + " to " + MostSticks(colours).ToString(CultureInfo.InvariantCulture) + " sticks"
                    : "The seed goes from 0 to " + MaxSeed.ToString(CultureInfo.InvariantCulture);
            return false;
        }
        code = new FreeCode(colours, sticks, seed);
        error = "";
        return true;
    }

    // Digits only, at most six of them, so no sign, space or overflow slips through.
    private static bool Whole(ReadOnlySpan<char> part, out int value)
    {
        value = 0;
        if (part.Length == 0 || part.Length > 6) return false;
        foreach (char c in part)
        {
            if (c < '0' || c > '9') return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }

    // A message quotes what was typed, cut short and with nothing unprintable in it.
    /// <summary>
    /// The part as the message shows it: plain ASCII as it stands, anything else as U+XXXX, so a
    /// terminal never shows "??" and nothing typed can draw on it.
    /// </summary>
    private static string Shown(ReadOnlySpan<char> part)
    {
        var cut = part.Length > 24 ? part[..24] : part;
        var shown = new System.Text.StringBuilder(cut.Length);
        foreach (char c in cut)
        {
            if (c >= ' ' && c <= '~') shown.Append(c);
            else shown.Append("U+").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (part.Length > 24) shown.Append("...");
        return shown.ToString();
    }

    /// <summary>
    /// "; U+FF11 is a digit of another script ..." when the part holds digits that look right and are
    /// not plain ones (full-width digits from an East Asian keyboard), else "".
    /// </summary>
    private static string Hint(ReadOnlySpan<char> part)
    {
        foreach (char c in part)
            if (char.IsDigit(c) && (c < '0' || c > '9'))
                return "; U+" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture)
                       + " is a digit of another script (a full-width one?): type the plain digits 0-9";
        return "";
    }
}
