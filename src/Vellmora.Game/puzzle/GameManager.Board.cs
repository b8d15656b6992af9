using System.Numerics;
using Vellmora.Engine;

namespace Vellmora.Game.Puzzle;

public sealed partial class GameManager
{
    /// <summary>Counts boards, so work asked for on an earlier board (a hint, the keyboard focus, the autoplayer) can tell it is stale.</summary>
    internal int boardVersion;

    public void InitLevel() => InitLevel(null);

    /// <summary>Builds the board of <see cref="currentLevel"/>, or of a position put aside when one is given.</summary>
    private void InitLevel(PlayState? position)
    {
        CancelPendingBoardWork();
        for (int i = 0; i < sticks.Count; i++) sticks[i].ResetForNextLevel();
        sticks.Clear();
        // A new position: nothing lifted, and no undo record, as those name sticks and counts of the board
        // they were made on.
        // Nothing else holds the state in play (a board put aside keeps a copy), so a new board reuses it.
        if (position is not null) play = position;
        else play.StartOver(PlayState.PositionOf(currentLevel, colorConfig.hopColor.Length));
        gameState = GameState.IDLE;
        isShowEndGame = false;
        currentFirstHop = null;
        boardVersion++;
        countHop = Vellmora.Levels.Board.Capacity;
        countStick = play.StickCount;
        heightMoveFirst = LiftHeight();
        for (int index = 0; index < countStick; index++) InitStick(index);
        SortSticks();
        InitHops();
        SortHops();
        ResetAttempt();
        LevelStartReport();
    }

    /// <summary>The lift height for this stick size; a table too short for it gets a safe height above the stick.</summary>
    private float LiftHeight()
    {
        int entry = countHop - 3;
        var table = config.heightMoveFirst;
        if (entry >= 0 && entry < table.Length) return table[entry];
        float fallback = config.distanceHop * (countHop + 1.5f);
        world.Log.Warning("No lift height for sticks of " + countHop + " slots; using " + fallback);
        return fallback;
    }

    public void InitStick(int index)
    {
        if (config.stickPrefab is null) return;
        var go = world.Pool.Spawn(config.stickPrefab, Vector3.Zero);
        var stick = go.GetComponent<StickManager>()!;
        stick.manager = this;
        stick.Initialize(countHop, index);
        sticks.Add(stick);
    }

    public void SortSticks()
    {
        int n = sticks.Count;
        float dZ = config.distanceZStick;
        countStick = n;
        if (LayOutWide()) return;
        SizeCamera();
        if (n <= 4) SortByRow(0, n, 0.5f * dZ);
        else if (n <= 10)
        {
            int a = (n + 1) / 2;
            SortByRow(0, a, 0);
            SortByRow(a, n - a, dZ);
        }
        else if (n % 3 == 0)
        {
            for (int k = 0; k < 3; k++) SortByRow(k * n / 3, n / 3, (k - 0.5f) * dZ);
        }
        else
        {
            int a = n / 3 + 1;
            int b = (n - a + 1) / 2;
            SortByRow(0, a, -0.5f * dZ);
            SortByRow(a, b, 0.5f * dZ);
            SortByRow(a + b, n - a - b, 1.5f * dZ);
        }
    }

    /// <summary>The camera by screen shape and stick count; above a ratio of 2.5 it keeps its size.</summary>
    private void SizeCamera()
    {
        if (rateScreen > 2.5f || mainCam is null) return;
        int n = sticks.Count;
        mainCam.orthographicSize = n > 8 ? config.sizeCamZoomOut : config.sizeCamOrginal;
        WidenToFit(WidestRow(n));
    }

    /// <summary>
    /// The size by stick count is a floor. A window taller than the one the sizes were chosen for is
    /// narrower in the world, and its widest row would run off both sides; there the view widens just
    /// enough for that row, with the glow round its end sticks, to keep the side margin.
    /// </summary>
    private void WidenToFit(int widestRow)
    {
        if (widestRow <= 0 || mainCam is null) return;
        float half = (widestRow - 1) * 0.5f * config.distanceXStick + config.stickFootprint;
        float size = half * rateScreen / (1f - 2f * config.sideMargin);
        if (size > mainCam.orthographicSize) mainCam.orthographicSize = size;
    }

