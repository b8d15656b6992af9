using System.Globalization;
using Vellmora.Engine;
using Vellmora.Game.Analytics;
using Vellmora.Game.Ads;
using Vellmora.Game.Data;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Ui;

/// <summary>
/// The game screen: the start, in-play, level-passed and settings panels, the level label and gem
/// counter, the first level's hands, the switches, and the buttons wired to its operations by name.
/// </summary>
public sealed partial class UIManager : Component
{
    public const string RATED = "rated";

    public Database? database;

    /// <summary>The run's advert controller; handed in by the scene assembly.</summary>
    public AdsManager? ads;

    /// <summary>The scene's sounds, which the switches turn on and off.</summary>
    public SoundManager? sound;

    /// <summary>The run's rating popup and remote configuration, and the panels' slide; handed in by the scene assembly.</summary>
    public RateGame? rate;
    public Analytics.RemoteConfigControl? remote;
    public UITweenExtension? tween;

    /// <summary>Where this part's reports go; handed in by the scene assembly.</summary>
    public Reports reports = null!;

    public DiamondEffect? diamondEffect;
    public GameManager? manager;

    /// <summary>What is on show: every screen and popup of the game screen is shown and hidden through it.</summary>
    public readonly ScreenStack screens = new();

    public GameObject? uiStart { get => screens[PlayScreen.Start]; set => screens[PlayScreen.Start] = value; }
    public GameObject? uiPlaying { get => screens[PlayScreen.Playing]; set => screens[PlayScreen.Playing] = value; }
    public GameObject? uiLevelPassed { get => screens[PlayScreen.LevelPassed]; set => screens[PlayScreen.LevelPassed] = value; }
    public GameObject? uiSetting { get => screens[Popup.Settings]; set => screens[Popup.Settings] = value; }
    public GameObject? uiSoundOnOff, uiMusicOnOff, uiHapticOnOff;
    public GameObject? guideHand1, guideHand2;
    public GameObject? uiTextTapToStart;
    public GameObject? uiTextGuide;
    public UiText? textLevel;
    public UiText? textDiamond;
    public bool canShowAds;
    public int countCheat;
    public string freeRewarded_Show = "ButtonRewardShow";
    public string freeRewarded_Hide = "ButtonRewardHide";

    /// <summary>Preferences, for the "rated" mark; injected by the scene.</summary>
    public Platform.IPreferences? preferences;

    private Action actionNextLevel = null!;

    protected override void Awake()
    {
        world.RegisterFirst(this);
        actionNextLevel = ActionNextLevel;
    }

    protected override void OnDestroy()
    {
        world.Unregister(this);
    }

    private GameData? Record => database?.database;

    protected override void Start()
    {
        SetTextDiamond();
        SetTextLevel();
        SetUISoundOnOff();
        SetUIMusicOnOff();
        SetUIHapticOnOff();
        SetupButtonAddStick();
        SetupButtonRollBack();
        ResetRewardIngame();
        SetTextFreeGem();
    }

    public void CheckTutorial()
    {
        if (Record?.level == 0) guideHand1?.SetActive(true);
    }

    /// <summary>How many stick clicks reached the guide; the tests read it.</summary>
    internal int guideSteps { get; private set; }

    public void ButtonGuide()
    {
        guideSteps++;
        if (guideHand1 is { activeSelf: true })
        {
            guideHand1.SetActive(false);
            guideHand2?.SetActive(true);
        }
        else guideHand2?.SetActive(false);
    }

    public void CompletedLevel()
    {
        if (InPractice)
        {
            CompletedPractice();
            return;
        }
        ShowResult();
        screens.Show(PlayScreen.LevelPassed);
    }

    public void SetTextLevel()
    {
        var record = Record;
        if (record is null) return;
        if (manager?.practice is { } board)
        {
            if (textLevel is not null) textLevel.text = board.Title;
            return;
        }
        if (textLevel is not null) textLevel.text = "LEVEL " + record.GetLevelShow().ToString(CultureInfo.InvariantCulture);
        uiTextTapToStart?.SetActive(record.level > 0);
        uiTextGuide?.SetActive(record.level == 1);
    }

