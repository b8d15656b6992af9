using Raylib_cs;
using Vellmora.Desktop.Branding;
using Vellmora.Desktop.Os;
using Vellmora.Engine;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Gives the open window the application icon, read from the shipped PNG files in several sizes so
/// the taskbar and the window switcher each take the nearest. macOS takes the icon of the program
/// itself, not of a window, so nothing is set there.
/// </summary>
internal static unsafe class WindowIcon
{
    /// <summary>Sets the icon; the number of sizes handed to the window (0 when none could be read).</summary>
    public static int Apply(string assetsFolder, DesktopOs os, ILogSink log)
    {
        if (os == DesktopOs.MacOs) return 0;
        var folder = AppIcon.FolderIn(assetsFolder);
        var images = new List<Image>(AppIcon.WindowSizes.Length);
        try
        {
            foreach (var size in AppIcon.WindowSizes)
            {
                var path = Path.Combine(folder, AppIcon.PngName(size));
                if (!File.Exists(path)) continue;
                var image = Raylib.LoadImage(path);
                if (image.Width != size || image.Height != size)
                {
                    Raylib.UnloadImage(image);
                    continue;
                }
                // The window system takes 8-bit RGBA only.
                if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            if (images.Count == 0)
            {
                log.Write(LogLevel.Warning, "Window: no icon files in " + folder + "; the window keeps the system's icon");
                return 0;
            }
            var array = images.ToArray();
            // The window system copies the pixels; the images can go at once.
            fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
            return array.Length;
        }
        finally
        {
            foreach (var image in images) Raylib.UnloadImage(image);
        }
    }
}
