using System.Numerics;
using Raylib_cs;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// Turns the game's camera into raylib's. The game's world is left-handed (z away from the viewer),
/// raylib's is right-handed, so every position and direction has its z negated; x stays to the right
/// and y up on screen, and a point lands on the pixel the game's click routing expects.
/// </summary>
internal static class CameraMapping
{
    public static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static bool TryBuild(Vellmora.Engine.Camera camera, out Camera3D result)
    {
        result = default;
        var forward = camera.forward;
        if (!(forward.LengthSquared() > 1e-12f)) return false;
        forward = Vector3.Normalize(forward);
        if (!(Vector3.Cross(camera.up, forward).LengthSquared() > 1e-12f)) return false;
        if (!(camera.orthographicSize > 0f) || !float.IsFinite(camera.orthographicSize)) return false;
        // An orthographic view is the same from anywhere along its axis; backing off keeps the near
        // plane well clear of the board.
        var eye = camera.transform.position - forward * RenderLook.CameraBackOff;
        result = new Camera3D
        {
            Position = Flip(eye),
            Target = Flip(eye + forward),
            Up = Flip(camera.TrueUp),
            FovY = camera.orthographicSize * 2f,
            Projection = CameraProjection.Orthographic,
        };
        return true;
    }

    /// <summary>Direction from the board towards the viewer, in raylib's space.</summary>
    public static Vector3 TowardsViewer(Vellmora.Engine.Camera camera) => Flip(-Vector3.Normalize(camera.forward));
}
