using System.Collections;
using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Ads;
using Vellmora.Game.Analytics;
using Vellmora.Game.App;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Startup;

/// <summary>
/// The opening screen: shows the version, gives the remote configuration a head start, and opens the
/// game, from the second launch on after the start-up advert when the configuration allows it.
/// </summary>
public sealed class Splash : Component
{
    public const string FIRSTOPEN = "FIRSTOPEN";
    public const string OPEN_ADS = "Open_Ads";
    public const float HeadStartSeconds = 2f;

    /// <summary>The wait before the start-up advert when the configured one is negative.</summary>
    public const int FallbackStartAppWait = 5;

    /// <summary>The version line; set by the scene assembly.</summary>
    public UiText? textVersion;

    /// <summary>Injected by the scene assembly.</summary>
    public string version = "";
    public IPreferences preferences = null!;

    /// <summary>The run's advert controller, for the start-up advert, and its remote configuration.</summary>
    public AdsManager? ads;
    public RemoteConfigControl? remote;

    private bool loading;

    protected override void Start()
    {
        Injected.Require(this, preferences, nameof(preferences));
        StartCoroutine(StartRoutine());
    }

    /// <summary>Opens the game scene in place of the splash.</summary>
    public void LoadScene()
    {
        // The advert's completion and the routine both end here; the game scene is opened once.
        if (loading || IsDestroyed) return;
        loading = true;
        world.Scenes.LoadScene(GameApp.GameScene);
    }

    private IEnumerator StartRoutine()
    {
        if (textVersion is not null) textVersion.text = "VERSION - " + version;
        yield return new WaitForSeconds(HeadStartSeconds);

        if (!preferences.HasKey(FIRSTOPEN))
        {
            // The very first launch never shows the start-up advert.
            preferences.SetInt(FIRSTOPEN, 1);
            LoadScene();
            yield break;
        }

        var remote = this.remote;
        if (remote is not { isServiceInitialized: true })
        {
            LoadScene();
            yield break;
        }
        world.Log.Info("load remote config success");
        if (remote.startapp_enable == 0)
        {
            LoadScene();
            yield break;
        }
        world.Log.Info("startapp_enable true");
        int wait = remote.time_load_startapp >= 0 ? remote.time_load_startapp : FallbackStartAppWait;
        string seconds = wait.ToString(CultureInfo.InvariantCulture);
        world.Log.Info("time_load_startapp_" + seconds);
        yield return new WaitForSeconds(wait);
        world.Log.Info("show start ads" + seconds);
        var ads = this.ads;
        if (ads is null)
        {
            world.Log.Warning("Splash: no advert controller; opening the game without the start-up advert");
            LoadScene();
            yield break;
        }
        ads.ShowAdUnit_StartAds(LoadScene, OPEN_ADS);
    }
}
