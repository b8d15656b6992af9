using System.Globalization;

namespace Vellmora.Game.Platform;

/// <summary>
/// One ordered line per outside call, whatever service it went to, so a test can check the order of
/// reports that reach several services in one step.
/// </summary>
public sealed class EventJournal
{
    public const string Analytics = "analytics";
    public const string UserProperty = "property";
    public const string Attribution = "attribution";
    public const string Social = "social";

    public readonly List<string> entries = new();

    /// <summary>Adds "channel:name", with " detail" after it when there is one.</summary>
    public void Add(string channel, string name, string? detail = null) =>
        entries.Add(channel + ":" + name + (string.IsNullOrEmpty(detail) ? "" : " " + detail));

    public void Clear() => entries.Clear();

    public static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
