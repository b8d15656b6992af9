using System.Numerics;

namespace Vellmora.Engine;

/// <summary>
/// An orthographic camera looking along <see cref="forward"/>. orthographicSize is half the visible
/// height in world units, as the board layout expects. The world is left-handed (x right, y up, z away
/// from the viewer); a right-handed backend flips z when it draws.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize = 5f;
    public Vector3 forward = Vector3.Normalize(new Vector3(0, -0.6f, 1f));
    public Vector3 up = Vector3.UnitY;
    public Color background = new(0.12f, 0.14f, 0.2f);

    public Vector3 Right => Vector3.Normalize(Vector3.Cross(up, forward));

    public Vector3 TrueUp => Vector3.Normalize(Vector3.Cross(forward, Right));

    /// <summary>The ray through a pixel (origin at the pixel on the camera plane).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel, Screen screen)
    {
        float halfH = orthographicSize;
        float halfW = halfH * screen.width / screen.height;
        float nx = pixel.X / screen.width * 2f - 1f;
        float ny = 1f - pixel.Y / screen.height * 2f;
        var f = Vector3.Normalize(forward);
        var origin = transform.position + Right * (nx * halfW) + TrueUp * (ny * halfH);
        return (origin, f);
    }

    /// <summary>Where a world point appears in the window, in pixels from the top-left.</summary>
    public Vector2 WorldToScreenPoint(Vector3 point, Screen screen)
    {
        float halfH = orthographicSize;
        float halfW = halfH * screen.width / screen.height;
        var d = point - transform.position;
        float x = Vector3.Dot(d, Right) / halfW;
        float y = Vector3.Dot(d, TrueUp) / halfH;
        return new Vector2((x + 1f) * 0.5f * screen.width, (1f - y) * 0.5f * screen.height);
    }
}
