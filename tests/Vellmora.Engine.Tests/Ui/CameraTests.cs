/*
 * Checks the orthographic camera's two conversions, pixel to ray and world point to pixel, against
 * each other over random cameras and window sizes. A last test fixes the scale and the axis
 * directions with worked numbers, which a round trip alone would not reveal.
 */
using System.Numerics;
using CsCheck;

namespace Vellmora.Engine.Tests.Ui;

public class CameraTests
{
    /// <summary>
    /// Each sample builds its own world, so no state carries over. The filter drops directions
    /// within about 18 degrees of vertical (cosine 0.95) and those too short to give a steady
    /// direction. The forward vector is set without being normalised.
    /// </summary>
    private static readonly Gen<(Camera camera, Screen screen)> Cameras =
        Gen.Select(
            Gen.Float[-20f, 20f].Array[3],
            Gen.Float[-1f, 1f].Array[3],
            Gen.Float[0.5f, 20f],
            Gen.Int[100, 4000],
            Gen.Int[100, 4000])
        .Where(g => Math.Abs(g.Item2[1]) < 0.95f * new Vector3(g.Item2[0], g.Item2[1], g.Item2[2]).Length()
                    && new Vector3(g.Item2[0], g.Item2[1], g.Item2[2]).Length() > 0.1f)
        .Select(g =>
        {
            var world = new World(new ManualClockSource());
            var cam = world.CreateObject("Camera").AddComponent<Camera>();
            cam.transform.position = new Vector3(g.Item1[0], g.Item1[1], g.Item1[2]);
            cam.forward = new Vector3(g.Item2[0], g.Item2[1], g.Item2[2]);
            cam.orthographicSize = g.Item3;
            world.Screen.Resize(g.Item4, g.Item5);
            return (cam, world.Screen);
        });

    [Fact]
    public void A_pixel_cast_into_the_world_comes_back_to_the_same_pixel()
    {
        Gen.Select(Cameras, Gen.Float[0f, 1f], Gen.Float[0f, 1f], Gen.Float[-30f, 30f]).Sample((c, u, v, depth) =>
        {
            var (camera, screen) = c;
            var pixel = new Vector2(u * screen.width, v * screen.height);
            var (origin, dir) = camera.ScreenPointToRay(pixel, screen);
            var back = camera.WorldToScreenPoint(origin + dir * depth, screen);
            // The view is orthographic, so moving along the ray by any depth, even backwards, must
            // not move the pixel.
            return Vector2.Distance(pixel, back) < 0.05f && MathF.Abs(dir.Length() - 1f) < 1e-5f;
        });
    }

    [Fact]
    public void The_ray_through_a_points_pixel_passes_through_the_point()
    {
        Gen.Select(Cameras, Gen.Float[-30f, 30f].Array[3]).Sample((c, p) =>
        {
            var (camera, screen) = c;
            var point = new Vector3(p[0], p[1], p[2]);
            var (origin, dir) = camera.ScreenPointToRay(camera.WorldToScreenPoint(point, screen), screen);
            var offset = point - origin;
            // Taking away the part along the ray leaves the distance from the line, which also
            // works for points behind the origin. The tolerance grows with distance: at 49 units
            // it is 0.05.
            var miss = offset - dir * Vector3.Dot(offset, dir);
            return miss.Length() < 1e-3f * (1f + offset.Length());
        });
    }

    [Fact]
    public void The_view_is_two_orthographic_sizes_high_and_as_wide_as_the_window_shape()
    {
        var world = new World(new ManualClockSource());
        world.Screen.Resize(500, 1000);
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.forward = Vector3.UnitZ;
        cam.orthographicSize = 6f;

        // 1000 pixels show 12 units, so the 500 pixels across show 6. Y = 6 is therefore the top
        // row, pixel 0, and X = 3 the right edge, whatever the Z.
        Assert.Equal(new Vector2(250, 500), cam.WorldToScreenPoint(Vector3.Zero, world.Screen));
        Assert.Equal(new Vector2(250, 0), cam.WorldToScreenPoint(new Vector3(0, 6, 3), world.Screen));
        Assert.Equal(new Vector2(500, 1000), cam.WorldToScreenPoint(new Vector3(3, -6, 0), world.Screen));
    }
}
