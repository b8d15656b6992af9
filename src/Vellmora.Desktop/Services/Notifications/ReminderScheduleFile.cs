using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Vellmora.Engine;

namespace Vellmora.Desktop.Services.Notifications;

/// <summary>
/// The reminder schedule in the data folder, "notifications.json". It is replaced whole on every
/// change (written beside and moved over), so a reader such as "vellmora notifications" running next
/// to the game never sees half a file.
/// </summary>
public static class ReminderScheduleFile
{
    public const string FileName = "notifications.json";
    public const long MaxFileBytes = 1024 * 1024;

    private static readonly JsonTypeInfo<Document> DocumentInfo = new ScheduleJsonContext(new JsonSerializerOptions { WriteIndented = true }).Document;

    internal sealed class Document
    {
        public List<ScheduledReminder> reminders { get; set; } = new();
    }

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>
    /// The reminders in the file; none when it is missing. A damaged file is reported and read as
    /// empty; with <paramref name="keepAside"/> (the game, which is about to write a new schedule) it
    /// is first moved to "notifications.json.unreadable-N", so nothing of it is lost. A reminder whose
    /// key breaks the key rule is dropped.
    /// </summary>
    public static List<ScheduledReminder> Read(string path, ILogSink? log, bool keepAside = false)
    {
        string? damage = null;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return new List<ScheduledReminder>();
            return Checked(Parse(Storage.RegularFile.ReadAllBytes(path, MaxFileBytes)), path, log);
        }
        catch (JsonException e)
        {
            damage = "is not a readable schedule (line " + ((e.LineNumber ?? 0) + 1) + ")";
        }
        catch (FileTooLargeException)
        {
            damage = "is larger than " + MaxFileBytes + " bytes";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(LogLevel.Warning, "Notifications: " + path + " cannot be read (" + e.Message + "); starting an empty schedule");
            return new List<ScheduledReminder>();
        }
        var kept = keepAside ? KeepAside(path) : null;
        log?.Write(LogLevel.Warning, "Notifications: " + path + " " + damage + (kept is null ? "" : "; kept as " + kept) + "; starting an empty schedule");
        return new List<ScheduledReminder>();
    }

    private static List<ScheduledReminder> Checked(List<ScheduledReminder> reminders, string path, ILogSink? log)
    {
        int dropped = reminders.RemoveAll(r => r.callBack is null || !Vellmora.Game.Platform.NotificationPluginOperations.IsCallBackKey(r.callBack));
        // The keys themselves are what is wrong with them, so only their number is logged.
        if (dropped > 0)
            log?.Write(LogLevel.Warning, "Notifications: " + dropped + " reminders in " + path + " have a key that is not a reminder key; dropped");
        return reminders;
    }

    /// <summary>Moves a damaged schedule to the first free "name.unreadable-N"; null when it cannot be moved.</summary>
    private static string? KeepAside(string path)
    {
        int n = 1;
        while (File.Exists(path + ".unreadable-" + n)) n++;
        var target = path + ".unreadable-" + n;
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The reminders in a schedule document.</summary>
    /// <exception cref="JsonException">the text is not a schedule.</exception>
    internal static List<ScheduledReminder> Parse(ReadOnlySpan<byte> json)
    {
        var document = JsonSerializer.Deserialize(json, DocumentInfo);
        var reminders = document?.reminders ?? new List<ScheduledReminder>();
        reminders.RemoveAll(r => r is null);
        return reminders;
    }

    // A half-written copy left by a full disk would only take more of its space.
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Replaces the file with <paramref name="reminders"/>; false (and a log line) when it cannot be written.</summary>
    public static bool Write(string path, IReadOnlyList<ScheduledReminder> reminders, ILogSink? log)
    {
        var temp = path + ".new";
        try
        {
            using (var file = Storage.PrivateFiles.Open(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                file.Write(JsonSerializer.SerializeToUtf8Bytes(new Document { reminders = reminders.ToList() }, DocumentInfo));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(LogLevel.Warning, "Notifications: the schedule cannot be written to " + path + " (" + e.Message + ")");
            TryDelete(temp);
            return false;
        }
    }
}

/// <summary>Serialisation code made at build time: the schedule is read at every start.</summary>
[JsonSerializable(typeof(ReminderScheduleFile.Document))]
internal sealed partial class ScheduleJsonContext : JsonSerializerContext;
