using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Ui;

namespace Vellmora.Game.Puzzle;

/// <summary>
/// The board in a window wider than a phone (a monitor, a laptop, a square or an ultrawide window):
/// rows of up to <see cref="WideRowMost"/> sticks, as many rows as give the largest board, and a camera
/// fitted to the room the screens leave round it (<see cref="BoardRoom"/>). A 9:16 window and taller
/// ones keep the phone's rows and camera sizes. The layout follows every change of the window's size,
/// and the board in play goes on through it: the sticks move to their new places, a lifted ring stays
/// above its stick and a ring in flight flies on to where its stick now stands.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Windows less tall than this (height / width) take the wide layout; 9:16 (1.78) and taller keep the phone's.</summary>
    public const float WideBelowRatio = 1.75f;

    /// <summary>The most sticks a row of the wide layout holds, so 16 sticks take two rows.</summary>
    public const int WideRowMost = 8;

    /// <summary>Clear space above and below the board in the wide layout, as a share of the window's height.</summary>
    public const float WideEdgeMargin = 0.02f;

    /// <summary>Whether the board is laid out for a wide window.</summary>
    public bool wideLayout { get; private set; }

    /// <summary>How many rows the wide layout gave the board (0 in the phone's layout).</summary>
    public int wideRows { get; private set; }

    private readonly BoardRoom boardRoom = new();
    private Vector3 homeCamPosition;
    private bool homeCamKnown;
    private int laidOutWidth, laidOutHeight;
    private Vector3[] stickPlaces = new Vector3[32];
    private int stickPlaceCount;
    private Func<Vector3, Vector3>? followPlace;

    public static bool IsWide(float rate) => rate < WideBelowRatio;

    /// <summary>
    /// Lays the sticks out and fits the camera when the window is wide; false (the camera back where the
    /// scene put it) when the phone's layout applies.
    /// </summary>
    private bool LayOutWide()
    {
        var s = world.Screen;
        if (mainCam is not null && !homeCamKnown)
        {
            homeCamPosition = mainCam.transform.position;
            homeCamKnown = true;
        }
        laidOutWidth = s.width;
        laidOutHeight = s.height;
        wideLayout = IsWide(s.height / (float)s.width);
        if (!wideLayout)
        {
            wideRows = 0;
            if (mainCam is not null) mainCam.transform.position = homeCamPosition;
            return false;
        }
        int n = sticks.Count;
        boardRoom.Read(world);
        if (n == 0) return true;
        // Every room the screens leave, with every row count: the largest board wins; on a tie the
        // fewer rows (a board reads more easily from left to right) and the room found first.
        int bestRows = 1;
        float bestUnit = -1f;
        var bestRoom = Whole();
        for (int ti = 0; ti < boardRoom.TopCount; ti++)
        for (int bi = 0; bi < boardRoom.BottomCount; bi++)
        {
            if (!boardRoom.Room(ti, bi, out var found)) continue;
            var room = Inside(found);
            for (int rows = (n + WideRowMost - 1) / WideRowMost; rows <= Math.Min(n, 4); rows++)
            {
                PlaceRows(n, rows);
                float unit = FitUnit(room);
                if (unit > bestUnit * 1.001f)
                {
                    bestUnit = unit;
                    bestRows = rows;
                    bestRoom = room;
                }
            }
        }
        PlaceRows(n, bestRows);
        wideRows = bestRows;
        FitCamera(bestRoom);
        return true;
    }

    /// <summary>Rows centred on the board like the phone's; the front rows take the odd sticks.</summary>
    private void PlaceRows(int n, int rows)
    {
        float dZ = config.distanceZStick;
        int each = n / rows, extra = n % rows, start = 0;
        for (int k = 0; k < rows; k++)
        {
            int count = each + (k < extra ? 1 : 0);
            SortByRow(start, count, (0.5f + k - (rows - 1) * 0.5f) * dZ);
            start += count;
        }
    }

    /// <summary>A room less the margins, in window pixels.</summary>
    private (float left, float top, float right, float bottom) Inside((float left, float top, float right, float bottom) room)
    {
        var s = world.Screen;
        float side = config.sideMargin * s.width, edge = WideEdgeMargin * s.height;
        return (room.left + side, room.top + edge, room.right - side, room.bottom - edge);
    }

    /// <summary>The whole window less the margins: the room when the screens leave none fit for a board.</summary>
    private (float left, float top, float right, float bottom) Whole()
    {
        var s = world.Screen;
        return Inside((0, 0, s.width, s.height));
    }

    /// <summary>
    /// The board's extent across and up the view, in world units along the camera's axes: every stick's
    /// footprint with its glow, and the lifted ring above it with its halo.
    /// </summary>
    private (float minX, float maxX, float minY, float maxY) Extent()
    {
        var right = mainCam!.Right;
        var up = mainCam.TrueUp;
        // A flat circle of radius 1 reaches this far across and up the view.
        float across = MathF.Sqrt(right.X * right.X + right.Z * right.Z);
        float upward = MathF.Sqrt(up.X * up.X + up.Z * up.Z);
        float foot = config.stickFootprint, ring = config.liftedRingReach;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < sticks.Count; i++)
        {
            var p = sticks[i].transform.position;
            float x = Vector3.Dot(p, right);
            minX = MathF.Min(minX, x - foot * across);
            maxX = MathF.Max(maxX, x + foot * across);
            float ground = Vector3.Dot(p, up);
            minY = MathF.Min(minY, ground - foot * upward);
            float lifted = Vector3.Dot(new Vector3(p.X, heightMoveFirst + config.ringHeight, p.Z), up) + ring * upward;
            maxY = MathF.Max(maxY, MathF.Max(lifted, ground + foot * upward));
        }
        return (minX, maxX, minY, maxY);
    }

    /// <summary>Window pixels per world unit at which the board as placed just fills the room.</summary>
    private float FitUnit((float left, float top, float right, float bottom) room)
    {
        if (mainCam is null) return 1f;
        var (minX, maxX, minY, maxY) = Extent();
        // A hair inside the room, so a board that fills it exactly is not a rounding error outside it.
        return 0.998f * MathF.Min((room.right - room.left) / MathF.Max(0.01f, maxX - minX), (room.bottom - room.top) / MathF.Max(0.01f, maxY - minY));
    }

    /// <summary>The camera's size for that fit, and its place so the board's middle is the room's middle.</summary>
    private void FitCamera((float left, float top, float right, float bottom) room)
    {
        if (mainCam is null) return;
        var s = world.Screen;
        float unit = FitUnit(room);
        if (!(unit > 0f) || !float.IsFinite(unit)) return;
        mainCam.orthographicSize = s.height / (2f * unit);
        var (minX, maxX, minY, maxY) = Extent();
        var right = mainCam.Right;
        var up = mainCam.TrueUp;
        float wantX = (minX + maxX) * 0.5f - ((room.left + room.right) * 0.5f - s.width * 0.5f) / unit;
        float wantY = (minY + maxY) * 0.5f + ((room.top + room.bottom) * 0.5f - s.height * 0.5f) / unit;
        var home = homeCamPosition;
        mainCam.transform.position = home + right * (wantX - Vector3.Dot(home, right)) + up * (wantY - Vector3.Dot(home, up));
    }

    /// <summary>
    /// The wide layout's part of following the window: true when it took the change (the window is or
    /// was wide), false to leave it to the phone's rules.
    /// </summary>
    private bool FollowWideShape(float rate)
    {
        if (!float.IsFinite(rate)) return false;
        bool wide = IsWide(rate);
        if (!wide && !wideLayout) return false;
        var s = world.Screen;
        if (wide && wideLayout && s.width == laidOutWidth && s.height == laidOutHeight)
        {
            // The screens may move their pieces without the window changing (laid out for the new
            // shape in the same frame after the board was, or a larger text setting): the room is
            // measured every frame, a few rectangles, and the board follows when it changed.
            if (boardRoom.Read(world)) Relayout();
            return true;
        }
        rateScreen = rate;
        if (!wide && mainCam is not null) mainCam.orthographicSize = rate > 2.3f ? config.sizeCamOther : config.sizeCamOrginal;
        Relayout();
        return true;
    }

    /// <summary>Lays the board out again where it stands, carrying every ring and its motion along with its stick.</summary>
    private void Relayout()
    {
        int n = sticks.Count;
        if (stickPlaces.Length < n) stickPlaces = new Vector3[n];
        for (int i = 0; i < n; i++) stickPlaces[i] = sticks[i].transform.position;
        stickPlaceCount = n;
        SortSticks();
        followPlace ??= FollowPlace;
        for (int i = 0; i < n; i++)
        {
            var list = sticks[i].hops;
            for (int j = 0; j < list.Count; j++)
            {
                var ring = list[j];
                var t = ring.transform;
                t.position = FollowPlace(t.position);
                if (ring.travelTarget is not null) ring.slot = FollowPlace(ring.slot);
                world.Tweens.Remap(t, followPlace);
            }
        }
        stickPlaceCount = 0;
    }

    /// <summary>A point over a stick (the one nearest it in the layout before) carried to that stick's new place.</summary>
    private Vector3 FollowPlace(Vector3 point)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < stickPlaceCount; i++)
        {
            var was = stickPlaces[i];
            float dx = point.X - was.X, dz = point.Z - was.Z;
            float d = dx * dx + dz * dz;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        if (best < 0) return point;
        var now = sticks[best].transform.position;
        var before = stickPlaces[best];
        return new Vector3(point.X + now.X - before.X, point.Y, point.Z + now.Z - before.Z);
    }
}
