/*
 * Reads level JSON into a flat array of stick values, checks such arrays against a set of rules,
 * and writes them back as JSON. Each stick takes SlotsPerStick values in a row, top slot first,
 * with 0 for an empty slot. TryParse judges only the JSON's shape, so its result still has to pass
 * Validate before a board is built from it. Faults come back as text, and no state is kept between
 * calls.
 */
using System.Text;
using System.Text.Json;

namespace Vellmora.Levels;

// The level file is content that players never see fail: every reader gets a one-line reason
// instead of an exception, so a broken file can be named and skipped by whoever loads it.
public static class LevelFile
{
    public const int SlotsPerStick = Board.Capacity;
    public const int DefaultMaxSticks = 16;

    public static bool TryParse(string text, out int[] ids, out string error)
    {
        ids = [];
        // Parse would throw ArgumentNullException here, which the JsonException catch below does
        // not take.
        if (text is null)
        {
            error = "not JSON: the text is missing";
            return false;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false });
        }
        catch (JsonException e)
        {
            error = "not JSON: " + FirstLine(e.Message);
            return false;
        }

        using (document)
        {
            // TryGetProperty throws on anything but an object, so the kind is tested first.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a level: the top of the file is " + Describe(document.RootElement.ValueKind) + ", not an object";
                return false;
            }
            if (!document.RootElement.TryGetProperty("ids", out var array))
            {
                error = "no \"ids\" member";
                return false;
            }
            if (array.ValueKind != JsonValueKind.Array)
            {
                error = "\"ids\" is " + Describe(array.ValueKind) + ", not an array of integers";
                return false;
            }

            var values = new int[array.GetArrayLength()];
            int i = 0;
            foreach (var item in array.EnumerateArray())
            {
                // TryGetInt32 throws on a non-number and returns false for 1.5 or 3000000000, so
                // both tests are needed, in this order.
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out values[i]))
                {
                    error = $"\"ids\" is not an array of integers: entry {i} is {Shown(item)}";
                    return false;
                }
                i++;
            }
            // Set only once every entry has been read, so a failure leaves the caller an empty
            // array, not a half-filled one.
            ids = values;
            error = "";
            return true;
        }
    }

    public static string? Validate(ReadOnlySpan<int> ids, int maxSticks = DefaultMaxSticks) =>
        Validate(ids, maxSticks == DefaultMaxSticks ? LevelRules.Set : LevelRules.Set with { MaxSticks = maxSticks });

    // Null when the values make a board that reads inside its tables and can be won by colour count;
    // otherwise the first fault, in one line.
    public static string? Validate(ReadOnlySpan<int> ids, LevelRules rules)
    {
        if (ids.Length % SlotsPerStick != 0)
        {
            if (!rules.DropRemainder) return $"{ids.Length} values is not a multiple of {SlotsPerStick}";
            // Ten values lose their last two and go on as two sticks; three values become none and
            // fail as "no sticks".
            ids = ids[..(ids.Length - ids.Length % SlotsPerStick)];
        }
        int sticks = ids.Length / SlotsPerStick;
        if (sticks == 0)
            return "no sticks";
        if (sticks > rules.MaxSticks)
            return $"{sticks} sticks is more than the {rules.MaxSticks} the board can hold";

        // Capped by the board's own maximum whatever the rules allow, because each value later
        // indexes the rings table.
        int maxColor = Math.Min(rules.MaxColor, Board.MaxColor);
        for (int i = 0; i < ids.Length; i++)
        {
            if (ids[i] < 0 || ids[i] > maxColor)
                return $"stick {i / SlotsPerStick} holds {ids[i]}, outside 0-{maxColor}";
        }

        // Count what the board will actually build: a value above an empty slot is never placed,
        // so it must not make a colour look complete.
        Span<int> rings = stackalloc int[Board.MaxColor + 1];
        int total = 0;
        for (int s = 0; s < sticks; s++)
        {
            for (int j = 0; j < SlotsPerStick; j++)
            {
                // Runs from the bottom slot up: 5,0,5,5 counts two rings of 5, as the top one lies
                // above a gap.
                int v = ids[SlotsPerStick * s + SlotsPerStick - 1 - j];
                if (v == 0) break;
                rings[v]++;
                total++;
            }
        }
        // A board of zeros would pass the colour loop below, since 0 is a multiple too.
        if (rules.NeedsRings && total == 0)
            return "no rings on the board";
        for (int c = 1; c <= maxColor; c++)
        {
            // Eight rings of one colour pass here, while LevelAudit.Check accepts exactly
            // Board.Capacity.
            if (rings[c] % SlotsPerStick != 0)
                return $"{Palette.Name(c)} has {rings[c]} rings, not a multiple of {SlotsPerStick}";
        }
        return null;
    }

    /// <summary>
    /// Checks nothing; TryParse reads the output back to the same values, an empty array included.
    /// </summary>
    public static string Write(ReadOnlySpan<int> ids)
    {
        var text = new StringBuilder(8 + ids.Length * 3);
        text.Append("{\"ids\":[");
        for (int i = 0; i < ids.Length; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(ids[i]);
        }
        text.Append("]}");
        return text.ToString();
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Shown(JsonElement item)
    {
        // A number gets here only after TryGetInt32 refused it, so it is fractional or out of
        // range.
        if (item.ValueKind == JsonValueKind.Number) return item.GetRawText() + " (not a 32-bit integer)";
        return Describe(item.ValueKind);
    }
}
