using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Puzzle;

/// <summary>Which journey a ring is on; it decides whether the ring lifts first, buzzes and lands.</summary>
internal enum RingTrip
{
    /// <summary>The first ring of a move: already raised above its stick, it flies straight off and buzzes on arrival.</summary>
    FirstOfMove,

    /// <summary>A later ring of a move: it lifts first, and the target's closing test waits for the lift's end.</summary>
    LaterOfMove,

    /// <summary>A ring an undo takes back: it lifts, flies and drops, and its landing shows nothing.</summary>
    Undo,
}

/// <summary>
/// The travel of one ring from stick to stick, for a move and an undo alike: a lift above the stick it
/// leaves, the flight to above its new stick and the drop into its slot. The ring already belongs to its
/// new stick when the travel starts; the travel only shows it getting there, and tells the controller
/// when a lift and a drop end, the moments its rules are timed by. No step outlives its
/// board: a restart, a new level or a re-skin sends every ring back to the pool, and the pool ends a
/// ring's tweens as it takes it back; a ring lifted mid-travel has its travel stopped first. The steps
/// are static callbacks with the ring as their state, so travel makes no garbage.
/// </summary>
internal static class RingFlight
{
    /// <summary>Sends <paramref name="ring"/>, already in <paramref name="target"/>'s list, to its slot there.</summary>
    public static void Begin(GameManager gm, HopManager ring, StickManager target, RingTrip trip)
    {
        gm.world.Tweens.Kill(ring.transform);
        ring.travelTarget = target;
        ring.slot = target.GetLastPosition();
        ring.trip = trip;
        if (trip == RingTrip.FirstOfMove) Fly(gm, ring, target);
        else gm.world.Tweens.MoveY(ring.transform, gm.heightMoveFirst, gm.config.timeMoveFirst).OnComplete(OnLiftDone, ring);
    }

    /// <summary>Ends whatever travel the ring is on, where it stands.</summary>
    public static void Stop(GameManager gm, HopManager ring)
    {
        gm.world.Tweens.Kill(ring.transform);
        ring.travelTarget = null;
    }

    private static void Fly(GameManager gm, HopManager ring, StickManager target)
    {
        var tp = target.transform.position;
        gm.world.Tweens.Move(ring.transform, new Vector3(tp.X, gm.heightMoveFirst, tp.Z), gm.config.timeMoveTarget)
            .OnComplete(OnFlightDone, ring);
    }

    private static readonly Action<object?> OnLiftDone = LiftDone;

    private static void LiftDone(object? state)
    {
        var ring = (HopManager)state!;
        var gm = ring.Owner!;
        gm.sound?.PlayHopFly();
        var target = ring.travelTarget!;
        gm.LiftEnded(ring, target);
        Fly(gm, ring, target);
    }

    private static readonly Action<object?> OnFlightDone = FlightDone;

    private static void FlightDone(object? state)
    {
        var ring = (HopManager)state!;
        var gm = ring.Owner!;
        if (ring.trip == RingTrip.FirstOfMove) gm.vibration?.Vibrate(10);
        gm.world.Tweens.Move(ring.transform, ring.slot, gm.config.timeMoveSecond).SetEase(Ease.OutBounce)
            .OnComplete(OnDropDone, ring);
    }

    private static readonly Action<object?> OnDropDone = DropDone;

    private static void DropDone(object? state)
    {
        var ring = (HopManager)state!;
        var target = ring.travelTarget!;
        ring.travelTarget = null;
        // A ring taken back lands without a show: the stick it returns to was open before the move.
        if (ring.trip == RingTrip.Undo) return;
        ring.Owner!.LandingCheck(target);
    }
}
