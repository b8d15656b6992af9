/*
 * Starts the program in its own process, polls the X11 window system until a window of that
 * process turns up, and then compares its title, class and icon with the branding code and the
 * shipped PNG files. What was read is kept in a local, so the process is stopped before anything
 * is compared. On systems other than Linux the test returns at once and passes.
 */
using Vellmora.Desktop.Branding;
using Vellmora.Desktop.Os;
using Vellmora.Desktop.Tests.Support;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>The running window carries the application icon, as the window system hands it to a taskbar.</summary>
public sealed class WindowIconTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [DisplayFact]
    public void The_window_shows_the_shipped_icon_in_every_window_size_its_title_names_the_version_and_its_class_does_not()
    {
        if (!OperatingSystem.IsLinux()) return;
        var exe = Path.Combine(AppContext.BaseDirectory, "vellmora.dll");
        var args = new[] { "--hidden", "--skip-splash", "--data-dir", temp.File("data") };
        using var game = Launch.Start(Launch.ForAssembly(exe), args);
        (string title, string windowClass, List<(int width, int height, uint[] argb)> icon)? window = null;
        try
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            // Three things end the wait: a window found, an early exit of the game, or 60 seconds
            // gone by.
            while (window is null && !game.HasExited && DateTime.UtcNow < until)
            {
                // Polled from outside: the window and its icon appear a moment after the process starts.
                Thread.Sleep(100);
                window = X11Windows.WindowOf(game.Id);
            }
            // The error stream is read only after an exit, because ReadToEnd on a running process
            // would block until the stream closes.
            Assert.True(window is not null, "no window of the game carried an icon" + (game.HasExited ? "; it exited: " + game.StandardError.ReadToEnd() : ""));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }

        var (title, windowClass, icon) = window!.Value;
        Assert.Equal("Vellmora " + DesktopInfo.Version, title);
        // The class the launcher entry names, whatever the version.
        Assert.Equal(DesktopInfo.WindowClass, windowClass);
        // Compares the order of the sizes as well as their values.
        Assert.Equal(AppIcon.WindowSizes, icon.Select(i => i.width).ToArray());
        foreach (var (width, height, argb) in icon)
        {
            Assert.Equal(width, height);
            var file = Picture.Load(Path.Combine(AppIcon.FolderIn(DesktopInfo.AssetsFolder), AppIcon.PngName(width)));
            int differing = 0;
            for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = file[x, y];
                uint a = file.Alpha(x, y);
                uint want = a << 24 | (uint)r << 16 | (uint)g << 8 | b;
                // A fully transparent pixel need only be transparent in the window too, since its
                // colour can't be seen; any other must match in all four channels. Alpha 255 with
                // red 16, green 32, blue 48 packs to 0xFF102030.
                if (a == 0 ? argb[y * width + x] >> 24 != 0 : argb[y * width + x] != want) differing++;
            }
            Assert.True(differing == 0, width + " px: " + differing + " pixels differ from " + AppIcon.PngName(width));
        }
    }
}
