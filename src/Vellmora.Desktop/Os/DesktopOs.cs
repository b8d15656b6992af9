namespace Vellmora.Desktop.Os;

public enum DesktopOs
{
    Linux,
    Windows,
    MacOs,
}

/// <summary>The running system, as far as the desktop head cares.</summary>
public static class DesktopOsInfo
{
    public static DesktopOs Current =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOs : DesktopOs.Linux;
}
