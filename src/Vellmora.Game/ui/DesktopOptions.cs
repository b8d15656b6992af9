using Vellmora.Game.Platform;

namespace Vellmora.Game.Ui;

/// <summary>
/// The player's desktop choices: ring symbols, the no-winning-line notice, fullscreen, smooth edges,
/// the screen's scale and the mute key. They belong to the computer, not to the progress, so they live in the
/// preferences store under keys of their own and survive a lost or reset save record.
/// </summary>
public sealed class DesktopOptions
{
    public const string RingSymbolsKey = "desktop_ring_symbols";
    public const string NoticeKey = "desktop_no_winning_line_notice";
    public const string FullscreenKey = "desktop_fullscreen";
    public const string MsaaKey = "desktop_msaa";
    public const string MutedKey = "desktop_muted";
    public const string UiScaleKey = "desktop_ui_scale";

    /// <summary>The screen scales offered, in per cent of the fitted size, and the step between them.</summary>
    public const int SmallestUiScale = 80, LargestUiScale = 150, UiScaleStep = 10, DefaultUiScale = 100;

    /// <summary>The GL renderer the window last ran on, as the driver names it.</summary>
    public const string RendererKey = "desktop_gl_renderer";

    private readonly IPreferences? store;

    public DesktopOptions(IPreferences? store = null)
    {
        this.store = store;
        ringSymbols = Read(RingSymbolsKey, false);
        noWinningLineNotice = Read(NoticeKey, true);
        fullscreen = Read(FullscreenKey, false);
        // Smooth edges cost little on a graphics card and twice the frame on a software renderer, so
        // unless the player chose, they follow the renderer the window last ran on.
        msaa = Read(MsaaKey, IsHardwareRenderer(store is not null && store.HasKey(RendererKey) ? store.GetString(RendererKey) : null));
        muted = Read(MutedKey, false);
        uiScale = ReadScale();
    }

    public bool ringSymbols { get; private set; }

    public bool noWinningLineNotice { get; private set; }

    /// <summary>Asked for by the player; the desktop window follows it and reports back what it managed.</summary>
    public bool fullscreen { get; private set; }

    /// <summary>Read when the window opens, so a change shows from the next start.</summary>
    public bool msaa { get; private set; }

    public bool muted { get; private set; }

    /// <summary>The screen's scale in per cent, one of the offered steps.</summary>
    public int uiScale { get; private set; }

    /// <summary>Counts every change, so a reader can tell that something moved without comparing fields.</summary>
    public int version { get; private set; }

    public void SetRingSymbols(bool on) => ringSymbols = Write(RingSymbolsKey, on);

    public void SetNoWinningLineNotice(bool on) => noWinningLineNotice = Write(NoticeKey, on);

    public void SetFullscreen(bool on) => fullscreen = Write(FullscreenKey, on);

    public void SetMsaa(bool on) => msaa = Write(MsaaKey, on);

    public void SetMuted(bool on) => muted = Write(MutedKey, on);

    /// <summary>Brought to the nearest offered step; true when that changed the scale.</summary>
    public bool SetUiScale(int percent)
    {
        int s = Snap(percent);
        if (s == uiScale) return false;
        uiScale = s;
        store?.SetInt(UiScaleKey, s);
        version++;
        return true;
    }

    private static int Snap(int percent)
    {
        int clamped = Math.Clamp(percent, SmallestUiScale, LargestUiScale);
        int steps = (int)MathF.Round((clamped - SmallestUiScale) / (float)UiScaleStep);
        return Math.Min(LargestUiScale, SmallestUiScale + steps * UiScaleStep);
    }

    /// <summary>A stored value that is not one of the offered steps (hand-edited, damaged) reads as the fitted size.</summary>
    private int ReadScale()
    {
        if (store is null || !store.HasKey(UiScaleKey)) return DefaultUiScale;
        int v = store.GetInt(UiScaleKey, DefaultUiScale);
        return v >= SmallestUiScale && v <= LargestUiScale && (v - SmallestUiScale) % UiScaleStep == 0 ? v : DefaultUiScale;
    }

    /// <summary>Notes the renderer the window runs on, for the default of the next start.</summary>
    public void SetRenderer(string name)
    {
        if (store is null || string.IsNullOrWhiteSpace(name)) return;
        if (!store.HasKey(RendererKey) || store.GetString(RendererKey) != name) store.SetString(RendererKey, name);
    }

    /// <summary>
    /// Whether a GL renderer name is a graphics card's; Mesa's software rasterisers (llvmpipe,
    /// softpipe, swrast) and other software ones are not, nor is a renderer never seen.
    /// </summary>
    public static bool IsHardwareRenderer(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        foreach (var soft in SoftwareRenderers)
            if (name.Contains(soft, StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }

    private static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swrast", "software", "SwiftShader", "Basic Render" };

    /// <summary>
    /// A value other than 0 or 1 (a hand-edited or damaged store) reads as the default rather than
    /// as a surprise, and the next change writes a clean value over it.
    /// </summary>
    private bool Read(string key, bool fallback)
    {
        if (store is null || !store.HasKey(key)) return fallback;
        return store.GetInt(key, fallback ? 1 : 0) switch
        {
            0 => false,
            1 => true,
            _ => fallback,
        };
    }

    private bool Write(string key, bool value)
    {
        store?.SetInt(key, value ? 1 : 0);
        version++;
        return value;
    }
}
