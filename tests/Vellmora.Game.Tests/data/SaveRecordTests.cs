/*
 * Pins down how the saved record gets through storing and loading: its exact text, the defaults
 * for missing fields, the mending of bad values, the copies kept of damaged texts, and the retries
 * when a write is refused. Most tests plant a text under Constants.DATA_KEY, launch a GameHost on
 * those preferences, and compare the live record, the stored text and the log. The text has to be
 * planted before the launch, because the record is loaded during it. Preferences outlive a host,
 * so a second launch on the same instance stands for closing and reopening the game.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Tests;

public class SaveRecordTests
{
    /// <summary>
    /// A fresh record, character for character: 27 skins and 30 login days with only the first of
    /// each true, and 2 of each item. Tests compare whole strings, so adding, renaming or
    /// reordering a serialized field of GameData means changing this text too.
    /// </summary>
    private const string NewRecordText =
        "{\"level\":0,\"diamond\":0,\"curHop\":0,\"sound\":true,\"music\":true,\"haptic\":true,\"hopSkins\":[true,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false],\"timePlay\":0,\"loopLevel\":0,\"countFullAds\":0,\"countRewardAds\":0,\"countSession\":0,\"dayActive\":0,\"CheckLogin\":[true,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false],\"itemRollBack\":2,\"itemAddStick\":2,\"freeGem\":0}";

    /// <summary>Every text written under the record's key, in order.</summary>
    private sealed class WatchedPreferences : IPreferences
    {
        public readonly MemoryPreferences inner = new();
        public readonly List<string> recordWrites = new();

        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void Save() => inner.Save();

        /// <summary>
        /// Writes under other keys pass through without being noted, so index 0 of the list is the
        /// first record stored by the first launch.
        /// </summary>
        public void SetString(string key, string value)
        {
            if (key == Constants.DATA_KEY) recordWrites.Add(value);
            inner.SetString(key, value);
        }
    }

    private static GameHost Launch(IPreferences prefs) => new(prefs, TestLevels.Everywhere(TestLevels.OneMove));

    /// <summary>
    /// Reads what was last stored, not the live record; the two differ between a change and the
    /// next save.
    /// </summary>
    private static string Stored(GameHost host) => host.preferences.GetString(Constants.DATA_KEY);

    [Fact]
    public void The_first_launch_stores_a_new_record_at_once_and_only_that_launch_is_the_first_session()
    {
        var prefs = new WatchedPreferences();
        var first = Launch(prefs);
        Assert.True(first.Store.isFirstSession);
        // The first write is the one compared, whatever later steps of the launch store after it.
        Assert.Equal(NewRecordText, prefs.recordWrites[0]);
        Assert.Equal(NewRecordText, JsonRecords.Serialize(new GameData()));

        // The same preferences now hold a record, so this launch reads it instead of starting a
        // new one.
        var second = Launch(prefs);
        Assert.False(second.Store.isFirstSession);
        Assert.Equal(1, second.Record.GetLevelShow());
    }

    [Fact]
    public void Counted_setters_add_without_clamping_or_saving_and_the_free_gem_step_wraps_after_three()
    {
        var host = Launch(new MemoryPreferences());
        var store = host.Store;
        // Taken before the setters run, so that the comparison after them shows that none of them
        // wrote to the store.
        var stored = Stored(host);

        var steps = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // From 0 the steps go 1, 2, 3, and the fourth addition comes back to 0.
            store.SetFreeGem(1);
            steps.Add(host.Record.freeGem);
        }
        Assert.Equal(new[] { 1, 2, 3, 0 }, steps);

        host.Record.diamond = 3;
        // 3 - 5 gives -2. The items start from a new record's 2, so they end at 2 - 3 = -1 and 2 +
        // 5 = 7; nothing stops a count at zero.
        store.SetDiamond(-5);
        store.SetItemRollBack(-3);
        store.SetItemAddStick(5);
        Assert.Equal((-2, -1, 7), (host.Record.diamond, host.Record.itemRollBack, host.Record.itemAddStick));
        Assert.Equal(stored, Stored(host));

        // Unlocking does save, and it writes the whole record, so the sums left unsaved above
        // reach the store along with the skin.
        store.UnlockSkinHop(5);
        Assert.True(host.Record.hopSkins[5]);
        Assert.Equal(5, host.Record.curHop);
        Assert.Equal(JsonRecords.Serialize(host.Record), Stored(host));
    }

    [Fact]
    public void A_key_the_record_does_not_declare_loads_and_is_gone_after_the_next_save()
    {
        var prefs = new MemoryPreferences();
        // The range [..^1] cuts off the closing brace, so that two undeclared keys, one of them
        // nested, can be added before the object is closed again.
        var text = NewRecordText.Replace("\"level\":0", "\"level\":7")[..^1] + ",\"vipPass\":true,\"extra\":{\"a\":[1,2]}}";
        prefs.SetString(Constants.DATA_KEY, text);

        var host = Launch(prefs);
        Assert.Equal(7, host.Record.level);
        Assert.False(host.Store.isFirstSession);
        Assert.DoesNotContain(host.log.lines, l => l.level != LogLevel.Info);

        // A save serializes the GameData object, which has no place for the extra keys, so the
        // stored text equals a plain record at level 7.
        host.Store.SaveData();
        Assert.Equal(NewRecordText.Replace("\"level\":0", "\"level\":7"), Stored(host));
    }

    /// <summary>A record whose every field differs from a new one.</summary>
    private static GameData Changed() => new()
    {
        level = 12, diamond = 340, curHop = 3, sound = false, music = false, haptic = false,
        hopSkins = Enumerable.Range(0, 27).Select(i => i % 2 == 0).ToList(), timePlay = 901, loopLevel = 1,
        countFullAds = 4, countRewardAds = 5, countSession = 6, dayActive = 7,
        CheckLogin = Enumerable.Range(0, 30).Select(i => i < 3).ToList(), itemRollBack = 9, itemAddStick = 8, freeGem = 1,
    };

    /// <summary>
    /// The names come from reflection, so a field added to GameData gets its row by itself. Give it
    /// a value in Changed too, one that differs from the default, or the row would pass without
    /// proving anything.
    /// </summary>
    public static TheoryData<string> FieldNames
    {
        get
        {
            var data = new TheoryData<string>();
            // A text without "level" is no record of this game at all: it is kept aside, not read.
            foreach (var f in typeof(GameData).GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (f.Name != "level") data.Add(f.Name);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(FieldNames))]
    public void A_field_missing_from_the_stored_text_reads_as_a_new_record_has_it(string missing)
    {
        var node = JsonNode.Parse(JsonRecords.Serialize(Changed()))!.AsObject();
        // Remove answers false when the key is not there, which catches a serialized name that no
        // longer matches the field's name.
        Assert.True(node.Remove(missing));
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, node.ToJsonString());

        var host = Launch(prefs);

        // The other fields are read as stored; one that no launch step touches stands for them.
        var field = typeof(GameData).GetField(missing)!;
        // diamond is the control unless it is the field removed, and then itemAddStick takes over.
        // Not every field could serve: Changed selects skin 3 but unlocks only the even-numbered
        // ones, so loading sets curHop back to 0.
        var control = typeof(GameData).GetField(missing == "diamond" ? "itemAddStick" : "diamond")!;
        // Serializing both sides lets one line compare the lists by content as well as the plain
        // values.
        Assert.Equal(JsonRecords.Serialize(field.GetValue(new GameData())), JsonRecords.Serialize(field.GetValue(host.Record)));
        Assert.Equal(control.GetValue(Changed()), control.GetValue(host.Record));
    }

    /// <summary>
    /// One row of the repair table. stored is a JSON object with just the fields to override, the
    /// numbers are what the record must hold after loading, and warning is the start of an expected
    /// log line, or null when there must be none.
    /// </summary>
    public sealed record RepairCase(string name, string stored, int level, int loopLevel, int curHop, int skins, int loginDays, string? warning)
    {
        /// <summary>
        /// The test runner shows this text for the row, where a record's generated ToString would
        /// spell out every property, JSON included.
        /// </summary>
        public override string ToString() => name;
    }

    /// <summary>
    /// These stop after the field's name and a space, so the wording that follows in the log can
    /// change without touching the table.
    /// </summary>
    private const string SkinWarning = "Saved record: curHop ";
    private const string SkinsWarning = "Saved record: hopSkins ";
    private const string DaysWarning = "Saved record: CheckLogin ";
    private const string LevelWarning = "Saved record: level ";
    private const string LoopWarning = "Saved record: loopLevel ";

    /// <summary>A full skin list with the first and the last skin unlocked.</summary>
    private static readonly string FirstAndLastSkins = "[true," + string.Join(",", Enumerable.Repeat("false", 25)) + ",true]";

    /// <summary>
    /// Level 999 is kept; 1000 falls back to 0 before any loop and to 100 inside one. A loop that
    /// is too high is lowered to MaxLoopLevel, while a negative one becomes 0. A short skin list is
    /// filled up to 27 and keeps its unlocked skins: with three stored as true, skin 2 stays
    /// selected, but skin 3 lands on a locked filler and the selection returns to 0.
    /// </summary>
    public static TheoryData<RepairCase> RepairCases => new()
    {
        new("a usable record is kept as it is", "{\"level\":999,\"loopLevel\":3,\"curHop\":26,\"hopSkins\":" + FirstAndLastSkins + "}", 999, 3, 26, 27, 30, null),
        new("a new player's record is kept as it is", "{\"level\":0,\"loopLevel\":0,\"curHop\":0}", 0, 0, 0, 27, 30, null),
        new("the last loop that fits is kept", "{\"level\":5,\"loopLevel\":" + RecordRepair.MaxLoopLevel + "}", 5, RecordRepair.MaxLoopLevel, 0, 27, 30, null),
        new("a skin just past the list", "{\"curHop\":27}", 0, 0, 0, 27, 30, SkinWarning),
        new("no skin list", "{\"curHop\":4,\"hopSkins\":null}", 0, 0, 0, 27, 30, SkinsWarning),
        new("an empty skin list", "{\"hopSkins\":[]}", 0, 0, 0, 27, 30, SkinsWarning),
        new("no login days", "{\"CheckLogin\":null}", 0, 0, 0, 27, 30, DaysWarning),
        new("an empty list of login days", "{\"CheckLogin\":[]}", 0, 0, 0, 27, 30, DaysWarning),
        new("a skin past the list", "{\"curHop\":30}", 0, 0, 0, 27, 30, SkinWarning),
        new("a locked skin", "{\"curHop\":3,\"hopSkins\":[true,true,true]}", 0, 0, 0, 27, 30, SkinWarning),
        new("an unlocked skin of a short list", "{\"curHop\":2,\"hopSkins\":[true,true,true]}", 0, 0, 2, 27, 30, SkinsWarning),
        new("a negative skin", "{\"curHop\":-1}", 0, 0, 0, 27, 30, SkinWarning),
        new("a negative loop", "{\"level\":7,\"loopLevel\":-2}", 7, 0, 0, 27, 30, LoopWarning),
        new("a negative level", "{\"level\":-1}", 0, 0, 0, 27, 30, LevelWarning),
        new("a level past the files before any loop", "{\"level\":1000}", 0, 0, 0, 27, 30, LevelWarning),
        new("a level past the files inside a loop", "{\"level\":1000,\"loopLevel\":2}", 100, 2, 0, 27, 30, LevelWarning),
        new("a negative level and a negative loop", "{\"level\":-5,\"loopLevel\":-1}", 0, 0, 0, 27, 30, LevelWarning),
        new("a loop whose levels would overflow", "{\"level\":5,\"loopLevel\":2147483647}", 5, RecordRepair.MaxLoopLevel, 0, 27, 30, LoopWarning),
    };

    /// <summary>
    /// A record from another version that reads but would break play is mended where it is broken,
    /// with a warning naming each mended field, and every usable value is kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(RepairCases))]
    public void A_stored_record_that_would_break_play_is_mended_on_loading(RepairCase c)
    {
        // The row's fields are laid over a whole new record, so a row that names no level still
        // stores level 0 and is read. The 340 gems are there to show that a mend leaves other
        // values alone.
        var node = JsonNode.Parse(JsonRecords.Serialize(new GameData { diamond = 340 }))!.AsObject();
        // A JSON node can belong to only one parent, so each value is cloned before it is put in
        // the other object. A JSON null arrives as a C# null and is stored as null again.
        foreach (var (key, value) in JsonNode.Parse(c.stored)!.AsObject()) node[key] = value?.DeepClone();
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, node.ToJsonString());

        var host = Launch(prefs);

        var record = host.Record;
        Assert.Equal((c.level, c.loopLevel, c.curHop), (record.level, record.loopLevel, record.curHop));
        Assert.Equal((c.skins, c.loginDays), (record.hopSkins.Count, record.CheckLogin.Count));
        // Holds for the rows with a null or empty list too: a rebuilt list has its first entry
        // true, as in a new record, and is not merely filled with false.
        Assert.True(record.hopSkins[0] && record.CheckLogin[0]);
        Assert.Equal(340, record.diamond);
        // A mended record still counts as an existing player's, unlike one that had to be started
        // anew.
        Assert.False(host.Store.isFirstSession);
        // One matching line is enough, and others may stand beside it: the row with no skin list
        // also selects skin 4, which is locked in the rebuilt list. Without an expected warning,
        // no line of the "Saved record: " kind may appear at all.
        if (c.warning is not null) Assert.Contains(host.log.lines, l => l.level == LogLevel.Warning && l.line.StartsWith(c.warning, StringComparison.Ordinal));
        else Assert.DoesNotContain(host.log.lines, l => l.level == LogLevel.Warning && l.line.StartsWith("Saved record: ", StringComparison.Ordinal));
        Assert.Empty(host.Errors());
    }

    /// <summary>The free-gem ladder has four steps; a stored step off the ladder starts it again, one on it is kept.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    [InlineData(-1, 0)]
    public void A_stored_free_gem_step_off_the_ladder_starts_it_again(int stored, int loaded)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, JsonRecords.Serialize(new GameData { level = 12, freeGem = stored }));

        var host = Launch(prefs);

        // Level 12 shows that a bad step costs only the step, not the record.
        Assert.Equal((12, loaded), (host.Record.level, host.Record.freeGem));
        // The warning has to appear exactly in the rows where the value changed, which are 4 and
        // -1, the nearest numbers outside 0 to 3.
        Assert.Equal(stored != loaded, host.log.lines.Any(l => l.level == LogLevel.Warning && l.line.Contains("freeGem " + stored)));
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// With 27 skins the valid numbers run from 0 to 26, so -1 and 27 are the nearest ones outside;
    /// they are turned down with a warning, not an exception.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(26, true)]
    [InlineData(27, false)]
    public void Unlocking_a_skin_the_record_knows_selects_and_saves_it_and_an_unknown_one_changes_nothing(int skin, bool known)
    {
        var host = Launch(new MemoryPreferences());
        host.Record.curHop = 0;
        // The whole record is captured, so an unknown skin is shown to leave every serialized
        // field alone and not just the selection.
        var before = JsonRecords.Serialize(host.Record);

        host.Store.UnlockSkinHop(skin);

        if (known)
        {
            Assert.True(host.Record.hopSkins[skin]);
            Assert.Equal(skin, host.Record.curHop);
            Assert.Equal(JsonRecords.Serialize(host.Record), Stored(host));
        }
        else
        {
            Assert.Equal(before, JsonRecords.Serialize(host.Record));
            Assert.Contains(host.log.lines, l => l.level == LogLevel.Warning && l.line.Contains("unknown skin " + skin));
        }
    }

    /// <summary>
    /// Some rows are no complete JSON object. The others have no usable "level" at the top: it is
    /// missing, nested, null, of the wrong type, or 2147483648, one more than an int can hold. Good
    /// values in other fields don't help then, whereas a wrong type in a field other than level
    /// costs only that field. The last row shows that a byte order mark in front changes nothing
    /// about a bad level.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"level\":\"five\"}")]
    [InlineData("{\"hopSkins\":[1,2]}")]
    [InlineData("{\"level\":1")]
    [InlineData("{\"diamond\":5,\"timePlay\":60}")]
    [InlineData("{\"profile\":{\"level\":3}}")]
    [InlineData("{\"level\":2147483648,\"diamond\":5}")]
    [InlineData("{\"level\":null,\"diamond\":5}")]
    [InlineData("\uFEFF{\"level\":[3],\"diamond\":5}")]
    public void A_stored_text_that_cannot_be_read_is_kept_aside_and_a_new_record_is_started(string text)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, text);

        var host = Launch(prefs);

        // The old text has to be found unchanged under the first numbered key, because the
        // record's own key now holds a new record and the old text would otherwise be lost.
        Assert.Equal(text, prefs.GetString(Database.UnreadableKey(1)));
        Assert.Contains(host.log.lines, l => l.level == LogLevel.Warning && l.line.Contains(Database.UnreadableKey(1)));
        Assert.Equal(NewRecordText, JsonRecords.Serialize(host.Record));
        Assert.Equal(NewRecordText, Stored(host));
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// field must be the exact name of a GameData field, and stored is the raw JSON put in its
    /// place.
    /// </summary>
    public sealed record WrongTypeCase(string name, string field, string stored)
    {
        public override string ToString() => name;
    }

    /// <summary>
    /// Each value is valid JSON of the wrong kind for its field, and none is converted: 1 is not
    /// taken as true, "600" is not read as 600, and 2.5 is not rounded.
    /// </summary>
    public static TheoryData<WrongTypeCase> WrongTypes => new()
    {
        new("gems past the 32-bit range", "diamond", "2147483648"),
        new("a number for a switch", "sound", "1"),
        new("an object for the skin list", "hopSkins", "{}"),
        new("numbers in the list of login days", "CheckLogin", "[1,0,1]"),
        new("a text for the play time", "timePlay", "\"600\""),
        new("a fraction for an item count", "itemRollBack", "2.5"),
    };

    /// <summary>
    /// One field of the wrong type costs that field alone: the rest, the level first, is read as
    /// stored, the field takes a new record's value with a warning naming it, and the stored text is
    /// kept as it was for whoever wants it back.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_field_of_the_wrong_type_takes_a_new_records_value_and_the_rest_is_read(WrongTypeCase c)
    {
        var node = JsonNode.Parse(JsonRecords.Serialize(Changed()))!.AsObject();
        // Parsing turns the text into a real number, object or list; assigning the string itself
        // would store every case as a JSON string.
        node[c.field] = JsonNode.Parse(c.stored);
        var text = node.ToJsonString();
        var prefs = new MemoryPreferences();
        prefs.SetString(Constants.DATA_KEY, text);

        var host = Launch(prefs);

        var record = host.Record;
        Assert.Equal((12, 1), (record.level, record.loopLevel));
        var field = typeof(GameData).GetField(c.field)!;
        Assert.Equal(JsonRecords.Serialize(field.GetValue(new GameData())), JsonRecords.Serialize(field.GetValue(record)));
        var control = typeof(GameData).GetField(c.field == "diamond" ? "itemAddStick" : "diamond")!;
        Assert.Equal(control.GetValue(Changed()), control.GetValue(record));
        Assert.Contains(host.log.lines, l => l.level == LogLevel.Warning && l.line.StartsWith("Saved record: " + c.field + " holds ", StringComparison.Ordinal));
        // There are two families of numbered keys: OriginalKey for a text that was read with some
        // field replaced, UnreadableKey for one that could not be read as a record. Only the first
        // may be used here.
        Assert.Equal(text, prefs.GetString(Database.OriginalKey(1)));
        Assert.False(prefs.HasKey(Database.UnreadableKey(1)));
        Assert.False(host.Store.isFirstSession);
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_record_behind_a_byte_order_mark_reads_whole_and_nothing_is_kept_aside()
    {
        var prefs = new MemoryPreferences();
        // The mark is not part of JSON, so the record loads only if it is passed over before
        // parsing.
        prefs.SetString(Constants.DATA_KEY, "\uFEFF" + JsonRecords.Serialize(Changed()));

        var host = Launch(prefs);

        var record = host.Record;
        Assert.Equal((12, 1, 340, 901, 9), (record.level, record.loopLevel, record.diamond, record.timePlay, record.itemRollBack));
        Assert.DoesNotContain(host.log.lines, l => l.level == LogLevel.Warning && l.line.Contains(" holds ", StringComparison.Ordinal));
        // Searching by prefix covers every key that starts with the record's own, whatever its
        // number.
        Assert.DoesNotContain(prefs.Values.Keys, k => k != Constants.DATA_KEY && k.StartsWith(Constants.DATA_KEY, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_unreadable_text_is_kept_beside_the_first_one()
    {
        var prefs = new MemoryPreferences();
        // Number 1 is already taken, as if an earlier launch had kept a text there. The new copy
        // has to move on to number 2, or it would overwrite the older one.
        prefs.SetString(Database.UnreadableKey(1), "first");
        prefs.SetString(Constants.DATA_KEY, "second");

        Launch(prefs);

        Assert.Equal("first", prefs.GetString(Database.UnreadableKey(1)));
        Assert.Equal("second", prefs.GetString(Database.UnreadableKey(2)));
    }

    [Fact]
    public void The_player_is_told_once_in_the_window_which_key_an_unreadable_record_was_kept_under()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString(Database.UnreadableKey(1), "first");
        prefs.SetString(Constants.DATA_KEY, "second");

        var host = Launch(prefs);
        host.Frame();

        var told = Assert.Single(host.toasts.messages);
        // This ties the toast to the notice's own message for key 2, the one just used; the next
        // check fixes the words in which the key is named.
        Assert.Equal(Ui.KeptAsideNotice.Message(Database.UnreadableKey(2)), told);
        Assert.Contains("kept aside as " + Database.UnreadableKey(2), told);
        // It stays up long enough to read, unlike the two-second toasts, and then goes.
        var view = (Ui.ToastView)host.Game.toast!;
        // This goes past the life of an ordinary toast, and the notice must still be up with its
        // text unchanged. Advancing by the notice's own ShowSeconds on top of that takes it past
        // its end.
        host.Advance(Ui.ToastView.ShowSeconds + 2);
        Assert.True(view.IsShowing && view.gameObject.activeSelf);
        Assert.Equal(told, view.text);
        host.Advance(Ui.KeptAsideNotice.ShowSeconds);
        Assert.False(view.gameObject.activeSelf);

        // The next launch reads the fresh record and says nothing.
        var again = Launch(prefs);
        again.Advance(1);
        Assert.Empty(again.toasts.messages);
    }

    /// <summary>
    /// The last way pauses first and then quits, so quitting has to write again although the pause
    /// has already saved.
    /// </summary>
    public enum Leaving { ToTheBackground, Quitting, QuittingFromTheBackground }

    [Theory]
    [InlineData(Leaving.ToTheBackground)]
    [InlineData(Leaving.Quitting)]
    [InlineData(Leaving.QuittingFromTheBackground)]
    public void The_record_is_written_when_the_app_goes_to_the_background_and_when_it_quits(Leaving leaving)
    {
        var host = Launch(new MemoryPreferences());
        if (leaving == Leaving.QuittingFromTheBackground) host.Pause(true);
        // A change made while the game is in the background (a reward granted by an advert closing,
        // say) is still written when the window is closed from there.
        host.Record.diamond = 42;
        // The new balance must not be stored yet; if it were, the final check would pass without
        // any write on leaving.
        Assert.Contains("\"diamond\":0", Stored(host));

        if (leaving == Leaving.ToTheBackground) host.Pause(true);
        else host.Quit();

        Assert.Contains("\"diamond\":42", Stored(host));
    }

    /// <summary>Counts the saves made while the disk "refuses" them, and refuses while told to.</summary>
    private sealed class RefusingPreferences : IPreferences
    {
        public readonly MemoryPreferences inner = new();
        /// <summary>
        /// Handed out as WriteFault, where null means that writes get through. The inner store
        /// takes values either way, so a refusal changes only what is reported.
        /// </summary>
        public string? refusal;
        /// <summary>
        /// Counts every call of Save, refused or not, so the difference between two readings is the
        /// number of tries in between.
        /// </summary>
        public int saves;

        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void Save() => saves++;
        public string? WriteFault => refusal;
    }

    [Fact]
    public void A_save_the_disk_refuses_is_shown_on_screen_and_tried_again_until_one_gets_through()
    {
        var prefs = new RefusingPreferences();
        var host = Launch(prefs);
        // When GetInstance has no notice to give, the root objects of the world are searched for
        // it.
        var notice = host.world.GetInstance<Ui.SaveFaultNotice>() ?? FindNotice(host);
        // Set only after the launch, so the launch itself runs without a fault.
        prefs.refusal = "the disk is full";

        using (host.world.Enter()) host.Store.SaveData();
        host.Advance(0.1);
        Assert.Equal("the disk is full", host.Store.saveFault);
        Assert.True(notice.bar!.activeSelf);
        Assert.Equal("Progress can't be saved: the disk is full", notice.label!.text);
        Assert.Contains(host.log.lines, l => l.level == LogLevel.Warning && l.line.StartsWith("Progress can't be saved: the disk is full"));

        // Tried again on its own every few seconds while the disk stays full.
        int before = prefs.saves;
        // Two intervals hold two tries, and the extra 0.1 makes sure that the second falls inside
        // the time advanced.
        host.Advance(Database.SaveRetrySeconds * 2 + 0.1);
        Assert.Equal(before + 2, prefs.saves);
        Assert.True(notice.bar.activeSelf);

        // Once the refusal is lifted, the next timed try clears the fault and hides the bar
        // without another call of SaveData.
        prefs.refusal = null;
        host.Advance(Database.SaveRetrySeconds + 0.1);
        Assert.Null(host.Store.saveFault);
        Assert.False(notice.bar.activeSelf);
        // Once through, nothing more is tried.
        int after = prefs.saves;
        // Three quiet intervals show that the success ended the tries and did not merely hide the
        // bar.
        host.Advance(Database.SaveRetrySeconds * 3);
        Assert.Equal(after, prefs.saves);

        // The disk fills up again later: the tries start again too.
        prefs.refusal = "the disk is full";
        using (host.world.Enter()) host.Store.SaveData();
        // Read after the refused call, so that only the timed tries are counted: two again, as
        // before.
        int again = prefs.saves;
        host.Advance(Database.SaveRetrySeconds * 2 + 0.1);
        Assert.Equal(again + 2, prefs.saves);
        Assert.True(notice.bar.activeSelf);
    }

    /// <summary>
    /// First throws when no root carries the notice, so a missing one fails the test here and not
    /// as a null further on.
    /// </summary>
    private static Ui.SaveFaultNotice FindNotice(GameHost host) =>
        host.world.Roots.Select(r => r.GetComponent<Ui.SaveFaultNotice>()).First(n => n is not null)!;
}
