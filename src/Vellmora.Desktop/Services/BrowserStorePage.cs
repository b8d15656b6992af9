using System.ComponentModel;
using System.Diagnostics;
using Vellmora.Desktop.Os;
using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Services;

/// <summary>
/// Opens the game's store page, the https address of the "storePageUrl" setting, in the system's
/// default browser. No shell is involved: the system's opener program is started directly with the
/// checked address as its one argument, so nothing in the address can become a command.
/// </summary>
public sealed class BrowserStorePage : IStorePage
{
    public const string UrlKey = "storePageUrl";
    public const int MaxUrlLength = 2048;

    private readonly Uri? url;
    private readonly DesktopOs os;
    private readonly ILogSink log;
    private readonly Func<ProcessStartInfo, bool> start;

    /// <param name="start">Starts the opener; true when it started. Tests pass their own.</param>
    public BrowserStorePage(Uri? url, DesktopOs os, ILogSink log, Func<ProcessStartInfo, bool>? start = null)
    {
        this.url = url;
        this.os = os;
        this.log = log;
        this.start = start ?? StartProcess;
    }

    public static BrowserStorePage FromSettings(DesktopSettings settings, ILogSink log, Func<ProcessStartInfo, bool>? start = null)
    {
        var text = settings.GetText(UrlKey);
        Uri? url = null;
        if (text is not null)
        {
            url = CheckUrl(text, out var problem);
            // The value itself stays out of the log, as every setting's does.
            if (url is null) log.Write(LogLevel.Warning, "Store page: " + UrlKey + " is not usable (" + problem + "); ignored");
        }
        return new BrowserStorePage(url, DesktopOsInfo.Current, log, start);
    }

    /// <summary>The address to open, or null when <paramref name="text"/> is not a plain https address.</summary>
    public static Uri? CheckUrl(string? text, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(text))
        {
            problem = "it is empty";
            return null;
        }
        if (text.Length > MaxUrlLength)
        {
            problem = "it is longer than " + MaxUrlLength + " characters";
            return null;
        }
        if (text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            problem = "it contains spaces or control characters";
            return null;
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            problem = "it is not an absolute address";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttps)
        {
            problem = "only https addresses are opened";
            return null;
        }
        if (uri.Host.Length == 0 || uri.HostNameType is UriHostNameType.Unknown)
        {
            problem = "it names no host";
            return null;
        }
        if (uri.UserInfo.Length > 0)
        {
            // user@host hides the real host from a reader of the settings file.
            problem = "it carries a user name";
            return null;
        }
        return uri;
    }

    /// <summary>How <paramref name="os"/> opens an address in its default browser: the opener and its arguments.</summary>
    public static ProcessStartInfo OpenerFor(Uri url, DesktopOs os)
    {
        var info = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        switch (os)
        {
            case DesktopOs.Windows:
                // explorer.exe splits its argument at commas; the URL handler takes the address whole.
                info.FileName = "rundll32.exe";
                info.ArgumentList.Add("url.dll,FileProtocolHandler");
                break;
            case DesktopOs.MacOs:
                info.FileName = "open";
                break;
            default:
                info.FileName = "xdg-open";
                break;
        }
        info.ArgumentList.Add(url.AbsoluteUri);
        return info;
    }

    public bool HasPage => url is not null;

    public void OpenAppPage()
    {
        if (url is null)
        {
            log.Write(LogLevel.Info, "Store page: no " + UrlKey + " is configured; nothing to open");
            return;
        }
        var opener = OpenerFor(url, os);
        if (start(opener)) log.Write(LogLevel.Info, "Store page: opened in the browser");
    }

    private bool StartProcess(ProcessStartInfo info)
    {
        try
        {
            // Not waited for: the browser may take a while, and the game keeps its frame.
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Write(LogLevel.Warning, "Store page: the browser could not be started with " + info.FileName + " (" + e.Message + ")");
            return false;
        }
    }
}
