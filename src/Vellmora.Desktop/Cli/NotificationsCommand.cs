using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vellmora.Desktop.Logging;
using Vellmora.Desktop.Services.Notifications;
using Vellmora.Engine;

namespace Vellmora.Desktop.Cli;

/// <summary>
/// "vellmora notifications": the reminder schedule of a data folder, soonest first, in local time.
/// Only the schedule file is read, so it works beside a running game.
/// </summary>
public static class NotificationsCommand
{
    public static Command Build(CliContext context)
    {
        var json = new Option<bool>("--json") { Description = "One JSON object a line" };
        var command = new Command("notifications", "List the scheduled reminder notifications") { json };
        // Read where the game reads it, without moving anything: a running game may be using it.
        command.SetAction(parse =>
        {
            var folders = context.ResolveFolders(parse);
            var folder = Hosting.FolderMove.Find(ReminderScheduleFile.FileName, folders.Data, folders.State);
            return Run(folder, parse.GetValue(json), context.Output, context.Error, TimeProvider.System);
        });
        return command;
    }

    /// <param name="error">where a damaged schedule is told: the listing, JSON or text, stays alone on <paramref name="output"/>.</param>
    public static int Run(string dataFolder, bool json, TextWriter output, TextWriter error, TimeProvider time)
    {
        var path = ReminderScheduleFile.PathIn(dataFolder);
        var reminders = ReminderScheduleFile.Read(path, new Complaints(error)).OrderBy(r => r.dueAt).ThenBy(r => r.id).ToList();
        if (json)
        {
            foreach (var r in reminders) output.WriteLine(JsonLine(r));
            return ExitCodes.Ok;
        }
        if (reminders.Count == 0)
        {
            output.WriteLine("No reminders scheduled in " + dataFolder + ".");
            return ExitCodes.Ok;
        }
        output.WriteLine("Reminders in " + path + " (local time):");
        var now = time.GetUtcNow();
        foreach (var r in reminders) output.WriteLine(TextLine(r, now, time.LocalTimeZone));
        return ExitCodes.Ok;
    }

    public static string TextLine(ScheduledReminder r, DateTimeOffset now, TimeZoneInfo zone)
    {
        // Shown rounded up to the second: the game's delays drop their fractions, so a reminder meant
        // for 08:00 falls due a fraction of a second before it.
        long part = r.dueAt.Ticks % TimeSpan.TicksPerSecond;
        var local = TimeZoneInfo.ConvertTime(part == 0 ? r.dueAt : r.dueAt.AddTicks(TimeSpan.TicksPerSecond - part), zone);
        var line = new StringBuilder();
        line.Append(local.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append("  ");
        line.Append(Relative(r.dueAt - now).PadRight(14)).Append("  ");
        line.Append(Clean(r.state).PadRight(9)).Append("  ");
        line.Append(Clean(r.callBack).PadRight(5)).Append("  ");
        line.Append('"').Append(Clean(r.message)).Append('"');
        line.Append("  (id ").Append(r.id.ToString(CultureInfo.InvariantCulture)).Append(", ").Append(Clean(r.kind)).Append(')');
        return line.ToString();
    }

    /// <summary>"in 2 d 3 h", "in 9 h 59 min", "5 min ago".</summary>
    public static string Relative(TimeSpan span)
    {
        bool past = span < TimeSpan.Zero;
        var a = past ? span.Negate() : span;
        string text = a.TotalDays >= 1 ? (int)a.TotalDays + " d " + a.Hours + " h"
            : a.TotalHours >= 1 ? a.Hours + " h " + a.Minutes + " min"
            : a.TotalMinutes >= 1 ? a.Minutes + " min"
            : "under a minute";
        return past ? text + " ago" : "in " + text;
    }

    private static string JsonLine(ScheduledReminder r)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("id", r.id);
            json.WriteString("dueAt", r.dueAt.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("state", r.state);
            json.WriteString("key", r.callBack);
            json.WriteString("kind", r.kind);
            json.WriteString("title", r.title);
            json.WriteString("message", r.message);
            json.WriteString("scheduledAt", r.scheduledAt.ToString("O", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A damaged schedule is said so, rather than listed as an empty one.</summary>
    private sealed class Complaints : ILogSink
    {
        private readonly TextWriter output;

        public Complaints(TextWriter output) => this.output = output;

        public void Write(LogLevel level, string line)
        {
            if (level != LogLevel.Info) output.WriteLine("vellmora notifications: " + ControlText.Escape(line));
        }
    }

    // The texts come from a file anyone may have edited: one reminder stays one line, and nothing in
    // it may steer the terminal.
    private static string Clean(string text) => ControlText.Escape(text);
}
