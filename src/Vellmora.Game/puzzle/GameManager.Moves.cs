using System.Collections;
using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Puzzle;

public sealed partial class GameManager
{
    /// <summary>
    /// Taps that arrive while a move or an undo is still handing rings over are kept and replayed as soon
    /// as it ends (a fraction of a second later), so quick players are never ignored and the running
    /// routine keeps its source and its count of free slots.
    /// </summary>
    private const int QueueCapacity = 4;

    private const int UndoRequest = -1;

    private readonly int[] queued = new int[QueueCapacity];
    private int queuedCount;
    private MoveRoutine moveRoutine = null!;
    private UndoRoutine undoRoutine = null!;
    private RoutineHandle moveRoutineHandle;
    private RoutineHandle undoRoutineHandle;
    private TimerHandle endGameShowTimer;
    private Action endGameShowAction = null!;

    /// <summary>A move or an undo is still taking rings from one stick to another.</summary>
    public bool IsHandingOver => moveRoutine.running || undoRoutine.running;

    public int QueuedInputCount => queuedCount;

    internal void OnStickClicked(StickManager s)
    {
        if (!canClickHop) return;
        if (Record.level == 0 && !InPractice) uiManager?.ButtonGuide();
        if (gameState == GameState.WIN || s.isDone) return;
        if (IsHandingOver)
        {
            Enqueue(s.indexStick);
            return;
        }
        HandleTap(s);
    }

    private void Enqueue(int request)
    {
        if (queuedCount < QueueCapacity) queued[queuedCount++] = request;
    }

    private void DrainQueuedInput()
    {
        while (queuedCount > 0 && !IsHandingOver)
        {
            int request = queued[0];
            queuedCount--;
            for (int i = 0; i < queuedCount; i++) queued[i] = queued[i + 1];
            if (request == UndoRequest)
            {
                // The screen tested the player's items when the undo was asked for; an undo queued before
                // this one may have spent the last item since.
                if (InPractice || Record.itemRollBack > 0) UndoHop();
                else world.Log.Info("Queued undo dropped: no undo item left");
                continue;
            }
            // The board may have changed since the tap: test it again as if it arrived now.
            if (!canClickHop || gameState == GameState.WIN || request < 0 || request >= sticks.Count) continue;
            var s = sticks[request];
            if (!s.isDone) HandleTap(s);
        }
    }

    private void HandleTap(StickManager s)
    {
        var tap = play.Read(s.indexStick);
        switch (tap.Kind)
        {
            case TapKind.Move:
                moveRoutine.Begin(tap.To);
                moveRoutineHandle = StartCoroutine(moveRoutine);
                break;
            case TapKind.PutBack:
                ResetTapWithMove();
                break;
            case TapKind.Lift:
                // The top ring may still be rising from a move that has just ended, its closing test not yet
                // run; taking it now would leave a full single-coloured stick open for good. The test is run
                // first, and a stick it closes is no longer open to the tap.
                var top = s.hops[^1];
                if (top.closeTestPending)
                {
                    top.closeTestPending = false;
                    if (CloseTest(s)) return;
                }
                play.Lift(s.indexStick);
                StickHopMoveFirst();
                break;
        }
    }

    public void StickHopMoveFirst()
    {
        var source = sticks[cacheIndexTap1];
        currentFirstHop = source.hops[^1];
        cacheYFirst = config.distanceHop * (source.hops.Count - 1);
        // A ring may still be on its way in from the last move or undo, somewhere between two sticks: it
        // rises from where the player sees it to the lift point above the stick it now belongs to. A ring
        // at rest takes the same straight rise as a lift in y alone.
        RingFlight.Stop(this, currentFirstHop);
        currentFirstHop.closeTestPending = false;
        var p = source.transform.position;
        world.Tweens.Move(currentFirstHop.transform, new Vector3(p.X, heightMoveFirst, p.Z), config.timeMoveFirst);
        vibration?.Vibrate(10);
        sound?.PlayHopSelect();
    }

    public bool CheckSameColor(int indexTarget)
    {
        currentFirstHop = sticks[cacheIndexTap1].hops[^1];
        return play.Board.Top(cacheIndexTap1) == play.Board.Top(indexTarget);
    }

