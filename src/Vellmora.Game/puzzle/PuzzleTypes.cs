using Vellmora.Engine;

namespace Vellmora.Game.Puzzle;

public enum TypeHop
{
    BLACK = 0,
    BLUE1 = 1,
    BLUE2 = 2,
    BLUE3 = 3,
    BROWN = 4,
    GREEN1 = 5,
    GREEN2 = 6,
    GREEN3 = 7,
    ORANGE = 8,
    PINK = 9,
    RED = 10,
    YELLOW = 11,
}

public enum GameState
{
    IDLE = 0,
    PLAYING = 1,
    WIN = 2,
}

public enum TypeHelp
{
    none = 0,
    roll_back = 1,
    add_stick = 2,
    skip = 3,
}

public enum TypeReward
{
    Gem = 0,
    Item_RollBack = 1,
    Item_AddStick = 2,
}

/// <summary>A level file's values as read: four values per stick, top slot first.</summary>
public sealed class TempLevel
{
    public int[] ids = Array.Empty<int>();
}

/// <summary>One stick's slot values, bottom first; 0 is an empty slot.</summary>
public sealed class Data
{
    public int[] stick = new int[4];
}

/// <summary>The decoded level; play never changes it, so a restart rebuilds the same start.</summary>
public sealed class Level
{
    public Level(int stickCount)
    {
        data = new Data[stickCount];
        for (int i = 0; i < stickCount; i++) data[i] = new Data();
    }

    public Data[] data;
}

public sealed class Hop
{
    public TypeHop typeHop;
    public Material colorHop = new();

    private Material?[]? skins;

    /// <summary>This colour as drawn by a ring skin; made once per skin so re-skinning makes no garbage later.</summary>
    public Material MaterialFor(int skin)
    {
        if (skin <= 0) return colorHop;
        skins ??= new Material?[32];
        if (skin >= skins.Length) Array.Resize(ref skins, skin + 1);
        return skins[skin] ??= new Material(colorHop.name, colorHop.color, skin);
    }
}

/// <summary>The colour table; entry k is colour k.</summary>
public sealed class ColorHop
{
    public Hop[] hopColor = Array.Empty<Hop>();
}

/// <summary>One undo record: where a move's rings came from, where they went, how many.</summary>
public sealed class HopUndo
{
    public HopUndo(int start, int end, int count)
    {
        this.start = start;
        this.end = end;
        this.count = count;
    }

    public int start;
    public int end;
    public int count;
}

/// <summary>The board's tuning values, all supplied by the scene.</summary>
public sealed class GameConfig
{
    public int initHop;
    public int initStick;
    public int maxStick;
    public float distanceXStick;
    public float distanceZStick;
    public float distanceHop;
    public float sizeCamZoomOut;
    public float sizeCamOrginal;
    public float sizeCamOther;

    /// <summary>How far from a stick's centre the widest thing drawn round it reaches (a glow), in world units.</summary>
    public float stickFootprint;

    /// <summary>Share of the window's width kept clear at each side of the board's widest row.</summary>
    public float sideMargin;

    /// <summary>How far a lifted ring with the halo that marks it reaches from its centre line, in world units.</summary>
    public float liftedRingReach;

    /// <summary>The height of the tallest ring, in world units: a lifted ring's top is this far above its lift height.</summary>
    public float ringHeight;
    public float[] heightMoveFirst = Array.Empty<float>();
    public float timeMoveFirst;
    public float timeMoveSecond;
    public float timeMoveTarget;
    public float timeMove2Hop;
    public Template? stickPrefab;
}
