using System.Globalization;
using System.Text;

namespace Vellmora.Desktop.Logging;

/// <summary>
/// Text from files and servers on its way to a terminal or the log: a control character (ESC, BEL,
/// backspace, the C1 set and the like) could move the cursor, retitle the terminal or hide what came
/// before, so each is written as a visible escape such as \x1B. Line breaks become spaces, so one
/// record stays one line.
/// </summary>
public static class ControlText
{
    public static bool IsUnsafe(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int i = 0;
        while (i < text.Length && !IsUnsafe(text[i])) i++;
        if (i == text.Length) return text;
        var b = new StringBuilder(text.Length + 16);
        b.Append(text, 0, i);
        Append(b, text.AsSpan(i));
        return b.ToString();
    }

    /// <summary>Appends <paramref name="text"/> to <paramref name="b"/> escaped.</summary>
    public static void Append(StringBuilder b, ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c is '\n' or '\r') b.Append(' ');
            else if (!IsUnsafe(c)) b.Append(c);
            else if (c <= '\u00FF') b.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            else b.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
    }
}