    public void SetTextDiamond()
    {
        if (textDiamond is not null && Record is not null) textDiamond.text = Record.diamond.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One gem of a level reward arrives; the count that reaches a multiple of 10 moves on to the next level.</summary>
    public void SetTextDiamondEffect()
    {
        if (database is null) return;
        bool moveOn = gemCount.AddLevelGem(database);
        SetTextDiamond();
        if (moveOn) Invoke(actionNextLevel, 0.5f);
    }

    /// <summary>The gems the count-ups bring, and the saves they reach.</summary>
    private readonly GemCount gemCount = new();

    private void FlyLevelReward()
    {
        gemCount.BeginLevelReward();
        diamondEffect?.StartFlyDiamond(10, true);
    }

    public void SetTextAddDiamondEffect(int gem)
    {
        if (database is null) return;
        GemCount.Add(database, gem);
        SetTextDiamond();
    }

    public void ButtonTapToStart()
    {
        screens.Show(PlayScreen.Playing);
        manager?.TapToStart();
        ResetRewardIngame();
    }

    public void ButtonRestart()
    {
        // Between the winning move and the level-passed panel the record already names the next
        // level; rebuilding the won board then would let it be won twice and skip a file.
        if (LevelWon) return;
        if (InPractice)
        {
            // Practice shows no advert; the board starts again at once.
            manager!.RestartPractice();
            return;
        }
        ads?.ShowInterstitialAd(() =>
        {
            screens.Show(PlayScreen.Start);
            manager?.Restart();
            reports.Log("show_full_ad_replay");
        }, Constants.FULL_RESTART, false);
    }

    /// <summary>The level is won and its presentation is on its way; the in-play helps no longer apply.</summary>
    private bool LevelWon => manager?.gameState == GameState.WIN;

    public void ButtonNextLevel()
    {
        var record = Record;
        if (record is null) return;
        if (!(preferences?.HasKey(RATED) ?? false) && record.level is 25 or 50 or 100 or 300)
        {
            canShowAds = false;
            screens.Show(PlayScreen.None);
            FlyLevelReward();
            return;
        }
        canShowAds = true;
        if (record.level < 2)
        {
            screens.Show(PlayScreen.None);
            FlyLevelReward();
            return;
        }
        ads?.ShowInterstitialAd(() =>
        {
            screens.Show(PlayScreen.None);
            FlyLevelReward();
        }, Constants.FULL_NEXT_LEVEL, false);
    }

    public void ActionNextLevel()
    {
        if (!canShowAds) rate?.ShowRating();
        screens.Show(PlayScreen.Start);
        SetTextLevel();
        manager?.NewLevel();
    }

    public void ButtonSetting()
    {
        if (InPractice)
        {
            OpenSettings();
            return;
        }
        ads?.ShowInterstitialAd(OpenSettings, Constants.FULL_SETTING, false);
    }

    private void OpenSettings()
    {
        screens.Open(Popup.Settings);
        tween?.DoAnchorPos(TypeUIMoveTween.SettingPopUp, null);
    }

    /// <summary>Closes the settings panel; the panel stays over whatever state the screen was in.</summary>
    public void ButtonCloseSetting() => screens.Close(Popup.Settings);

    public void ButtonSoundOnOff()
    {
        if (Record is null) return;
        sound?.SoundOnOff(!Record.sound);
        SetUISoundOnOff();
    }

    public void ButtonMusicOnOff()
    {
        if (Record is null) return;
        sound?.MusicOnOff(!Record.music);
        SetUIMusicOnOff();
    }

    public void ButtonHapticOnOff()
    {
        if (Record is null) return;
        sound?.HapticOnOff(!Record.haptic);
        SetUIHapticOnOff();
    }

    public void SetUISoundOnOff() => SetSwitch(uiSoundOnOff, Record?.sound ?? true);
    public void SetUIMusicOnOff() => SetSwitch(uiMusicOnOff, Record?.music ?? true);
    public void SetUIHapticOnOff() => SetSwitch(uiHapticOnOff, Record?.haptic ?? true);

    private static void SetSwitch(GameObject? control, bool on)
    {
        if (control is null || control.transform.childCount < 2) return;
        control.transform.GetChild(0).gameObject.SetActive(on);
        control.transform.GetChild(1).gameObject.SetActive(!on);
    }

    public void CheatGame()
    {
        countCheat++;
        if (countCheat != 5 || Record is null) return;
        Record.diamond = 100000;
        SetTextDiamond();
        manager?.ShowMessage("Put your hand's up");
    }
}
