/*
 * Checks the camera conversion used for drawing by projecting fixed points twice, through the
 * engine's camera and through raylib's, and comparing pixels. MakeCamera builds a new world and
 * camera for each case, and CameraMapping.TryBuild converts that camera. Points must go through
 * CameraMapping.Flip before raylib sees them, since the converted camera works in the flipped
 * space. The remaining tests pin the screen directions on their own and the cameras that TryBuild
 * must refuse.
 */
using System.Numerics;
using Raylib_cs;
using Vellmora.Desktop.Rendering;
using Vellmora.Engine;

namespace Vellmora.Desktop.Tests.Rendering;

/// <summary>
/// What raylib draws must land where the game's click routing looks: raylib's own projection of the
/// converted camera is compared with the engine's WorldToScreenPoint. Raylib's projection maths needs
/// no window, so this runs anywhere.
/// </summary>
public sealed class CameraMappingTests
{
    /// <summary>
    /// The directions are not unit vectors: (0, -0.8, 1) is about 1.28 long. Portrait and landscape
    /// windows are mixed so that an error in the aspect ratio shows.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, int> Cameras => new()
    {
        // forward, position, orthographic size, window width, height
        { new Vector3(0, -0.8f, 1f), new Vector3(2.25f, 24f, -17f), 4.6f, 540, 960 },
        { new Vector3(0, -0.6f, 1f), new Vector3(0, 5f, -10f), 6.8f, 1080, 1920 },
        { new Vector3(0.3f, -0.5f, 1f), new Vector3(-1f, 3f, -8f), 5f, 800, 600 },
        { new Vector3(0, 0, 1f), new Vector3(0, 1f, -5f), 3f, 300, 900 },
    };

    /// <summary>
    /// The points lie on both sides of zero on each axis, because a mirrored axis would leave a
    /// point at zero on it unmoved.
    /// </summary>
    private static readonly Vector3[] Points =
    {
        Vector3.Zero, new(1.5f, 0, 0), new(-3f, 0.42f, 0), new(0, 2f, 3.2f), new(4.5f, -0.3f, 3.2f), new(-2f, 1.26f, -1f),
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Raylib_projects_every_point_onto_the_pixel_the_engine_expects(Vector3 forward, Vector3 position, float size, int w, int h)
    {
        var (world, camera) = MakeCamera(forward, position, size);
        // WorldToScreenPoint reads the size from this screen while raylib is handed w and h, so
        // the two must agree before projecting.
        world.Screen.Resize(w, h);
        Assert.True(CameraMapping.TryBuild(camera, out var raylibCamera));
        foreach (var p in Points)
        {
            var expected = camera.WorldToScreenPoint(p, world.Screen);
            var drawn = Raylib.GetWorldToScreenEx(CameraMapping.Flip(p), raylibCamera, w, h);
            Assert.True(Vector2.Distance(expected, drawn) < 0.05f, $"{p}: engine {expected}, raylib {drawn}");
        }
    }

    [Fact]
    public void Right_in_the_world_stays_right_on_screen_and_up_stays_up()
    {
        var (world, camera) = MakeCamera(new Vector3(0, -0.8f, 1f), new Vector3(0, 20f, -15f), 5f);
        Assert.True(CameraMapping.TryBuild(camera, out var raylibCamera));
        var left = Raylib.GetWorldToScreenEx(CameraMapping.Flip(new Vector3(-1, 0, 0)), raylibCamera, 540, 960);
        var right = Raylib.GetWorldToScreenEx(CameraMapping.Flip(new Vector3(1, 0, 0)), raylibCamera, 540, 960);
        var high = Raylib.GetWorldToScreenEx(CameraMapping.Flip(new Vector3(0, 2, 0)), raylibCamera, 540, 960);
        Assert.True(right.X > left.X);
        // Screen y grows downwards, so the point two units up must have the smaller Y.
        Assert.True(high.Y < left.Y);
        _ = world;
    }

    /// <summary>
    /// In order: no direction, a view straight along the vertical axis, zero size, and NaN, which a
    /// plain "size &lt;= 0" test would let through.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 5f)]
    [InlineData(0f, 1f, 0f, 5f)]
    [InlineData(0f, -0.8f, 1f, 0f)]
    [InlineData(0f, -0.8f, 1f, float.NaN)]
    public void A_camera_that_cannot_see_is_not_drawn(float fx, float fy, float fz, float size)
    {
        var (_, camera) = MakeCamera(new Vector3(fx, fy, fz), Vector3.Zero, size);
        Assert.False(CameraMapping.TryBuild(camera, out _));
    }

    private static (World world, Vellmora.Engine.Camera camera) MakeCamera(Vector3 forward, Vector3 position, float size)
    {
        var world = new World(new ManualClockSource());
        // The world is entered only while the camera is built; the scope ends on return, so the
        // tests project outside it.
        using var _ = world.Enter();
        var go = world.CreateObject("Camera");
        var camera = go.AddComponent<Vellmora.Engine.Camera>();
        camera.forward = forward;
        camera.orthographicSize = size;
        go.transform.position = position;
        return (world, camera);
    }
}