    public void ResetTapWithMove()
    {
        play.Drop();
        if (currentFirstHop is not null)
            world.Tweens.MoveY(currentFirstHop.transform, cacheYFirst, config.timeMoveSecond).SetEase(Ease.OutBounce);
        sound?.PlayHopDrop();
        vibration?.Vibrate(10);
    }

    public void ResetTapWithoutMove() => play.Drop();

    /// <summary>The move as a routine; a fresh enumerator each time, for callers that want one.</summary>
    public IEnumerator MoveStickAToStickB(int indexTarget)
    {
        var routine = new MoveRoutine(this);
        routine.Begin(indexTarget);
        return routine;
    }

    public void MoveHop(int indexTarget)
    {
        var ring = HandRingOver(indexTarget);
        sound?.PlayHopFly();
        CloseTest(sticks[indexTarget]);
        RingFlight.Begin(this, ring, sticks[indexTarget], RingTrip.FirstOfMove);
    }

    public void MoveHopWithFirst(int indexTarget)
    {
        var ring = HandRingOver(indexTarget);
        ring.closeTestPending = true;
        RingFlight.Begin(this, ring, sticks[indexTarget], RingTrip.LaterOfMove);
    }

    /// <summary>A ring's lift has ended: a later ring of a move runs its target's closing test now.</summary>
    internal void LiftEnded(HopManager ring, StickManager target)
    {
        if (!ring.closeTestPending) return;
        ring.closeTestPending = false;
        CloseTest(target);
    }

    /// <summary>The source's top ring goes to the target, in the position and in the sticks' lists at once.</summary>
    private HopManager HandRingOver(int indexTarget)
    {
        var source = sticks[cacheIndexTap1];
        var target = sticks[indexTarget];
        if (!play.Carry(cacheIndexTap1, indexTarget))
            throw new InvalidOperationException("No ring of stick " + cacheIndexTap1 + " fits stick " + indexTarget);
        var ring = source.hops[^1];
        source.hops.RemoveAt(source.hops.Count - 1);
        target.hops.Add(ring);
        return ring;
    }

    /// <summary>A ring of a move has been handed to its target: a full single-coloured target closes, which makes the moves before it final and may win the board.</summary>
    internal bool CloseTest(StickManager target)
    {
        if (!target.CheckEndStick()) return false;
        ClearUndo();
        if (CheckCompleted()) WinFromMove();
        return true;
    }

    public bool CheckCompleted() => play.IsWon;

    /// <summary>A win found by a move counts once, even if a skip already recorded this level.</summary>
    private void WinFromMove()
    {
        if (gameState == GameState.WIN) return;
        EndGameLogic();
    }

    internal void LandingCheck(StickManager target)
    {
        if (!target.CanShowFinish()) return;
        target.ActionWhenDoneShow();
        if (gameState == GameState.WIN && !isShowEndGame)
        {
            isShowEndGame = true;
            endGameShowTimer = Invoke(endGameShowAction, 0.5f);
        }
    }

    /// <summary>
    /// One move, reused for every move of the board so that playing makes no garbage. It names its
    /// source through cacheIndexTap1 for its whole life, which is why taps wait while it runs.
    /// </summary>
    private sealed class MoveRoutine : IEnumerator
    {
        private readonly GameManager gm;
        private int target;
        private int maxHopMove;
        private int i;
        private int step;
        internal bool running;

        internal MoveRoutine(GameManager gm) => this.gm = gm;

        internal void Begin(int indexTarget)
        {
            target = indexTarget;
            step = 0;
            running = true;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (!running) return false;
            if (step == 0)
            {
                step = 1;
                if (!gm.InPractice) gm.turnPlay += 1;
                gm.CountAttemptMove();
                // Counted as the move begins; the target's free slots are its own until the move ends.
                maxHopMove = gm.play.Board.MoveSize(gm.cacheIndexTap1, target);
                if (maxHopMove <= 0)
                {
                    gm.ResetTapWithMove();
                    running = false;
                    return false;
                }
                gm.listHopUndo.Add(new HopUndo(gm.cacheIndexTap1, target, maxHopMove));
                gm.MoveHop(target);
                i = 1;
            }
            if (i < maxHopMove)
            {
                gm.MoveHopWithFirst(target);
                i++;
                Current = gm.waitFor2Hop;
                return true;
            }
            gm.ResetTapWithoutMove();
            running = false;
            Current = null;
            return false;
        }

        public void Reset() => step = 0;
    }
}
