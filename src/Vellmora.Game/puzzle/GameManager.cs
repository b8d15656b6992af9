using System.Collections;
using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Analytics;
using Vellmora.Game.Data;
using Vellmora.Game.Platform;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Puzzle;

/// <summary>
/// The puzzle controller: reads the level, builds and lays out the board, runs the two-tap moves and
/// undo, and moves the game from level to level.
/// </summary>
public sealed partial class GameManager : Component
{
    public const int FramesPerSecond = 50;
    public const int LevelFileCount = 1000;
    public const int LoopRestartLevel = 100;

    public Database? data;

    /// <summary>The scene's sounds and haptic pulses; handed in by the scene assembly.</summary>
    public SoundManager? sound;
    public Vibration? vibration;

    /// <summary>Where this part's reports go; handed in by the scene assembly.</summary>
    public Reports reports = null!;

    public GameState gameState = GameState.IDLE;
    public UIManager? uiManager;
    public TempLevel? tempLevel;
    public Level currentLevel = new(0);
    public GameObject? tempObject;
    public Camera? mainCam;
    public ParticleEffect? leftVictory;
    public GameConfig config = new();

    /// <summary>A level file whose board allows no move at all is broken: it could never be won.</summary>
    public bool refuseStuckBoards = true;
    public ColorHop colorConfig = new();
    public List<StickManager> sticks = new();

    /// <summary>The board in play: the position, the lifted stick and the undo records; the sticks and rings show it.</summary>
    public PlayState play { get; private set; } = new(Vellmora.Levels.Board.FromStacks(Array.Empty<int[]>()));

    /// <summary>The undo records of the board in play.</summary>
    public List<HopUndo> listHopUndo => play.Undo;

    /// <summary>The stick whose top ring is lifted, −1 when none; a move names its source here until it ends.</summary>
    public int cacheIndexTap1 => play.Lifted;
    public int countHop;
    public int countStick;
    public bool canClickHop = true;
    public float cacheYFirst;
    public float heightMoveFirst;
    public bool isShowEndGame;
    public bool isUseHelp;
    public float rateScreen;
    public int timeLevel;
    public int turnPlay;
    public HopManager? currentFirstHop;
    public WaitForSeconds? waitFor2Hop;
    public Template? curHopPrefab;
    public int[] Free_Gem_Amount = { 10, 30, 50, 100 };

    /// <summary>Where toasts go; the scene wires the in-window toast.</summary>
    public IToast? toast;

    /// <summary>The file the current board came from, or "" for the stand-in board.</summary>
    public string currentLevelPath { get; private set; } = "";

    protected override void Awake()
    {
        world.RegisterFirst(this);
        world.TargetFrameRate = FramesPerSecond;
        rateScreen = world.Screen.height / (float)world.Screen.width;
        if (rateScreen > 2.3f && mainCam is not null) mainCam.orthographicSize = config.sizeCamOther;
        moveRoutine = new MoveRoutine(this);
        undoRoutine = new UndoRoutine(this);
        endGameShowAction = EndGameShow;
    }

    protected override void OnDestroy()
    {
        world.Unregister(this);
    }

    protected override void Start()
    {
        ReadData();
        if (tempObject is not null) world.Tweens.Move(tempObject.transform, Vector3.Zero, 1f);
        waitFor2Hop = new WaitForSeconds(config.timeMove2Hop);
        if (config.stickPrefab is not null) world.Pool.Preload(config.stickPrefab, config.initStick);
        curHopPrefab = LoadHopTemplate(Record.curHop);
        if (curHopPrefab is not null) world.Pool.Preload(curHopPrefab, config.initHop);
        uiManager?.CheckTutorial();
        InitLevel();
    }

    protected override void Update()
    {
        FollowScreenShape();
        DrainQueuedInput();
    }

    private GameData Record => data?.database ?? throw new InvalidOperationException("The save record is not loaded");

    public void ShowMessage(string text)
    {
        world.Log.Info("Toast: " + text);
        toast?.Show(text);
    }

    /// <summary>The ring template of a skin; an unknown skin falls back to the first so play goes on.</summary>
    private Template? LoadHopTemplate(int curHop)
    {
        var t = world.Assets.LoadTemplate("hops/" + (curHop + 1));
        if (t is not null) return t;
        world.Log.Warning("Ring template hops/" + (curHop + 1) + " is missing; using hops/1");
        return world.Assets.LoadTemplate("hops/1");
    }
}
