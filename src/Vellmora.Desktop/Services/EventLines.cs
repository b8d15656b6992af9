/*
 * Turns a stored event into a single line, for a reader or for a program. Text drops the channel
 * and kind when they are the usual ones and passes names and texts through Clean or Quote, while
 * Json writes all fields and leaves escaping to the JSON writer. Both keep parameters in their
 * stored order and hold no state between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vellmora.Desktop.Services;

/// <summary>A stored event as one line of output: plain text for reading, or one JSON object.</summary>
public static class EventLines
{
    public static string Text(StoredEvent row)
    {
        var line = new StringBuilder();
        line.Append(row.id.ToString(CultureInfo.InvariantCulture)).Append("  ");
        // The Z is appended as a literal and nothing is converted, so the row's time must already
        // be UTC.
        line.Append(row.time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append("Z  ");
        line.Append('#').Append(row.session.ToString(CultureInfo.InvariantCulture)).Append("  ");
        // Analytics events show neither channel nor kind: event level_up with level 5 ends in
        // "level_up level=5".
        if (row.channel != DesktopAnalytics.Channel) line.Append(Clean(row.channel)).Append(' ');
        if (row.kind != EventStore.KindEvent) line.Append(Clean(row.kind)).Append(' ');
        line.Append(Clean(row.name));
        foreach (var p in row.parameters)
        {
            line.Append(' ').Append(Clean(p.name)).Append('=');
            // A non-null text decides the branch, even when empty; "R" prints a number so that it
            // parses back to the same value.
            line.Append(p.text is not null ? Quote(p.text) : p.number.ToString("R", CultureInfo.InvariantCulture));
        }
        return line.ToString();
    }

    public static string Json(StoredEvent row)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the buffer is read;
        // reading earlier could lose the end of the object.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("id", row.id);
            json.WriteString("time", row.time.ToString("O", CultureInfo.InvariantCulture));
            json.WriteNumber("session", row.session);
            json.WriteString("channel", row.channel);
            json.WriteString("kind", row.kind);
            json.WriteString("name", row.name);
            json.WriteStartArray("parameters");
            foreach (var p in row.parameters)
            {
                json.WriteStartObject();
                json.WriteString("name", p.name);
                // WriteNumber throws on NaN and infinity; ParametersJson stores those as text, so
                // they come back through the text branch.
                if (p.text is not null) json.WriteString("value", p.text);
                else json.WriteNumber("value", p.number);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // Names and texts come from the game and from remote documents: a line of output stays one line,
    // and nothing in it may steer the terminal.
    private static string Clean(string text) => Logging.ControlText.Escape(text);

    /// <summary>
    /// Quotes keep the end of a value visible: an empty text prints as "", and one with a space
    /// stays a single value.
    /// </summary>
    private static string Quote(string text) =>
        text.Length > 0 && !text.Any(c => char.IsWhiteSpace(c) || c == '"' || Logging.ControlText.IsUnsafe(c)) ? text : "\"" + Clean(text).Replace("\"", "\\\"") + "\"";
}