    /// <summary>The most sticks any row of an <paramref name="n"/>-stick board holds.</summary>
    public static int WidestRow(int n) => n <= 4 ? n : n <= 10 ? (n + 1) / 2 : n % 3 == 0 ? n / 3 : n / 3 + 1;

    /// <summary>
    /// A desktop window can change shape at any time; the camera then follows it as it would have
    /// been set for that shape, without touching the board.
    /// </summary>
    private void FollowScreenShape()
    {
        float rate = world.Screen.height / (float)world.Screen.width;
        if (FollowWideShape(rate)) return;
        if (rate == rateScreen || !float.IsFinite(rate)) return;
        rateScreen = rate;
        if (mainCam is null) return;
        if (rate > 2.3f) mainCam.orthographicSize = config.sizeCamOther;
        if (sticks.Count > 0) SizeCamera();
    }

    public void SortByRow(int start, int count, float zPos)
    {
        if (count <= 0) return;
        float dX = config.distanceXStick;
        float x = (count % 2 == 1 ? 0.5f * dX : dX) + dX * (1 - count / 2);
        for (int i = 0; i < count; i++)
        {
            sticks[start + i].transform.position = new Vector3(x, -0.3f, zPos);
            x += dX;
        }
    }

    /// <summary>A ring for every ring of the position, colour value k being entry k − 1 of the colour table.</summary>
    public void InitHops()
    {
        if (curHopPrefab is null) return;
        var table = colorConfig.hopColor;
        var board = play.Board;
        for (int i = 0; i < countStick && i < board.StickCount; i++)
            for (int k = 0; k < board.Count(i); k++)
                sticks[i].hops.Add(SpawnHop(table[board.Ring(i, k) - 1]));
    }

    private HopManager SpawnHop(Hop colour)
    {
        var go = world.Pool.Spawn(curHopPrefab!, Vector3.Zero);
        var hop = go.GetComponent<HopManager>()!;
        hop.travelTarget = null;
        hop.closeTestPending = false;
        hop.Owner = this;
        hop.transform.localScale = Vector3.One;
        hop.ChangeColor(colour);
        return hop;
    }

    public void SortHops()
    {
        float pitch = config.distanceHop;
        for (int i = 0; i < countStick; i++)
        {
            var s = sticks[i];
            var p = s.transform.position;
            for (int j = 0; j < s.hops.Count; j++)
                s.hops[j].transform.position = new Vector3(p.X, j * pitch, p.Z);
        }
    }

    public void DeInitHops()
    {
        var template = LoadHopTemplate(Record.curHop);
        if (template is null) return;
        FinishMotions();
        curHopPrefab = template;
        var table = colorConfig.hopColor;
        var pool = world.Pool;
        for (int j = 0; j < countStick; j++)
        {
            var list = sticks[j].hops;
            for (int k = 0; k < list.Count; k++)
            {
                // Each colour is read before its ring goes back to the pool: with the template unchanged the
                // pool hands back rings of this very board, and recolouring one that is still to be read
                // would change its colour.
                int t = (int)list[k].typeHop;
                pool.Despawn(list[k].gameObject);
                list[k] = SpawnHop(table[Math.Clamp(t, 0, table.Length - 1)]);
            }
        }
        if (cacheIndexTap1 >= 0 && cacheIndexTap1 < sticks.Count && sticks[cacheIndexTap1].hops.Count > 0)
            currentFirstHop = sticks[cacheIndexTap1].hops[^1];
        SortHops();
    }

    /// <summary>
    /// Brings every ring motion to its end at once, running what each step would have decided (a
    /// stick closing, a lid falling, the win being presented), before the board is laid out again.
    /// </summary>
    private void FinishMotions()
    {
        for (int i = 0; i < sticks.Count; i++)
        {
            var list = sticks[i].hops;
            for (int j = 0; j < list.Count; j++) world.Tweens.Complete(list[j].transform);
        }
    }

    /// <summary>Stops everything that was made for the board before: routines, queued taps, the pending presentation.</summary>
    private void CancelPendingBoardWork()
    {
        moveRoutineHandle.Stop();
        undoRoutineHandle.Stop();
        moveRoutine.running = false;
        undoRoutine.running = false;
        queuedCount = 0;
        endGameShowTimer.Cancel();
    }
}
