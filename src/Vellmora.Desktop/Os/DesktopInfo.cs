using System.Reflection;

namespace Vellmora.Desktop.Os;

/// <summary>Facts about this build.</summary>
public static class DesktopInfo
{
    /// <summary>The assembly version as major.minor.patch.</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>The window's class on X11, named by the desktop entry's StartupWMClass.</summary>
    public const string WindowClass = "Vellmora";

    /// <summary>The window's title: the name and this build's version.</summary>
    public static string Title => "Vellmora " + Version;

    /// <summary>The folder of content shipped beside the executable.</summary>
    public static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    private static string ReadVersion()
    {
        var v = typeof(DesktopInfo).Assembly.GetName().Version;
        return v is null ? "0.0.0" : v.ToString(3);
    }
}
