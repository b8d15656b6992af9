using System.Text;
using System.Text.Json;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Data;

/// <summary>
/// The checks a saved record passes before the game uses it, and the arithmetic its counters use
/// afterwards. A record comes from a file anyone can edit or another version wrote, so every field is
/// held to what the game can live with, and a mended field is named in a warning. Counters never wrap:
/// a balance at the top of its range stays there instead of turning negative.
/// </summary>
public static class RecordRepair
{
    /// <summary>
    /// The highest loop: the level shown, loop × 900 + level + 1, then still fits a 32-bit number for
    /// every level of the loop, so no report carries a wrapped, negative level.
    /// </summary>
    public const int MaxLoopLevel = (int.MaxValue - LevelFiles) / 900;

    private const int LevelFiles = 1000;
    private const int FreeGemSteps = 4;

    /// <summary>
    /// Whether <paramref name="text"/> is a record at all: a JSON object carrying the "level" key as
    /// this game writes it. An object with none of the record's keys (keys in another case, another
    /// program's settings) would otherwise read as a new record and be written over.
    /// </summary>
    public static bool LooksLikeRecord(string text)
    {
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) return false;
                if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals("level")) return true;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            }
            return false;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads a stored record field by field: a field whose value does not fit its type (a number past
    /// the 32-bit range, a number where a switch goes, an object for a list) keeps a new record's value
    /// and is named to <paramref name="warn"/>; the rest is read as stored. A byte-order mark before
    /// the text is passed over. Null, with <paramref name="error"/> saying why, when the text is no
    /// JSON object or its "level" is missing or no whole number: that is no record to read from.
    /// <paramref name="defaulted"/> counts the fields that took a new record's value.
    /// </summary>
    public static GameData? Read(string text, Action<string> warn, out string error, out int defaulted)
    {
        defaulted = 0;
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var record = JsonRecords.TryDeserialize<GameData>(text, out error);
        if (record is not null)
        {
            if (LooksLikeRecord(text)) return record;
            error = "no \"level\" key: not a record of this game";
            return null;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException)
        {
            // The serializer's own message says where the text breaks.
            return null;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("level", out var level) || !ReadsAsField("level", level))
            {
                error = "its \"level\" is " + (level.ValueKind == JsonValueKind.Undefined ? "missing" : Described(level) + ", not a level number");
                return null;
            }
            using var kept = new MemoryStream();
            using (var writer = new Utf8JsonWriter(kept))
            {
                writer.WriteStartObject();
                foreach (var property in root.EnumerateObject())
                {
                    if (ReadsAsField(property.Name, property.Value))
                    {
                        property.WriteTo(writer);
                        continue;
                    }
                    defaulted++;
                    warn("Saved record: " + property.Name + " holds " + Described(property.Value) + ", which does not fit it; using a new record's value");
                }
                writer.WriteEndObject();
            }
            record = JsonRecords.TryDeserialize<GameData>(Encoding.UTF8.GetString(kept.ToArray()), out error);
            return record;
        }
    }

    /// <summary>Whether the one field <paramref name="name"/> with <paramref name="value"/> reads into a record.</summary>
    private static bool ReadsAsField(string name, JsonElement value)
    {
        using var one = new MemoryStream();
        using (var writer = new Utf8JsonWriter(one))
        {
            writer.WriteStartObject();
            writer.WritePropertyName(name);
            value.WriteTo(writer);
            writer.WriteEndObject();
        }
        return JsonRecords.TryDeserialize<GameData>(Encoding.UTF8.GetString(one.ToArray()), out _) is not null;
    }

    /// <summary>What a value is, for a warning; its text only when short, since a record can be edited by anyone.</summary>
    private static string Described(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list of " + value.GetArrayLength() + " entries",
        JsonValueKind.String => "a text",
        JsonValueKind.Null => "null",
        _ => value.GetRawText() is { Length: <= 24 } raw ? raw : "a long number",
    };

    /// <summary>
    /// Mends <paramref name="record"/> in place, field by field; each mend is told to
    /// <paramref name="warn"/> naming the field. Returns how many fields were mended.
    /// </summary>
    public static int Mend(GameData record, Action<string> warn)
    {
        int mended = 0;
        void Say(string text)
        {
            mended++;
            warn("Saved record: " + text);
        }

        record.hopSkins = Flags(record.hopSkins, GameData.SkinCount, "hopSkins", Say);
        record.CheckLogin = Flags(record.CheckLogin, GameData.LoginDays, "CheckLogin", Say);
        // The first skin is everyone's; without it no skin could be shown.
        if (!record.hopSkins[0])
        {
            record.hopSkins[0] = true;
            Say("hopSkins has the first skin locked; unlocked it");
        }
        if (record.curHop < 0 || record.curHop >= record.hopSkins.Count || !record.hopSkins[record.curHop])
        {
            Say("curHop " + record.curHop + " names no unlocked skin; using skin 0");
            record.curHop = 0;
        }

        record.diamond = NotNegative(record.diamond, "diamond", Say);
        record.itemRollBack = NotNegative(record.itemRollBack, "itemRollBack", Say);
        record.itemAddStick = NotNegative(record.itemAddStick, "itemAddStick", Say);
        record.timePlay = NotNegative(record.timePlay, "timePlay", Say);
        record.countFullAds = NotNegative(record.countFullAds, "countFullAds", Say);
        record.countRewardAds = NotNegative(record.countRewardAds, "countRewardAds", Say);
        record.countSession = NotNegative(record.countSession, "countSession", Say);
        record.dayActive = NotNegative(record.dayActive, "dayActive", Say);
        if (record.freeGem < 0 || record.freeGem >= FreeGemSteps)
        {
            Say("freeGem " + record.freeGem + " is no step of the free-gem ladder (0-" + (FreeGemSteps - 1) + "); using 0");
            record.freeGem = 0;
        }

        if (record.loopLevel < 0)
        {
            Say("loopLevel " + record.loopLevel + " is negative; using 0");
            record.loopLevel = 0;
        }
        else if (record.loopLevel > MaxLoopLevel)
        {
            Say("loopLevel " + record.loopLevel + " would overflow the level shown; using " + MaxLoopLevel);
            record.loopLevel = MaxLoopLevel;
        }
        if (record.level < 0 || record.level >= LevelFiles)
        {
            Say("level " + record.level + " is out of range; starting the loop's first level");
            record.level = record.loopLevel > 0 ? 100 : 0;
        }
        return mended;
    }

    /// <summary><paramref name="value"/> + <paramref name="amount"/>, held at the ends of the 32-bit range instead of wrapping.</summary>
    public static int Add(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);

    private static int NotNegative(int value, string field, Action<string> say)
    {
        if (value >= 0) return value;
        say(field + " " + value + " is negative; using 0");
        return 0;
    }

    /// <summary>A list of exactly <paramref name="count"/> flags: a short one is filled up locked, a long one cut.</summary>
    private static List<bool> Flags(List<bool>? flags, int count, string field, Action<string> say)
    {
        if (flags is null)
        {
            say(field + " is missing; using a new list");
            flags = new List<bool>();
        }
        else if (flags.Count != count)
        {
            say(field + " holds " + flags.Count + " entries, not " + count + "; " + (flags.Count < count ? "filled up" : "cut to " + count));
        }
        else return flags;
        if (flags.Count > count) flags.RemoveRange(count, flags.Count - count);
        while (flags.Count < count) flags.Add(flags.Count == 0);
        return flags;
    }
}
