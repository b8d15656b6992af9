using System.Collections;
using Vellmora.Engine;

namespace Vellmora.Game.Puzzle;

public sealed partial class GameManager
{
    public void UndoHop()
    {
        // The running move still needs its source; the undo follows as soon as the move ends.
        if (IsHandingOver)
        {
            Enqueue(UndoRequest);
            return;
        }
        if (listHopUndo.Count == 0)
        {
            ShowMessage(Constants.UNDO_IS_OVER);
            world.Log.Info("No undo");
            return;
        }
        if (!InPractice) data?.SetItemRollBack(-1);
        attemptHelped = true;
        if (cacheIndexTap1 != -1) ResetTapWithMove();
        var record = listHopUndo[^1];
        undoRoutine.Begin(record);
        undoRoutineHandle = StartCoroutine(undoRoutine);
        listHopUndo.RemoveAt(listHopUndo.Count - 1);
        uiManager?.SetupButtonRollBack();
        world.Log.Info("Undo success");
    }

    /// <summary>The undo of one record as a routine; a fresh enumerator each time, for callers that want one.</summary>
    public IEnumerator HopUndoAToB(HopUndo record)
    {
        var routine = new UndoRoutine(this);
        routine.Begin(record);
        return routine;
    }

    public void ClearUndo() => listHopUndo.Clear();

    /// <summary>
    /// Takes one ring back; false when the record no longer fits the board (it names an empty stick or
    /// a full one), in which case nothing moves.
    /// </summary>
    private bool UndoOneRing(HopUndo record)
    {
        if (record.start < 0 || record.end < 0 || record.start >= sticks.Count || record.end >= sticks.Count) return false;
        var from = sticks[record.end];
        var to = sticks[record.start];
        if (!play.Carry(record.end, record.start)) return false;
        var ring = from.hops[^1];
        from.hops.RemoveAt(from.hops.Count - 1);
        to.hops.Add(ring);
        // Taken back before its lift ended, the ring leaves the move's target before the move could
        // close it: the undo's travel holds no closing test.
        ring.closeTestPending = false;
        RingFlight.Begin(this, ring, to, RingTrip.Undo);
        return true;
    }

    /// <summary>One undo, reused like the move routine.</summary>
    private sealed class UndoRoutine : IEnumerator
    {
        private readonly GameManager gm;
        private HopUndo? record;
        private int i;
        internal bool running;

        internal UndoRoutine(GameManager gm) => this.gm = gm;

        internal void Begin(HopUndo r)
        {
            record = r;
            i = 0;
            running = true;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (!running || record is null) return false;
            if (i < record.count)
            {
                if (!gm.UndoOneRing(record))
                {
                    gm.world.Log.Warning("Undo record " + record.start + "→" + record.end + " no longer fits the board; stopped");
                    running = false;
                    return false;
                }
                i++;
                Current = gm.waitFor2Hop;
                return true;
            }
            running = false;
            Current = null;
            return false;
        }

        public void Reset() => i = 0;
    }
}
