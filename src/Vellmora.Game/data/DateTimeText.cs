using System.Globalization;

namespace Vellmora.Game.Data;

/// <summary>
/// The stored form of a local date and time: ISO 8601 round-trip text written and read with the
/// invariant culture, so a change of the device's culture between launches never breaks a stored day.
/// The wall-clock time is kept as written; an offset, if some other writer added one, is ignored.
/// </summary>
public static class DateTimeText
{
    private const string Written = "yyyy-MM-dd'T'HH:mm:ss.fffffff";

    private static readonly string[] Accepted =
    {
        "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF",
        "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFzzz",
        "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'",
    };

    public static string Format(DateTime local) => local.ToString(Written, CultureInfo.InvariantCulture);

    /// <summary>False for a text in any other form, which the callers treat as absent.</summary>
    public static bool TryParse(string? text, out DateTime local)
    {
        local = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // Read as an offset value so that a written offset never moves the wall-clock time.
        if (!DateTimeOffset.TryParseExact(text.Trim(), Accepted, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
            return false;
        local = DateTime.SpecifyKind(parsed.DateTime, DateTimeKind.Unspecified);
        return true;
    }
}
