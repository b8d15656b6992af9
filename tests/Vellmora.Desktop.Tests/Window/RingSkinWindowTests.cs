using System.Numerics;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Desktop.Window;
using Vellmora.Engine;
using Vellmora.Game.App;

namespace Vellmora.Desktop.Tests.Window;

/// <summary>
/// Every skin with every ring colour, drawn by the real renderer in a hidden window, a few skins at a
/// time under the classic skin (each skin in two rows of six colours, to suit the portrait window): a
/// player must be able to tell the twelve colours apart in each skin, and to recognise each colour from
/// the classic skin. The pictures are kept under "screenshots" next to the tests for a person to look at.
/// </summary>
[Collection(nameof(InProcessWindow))]
public sealed class RingSkinWindowTests : IDisposable
{
    private const float ColumnPitch = 1.2f, RowPitch = 1.02f;
    private const int Columns = 6, Width = 560, Height = 1000;
    private static readonly Color Backdrop = Color.FromHex(0x7A7F8C);
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static Vector3 Right(Camera c) => Vector3.Normalize(Vector3.Cross(c.TrueUp, c.forward));

    /// <summary>The classic skin, then skins <paramref name="first"/> to <paramref name="last"/>, from the top.</summary>
    private static int[] Rows(int first, int last)
    {
        var rows = new List<int> { 0 };
        for (int s = first; s <= last; s++) rows.Add(s);
        return rows.ToArray();
    }

    /// <summary>Skins by row, colours by column; each ring's centre is where the camera maps it.</summary>
    private static World Swatch(IClockSource clock, int[] rows, out Camera camera)
    {
        var world = new World(clock, null, seed: 3);
        using var _ = world.Enter();
        var camGo = world.CreateObject("Camera");
        camera = camGo.AddComponent<Camera>();
        camera.forward = Vector3.Normalize(new Vector3(0, -0.8f, 1f));
        camera.background = Backdrop;
        camera.orthographicSize = MathF.Max(rows.Length * 2 * RowPitch * 0.5f + 0.3f, (Columns * ColumnPitch * 0.5f + 0.15f) * Height / Width);
        camGo.transform.position = -camera.forward * 30f;
        world.Render.mainCamera = camera;
        for (int row = 0; row < rows.Length; row++)
        for (int colour = 0; colour < Palette.Rings.Length; colour++)
        {
            var ring = world.CreateObject("Ring");
            ring.transform.position = RingCentre(camera, rows.Length, row, colour) - new Vector3(0, RingSkins.Get(rows[row]).height * 0.5f, 0);
            ring.AddComponent<MeshRenderer>().SetLook(MeshKind.Ring, new Material("ring", Color.FromHex(Palette.Rings[colour].rgb), rows[row]));
        }
        return world;
    }

    private static Vector3 RingCentre(Camera camera, int rowCount, int row, int colour)
    {
        int line = row * 2 + colour / Columns;
        return Right(camera) * ((colour % Columns - (Columns - 1) * 0.5f) * ColumnPitch)
               + camera.TrueUp * ((rowCount * 2 - 1) * 0.5f - line) * RowPitch;
    }

    /// <summary>The mean colour (CIE Lab) of the ring's pixels near its centre: whatever differs from the backdrop.</summary>
    private static Vector3 RingLab(Picture p, Vector2 centre, float pixelsPerUnit)
    {
        var back = Lab(p[1, Math.Clamp((int)centre.Y, 0, p.Height - 1)]);
        var sum = Vector3.Zero;
        int n = 0;
        int rx = (int)(0.5f * pixelsPerUnit), ry = (int)(0.2f * pixelsPerUnit);
        for (int dy = -ry; dy <= ry; dy++)
        for (int dx = -rx; dx <= rx; dx++)
        {
            int x = (int)centre.X + dx, y = (int)centre.Y + dy;
            if (x < 0 || y < 0 || x >= p.Width || y >= p.Height) continue;
            var lab = Lab(p[x, y]);
            if (Vector3.Distance(lab, back) < 6f) continue;
            sum += lab;
            n++;
        }
        Assert.True(n > rx * ry, "a ring near " + centre + " covers only " + n + " pixels");
        return sum / n;
    }

    [DisplayTheory]
    [InlineData(1, 4)]
    [InlineData(5, 8)]
    [InlineData(9, 13)]
    [InlineData(14, 17)]
    [InlineData(18, 22)]
    [InlineData(23, 26)]
    public void Each_skin_keeps_the_twelve_ring_colours_apart_and_recognisable(int first, int last)
    {
        var rows = Rows(first, last);
        var shot = temp.File("skins.png");
        var window = new WindowSettings { hidden = true, width = Width, height = Height, screenshotPath = shot, screenshotAfter = 0.1 };
        var error = new StringWriter();
        int code = WindowRunner.Run(clock => Swatch(clock, rows, out _), window, new RecordingLogSink(), error);
        Assert.True(code == 0, "exit code " + code + "\n" + error);
        Keep(shot, "ring-skins-" + (first + 1) + "-to-" + (last + 1) + ".png");
        var picture = Picture.Load(shot);
        var world = Swatch(new ManualClockSource(), rows, out var cam);
        world.Screen.Resize(picture.Width, picture.Height);
        float pixelsPerUnit = picture.Height / (2f * cam.orthographicSize);

        var means = new Vector3[rows.Length, Palette.Rings.Length];
        for (int row = 0; row < rows.Length; row++)
        for (int colour = 0; colour < Palette.Rings.Length; colour++)
            means[row, colour] = RingLab(picture, cam.WorldToScreenPoint(RingCentre(cam, rows.Length, row, colour), world.Screen), pixelsPerUnit);

        // A skin may tint every ring alike (gold trim warms them, pearl lightens them); what must hold is
        // that, the tint allowed for, each colour still lands on its own classic colour.
        var tint = new Vector3[rows.Length];
        for (int skin = 0; skin < rows.Length; skin++)
        {
            for (int c = 0; c < Palette.Rings.Length; c++) tint[skin] += means[skin, c] - means[0, c];
            tint[skin] /= Palette.Rings.Length;
        }
        var problems = new List<string>();
        for (int skin = 0; skin < rows.Length; skin++)
        {
            var name = RingSkins.Get(rows[skin]).name;
            for (int c = 0; c < Palette.Rings.Length; c++)
            {
                for (int d = c + 1; d < Palette.Rings.Length; d++)
                {
                    float apart = Vector3.Distance(means[skin, c], means[skin, d]);
                    if (apart < MinApart) problems.Add($"{name}: {Palette.Rings[c].type} and {Palette.Rings[d].type} only {apart:0.0} apart");
                }
                var seen = means[skin, c] - tint[skin];
                int nearest = 0;
                for (int k = 1; k < Palette.Rings.Length; k++)
                    if (Vector3.Distance(seen, means[0, k]) < Vector3.Distance(seen, means[0, nearest])) nearest = k;
                if (nearest != c) problems.Add($"{name}: {Palette.Rings[c].type} looks like the classic {Palette.Rings[nearest].type}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>A colour difference (CIE76) that reads as a different colour at a glance, not a shade.</summary>
    private const float MinApart = 14f;

    private static void Keep(string shot, string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        File.Copy(shot, Path.Combine(folder, name), overwrite: true);
    }

    private static Vector3 Lab((byte r, byte g, byte b) c)
    {
        static float Linear(byte v)
        {
            float s = v / 255f;
            return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
        }
        float r = Linear(c.r), g = Linear(c.g), b = Linear(c.b);
        float x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        float y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        float z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }
}
