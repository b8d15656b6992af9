using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Data;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Ui;

/// <summary>
/// The game screen: the start layer, the in-play bar with the level label and the helps, and the
/// level-passed panel. Its operations are wired to buttons by name.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager? instance
    {
        get => World.Current.GetInstance<UIManager>();
        set => World.Current.SetInstance(value);
    }

    public GameManager? gameManager;
    public GameObject? startPanel;
    public GameObject? playPanel;
    public GameObject? levelPassedPanel;
    public UiText? textLevel;
    public UiText? textDiamond;
    public UiText? textRollBack;
    public UiText? textAddStick;
    public UiText? textLevelPassed;

    public int guideSteps { get; private set; }

    protected override void Awake()
    {
        if (instance is null) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        ShowStart();
        SetTextLevel();
        SetTextDiamond();
        SetupButtonRollBack();
        SetupButtonAddStick();
    }

    private GameData? Record => Database.instance?.database;

    public void CheckTutorial() { }

    public void ButtonGuide() => guideSteps++;

    public void SetTextLevel()
    {
        if (textLevel is not null && Record is not null) textLevel.text = "LEVEL " + Record.GetLevelShow();
    }

    public void SetTextDiamond()
    {
        if (textDiamond is not null && Record is not null) textDiamond.text = Record.diamond.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetupButtonRollBack()
    {
        if (textRollBack is not null && Record is not null) textRollBack.text = Record.itemRollBack.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetupButtonAddStick()
    {
        if (textAddStick is not null && Record is not null) textAddStick.text = Record.itemAddStick.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The won level is presented: the level-passed panel comes up.</summary>
    public void CompletedLevel()
    {
        startPanel?.SetActive(false);
        playPanel?.SetActive(false);
        if (textLevelPassed is not null && Record is not null) textLevelPassed.text = "LEVEL " + (Record.GetLevelShow() - 1) + " COMPLETE";
        levelPassedPanel?.SetActive(true);
    }

    public void ButtonTapToStart()
    {
        gameManager?.TapToStart();
        startPanel?.SetActive(false);
        playPanel?.SetActive(true);
    }

    public void ButtonNextLevel() => ActionNextLevel();

    public void ActionNextLevel()
    {
        levelPassedPanel?.SetActive(false);
        gameManager?.NewLevel();
        ShowStart();
        SetTextLevel();
        SetupButtonRollBack();
        SetupButtonAddStick();
    }

    public void ButtonRestart()
    {
        if (gameManager is null || gameManager.gameState == GameState.WIN) return;
        gameManager.Restart();
        ShowStart();
    }

    public void ButtonRollBack()
    {
        if (gameManager is null || Record is null || gameManager.gameState == GameState.WIN) return;
        if (Record.itemRollBack <= 0)
        {
            gameManager.ShowMessage("No undo items left");
            return;
        }
        gameManager.UndoHop();
        SetupButtonRollBack();
    }

    public void ButtonAddStick()
    {
        if (gameManager is null || Record is null || gameManager.gameState == GameState.WIN) return;
        if (Record.itemAddStick <= 0)
        {
            gameManager.ShowMessage("No extra sticks left");
            return;
        }
        gameManager.RewardStick();
        SetupButtonAddStick();
    }

    public void ButtonSkip()
    {
        if (gameManager is null || gameManager.gameState == GameState.WIN) return;
        gameManager.SkipLevel();
    }

    private void ShowStart()
    {
        levelPassedPanel?.SetActive(false);
        startPanel?.SetActive(true);
        playPanel?.SetActive(true);
    }
}
