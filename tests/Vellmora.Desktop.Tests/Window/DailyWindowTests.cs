using System.Globalization;
using Vellmora.Desktop.Tests.Reliability;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Engine;
using Vellmora.Game.Data;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>The daily board's button and its panel with the calendar, read back from a real (hidden) window.</summary>
[Collection(nameof(InProcessWindow))]
public sealed class DailyWindowTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private Picture Run(string name, string scenario, string after, params (string key, string text)[] seed)
    {
        var data = temp.File("data-" + name);
        if (seed.Length > 0) GameProcess.Seed(data, seed);
        return ScriptedShot.Take(temp, name, scenario, data, "--level", "8", "--after", after);
    }

    /// <summary>Pixels within a few steps of one colour, in a band of the picture (fractions of its size).</summary>
    private static int Near(Picture p, Color colour, float top, float bottom, float left, float right)
    {
        int n = 0;
        byte r = (byte)(colour.r * 255), g = (byte)(colour.g * 255), b = (byte)(colour.b * 255);
        for (int y = (int)(p.Height * top); y < (int)(p.Height * bottom); y++)
        for (int x = (int)(p.Width * left); x < (int)(p.Width * right); x++)
        {
            var c = p[x, y];
            if (Math.Abs(c.r - r) + Math.Abs(c.g - g) + Math.Abs(c.b - b) < 24) n++;
        }
        return n;
    }

    [DisplayFact]
    public void The_start_panel_shows_daily_and_its_key_opens_the_calendar_of_the_days_played()
    {
        var accent = Color.FromHex(0xFFB627);
        var start = Run("start", "advance 0.5\n", "1.0");
        // DAILY under the level's title: its caption in the accent colour, on the left of its pill.
        Assert.True(start.Hued(accent, 0.13f, 0.18f, 0.25f, 0.45f) >= 150, "no DAILY caption: " + start.Hued(accent, 0.13f, 0.18f, 0.25f, 0.45f));

        // This machine's calendar decides what today is: yesterday perfect, the day before missed, the
        // one before that solved, and the player's first daily a day earlier still.
        var today = DateOnly.FromDateTime(DateTime.Now);
        string Day(int back) => DailyRecord.Text(today.AddDays(-back));
        var results = Day(3) + ":30:25:1:0:0," + Day(1) + ":25:25:0:0:0";
        var seeded = Run("calendar", "advance 0.5\nkey D\nadvance 0.5\n", "1.2",
            (DailyRecord.ResultsKey, results), (DailyRecord.StreakKey, "1"), (DailyRecord.LongestKey, "4"), (DailyRecord.StreakDayKey, Day(1)),
            (DailyRecord.FirstDayKey, Day(4)));
        var fresh = Run("fresh", "advance 0.5\nkey D\nadvance 0.5\n", "1.2");

        // The card's title and PLAY TODAY in the accent colour, as on the free-play panel.
        Assert.True(fresh.Hued(accent, 0.14f, 0.18f, 0.2f, 0.8f) >= 300, "no title: " + fresh.Hued(accent, 0.14f, 0.18f, 0.2f, 0.8f));
        Assert.True(fresh.Hued(accent, 0.715f, 0.77f, 0.3f, 0.7f) >= 5000, "no play button: " + fresh.Hued(accent, 0.715f, 0.77f, 0.3f, 0.7f));
        // The calendar: a player new to the daily has missed nothing and solved nothing; the seeded
        // one shows a perfect gold day, a solved green one and the two missed since the first.
        (int perfect, int solved, int missed) Cells(Picture p) => (
            Near(p, Color.FromHex(0xFFB627), 0.34f, 0.605f, 0.12f, 0.88f),
            Near(p, Color.FromHex(0x3CCB7F), 0.34f, 0.605f, 0.12f, 0.88f),
            Near(p, Color.FromHex(0x6B3346), 0.34f, 0.605f, 0.12f, 0.88f));
        var (fp, fs, fm) = Cells(fresh);
        var (sp, ss, sm) = Cells(seeded);
        Assert.True(fp < 100 && fs < 100 && fm < 100, "fresh calendar: " + (fp, fs, fm));
        // One cell each of gold and green, and two of the missed colour (a cell's digit is white on both).
        Assert.True(sp > 1500 && ss > 1500 && sm > 1.5 * ss && sm < 2.5 * ss, "seeded calendar: " + (sp, ss, sm));
    }
}
