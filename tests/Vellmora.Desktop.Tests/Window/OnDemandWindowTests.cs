using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>
/// The window draws only when its picture changed. Each run writes two pictures at its end: the one the
/// window shows (its last frame presented again, as left) and one drawn afresh from the world with every
/// cached layer drawn again. Where they differ, the window shows a stale picture.
/// </summary>
public sealed class OnDemandWindowTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Level 30 with the tap to start at 1 s and the given further steps; returns (shown, fresh).</summary>
    private (Picture shown, Picture fresh) Run(string name, double after, string steps = "", params string[] extra)
    {
        var script = temp.File(name + ".txt");
        File.WriteAllText(script, "advance 1\npress ButtonTapToStart\n" + steps);
        var shown = temp.File(name + ".png");
        var fresh = temp.File(name + "-fresh.png");
        var args = new List<string>
        {
            "--hidden", "--level", "30", "--skip-splash", "--data-dir", temp.File(name), "--script", script,
            "--screenshot", shown, "--screenshot-fresh", fresh, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        args.AddRange(extra);
        var exe = Path.Combine(AppContext.BaseDirectory, "vellmora.dll");
        var (code, stdout, stderr) = Launch.Run(Launch.ForAssembly(exe), args, Timeout);
        Assert.True(code == 0, "exit code " + code + "\n" + stdout + "\n" + stderr);
        return (Picture.Load(shown), Picture.Load(fresh));
    }

    /// <summary>Pixels that differ between two pictures of one size, in rows [top, bottom).</summary>
    private static int Differing(Picture a, Picture b, int top = 0, int bottom = int.MaxValue)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        for (int y = Math.Max(0, top); y < Math.Min(a.Height, bottom); y++)
        for (int x = 0; x < a.Width; x++)
            if (a[x, y] != b[x, y]) n++;
        return n;
    }

    [DisplayFact]
    public void After_five_still_seconds_the_window_shows_the_board_as_it_settled_and_as_the_world_has_it()
    {
        var (settled, _) = Run("settled", 2.5);
        var (still, fresh) = Run("still", 7.5);
        Assert.Equal(0, Differing(still, fresh));
        // The board and the bars round it; the house banner below them comes and goes on its own clock.
        Assert.Equal(0, Differing(settled, still, 0, 880));
        Assert.True(still.DistinctColours() > 200, "the picture is flat");
    }

    [DisplayFact]
    public void A_resize_while_the_board_is_still_draws_the_game_at_the_new_size()
    {
        var (shown, fresh) = Run("resized", 6, "", "--resize-at", "4:1500x600");
        Assert.Equal((1500, 600), (shown.Width, shown.Height));
        Assert.Equal(0, Differing(shown, fresh));
        // Wider than any shape the game takes, it keeps the widest in the middle; the sides are the plain border.
        var (r, g, b) = shown[20, 300];
        Assert.True(r < 30 && g < 30 && b < 40, "the border is " + (r, g, b));
        Assert.True(shown.DistinctColours() > 200, "the picture is flat");
    }

    /// <summary>In windows of the game's shapes, and letterboxed in one wider than those (drawn through the letterbox's texture).</summary>
    [DisplayTheory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    [InlineData("1500x540")]
    public void A_ring_tapped_after_a_long_still_time_is_seen_on_its_way_up(string size)
    {
        var (still, _) = Run("before", 5.9, "", "--size", size);
        var (moving, fresh) = Run("moving", 6.1, "advance 5\nclick-stick 0\n", "--size", size);
        Assert.Equal(0, Differing(moving, fresh));
        Assert.True(Differing(still, moving, 0, 880) > 500, "the lifted ring does not show");
    }
}
