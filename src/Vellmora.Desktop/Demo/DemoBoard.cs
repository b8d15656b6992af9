/*
 * Builds a small, fixed scene in a new world without going through any level or game-rule code.
 * Create makes the world and enters it, then Build adds the camera, plate, sticks with their
 * rings, particle burst and canvas. The layout comes from the Rings table, the spacing constants
 * and the two public position methods, which Build itself uses, so a caller asking where a ring
 * rests gets the same answer as the scene. The only state kept here is constant tables; everything
 * created belongs to the returned world.
 */
using System.Numerics;
using Vellmora.Engine;

namespace Vellmora.Desktop.Demo;

/// <summary>
/// A fixed board that exercises every part of the renderer (each mesh kind, ring styles, a lid, a
/// burst, a panel with text) independently of the game's rules. The window test photographs it and
/// checks each ring's colour at the pixel the game's camera maths predicts.
/// </summary>
public static class DemoBoard
{
    public const float StickSpacing = 1.5f;
    /// <summary>
    /// The pole height and the lid height are derived from this too, so changing it moves them
    /// along with the rings.
    /// </summary>
    public const float RingPitch = 0.42f;
    public const float StickY = -0.3f;

    /// <summary>Ring colours by stick, bottom ring first.</summary>
    public static readonly Color[][] Rings =
    {
        new[] { Color.FromHex(0xE8453C), Color.FromHex(0xE8453C), Color.FromHex(0x2F80ED), Color.FromHex(0xF2C94C) },
        new[] { Color.FromHex(0x27AE60), Color.FromHex(0x9B51E0), Color.FromHex(0x27AE60) },
        new[] { Color.FromHex(0xF2994A), Color.FromHex(0xF2994A), Color.FromHex(0xF2994A), Color.FromHex(0xF2994A) },
        new[] { Color.FromHex(0x2F80ED), Color.FromHex(0xE8453C) },
    };

    public static readonly Color Background = Color.FromHex(0x6C7FD8);

    /// <summary>
    /// The seed is fixed, so random draws from the world start the same on every run. The world
    /// stays entered while Build creates objects, and that scope closes on return.
    /// </summary>
    public static World Create(IClockSource clock, ILogSink? log = null)
    {
        var world = new World(clock, log, seed: 7);
        using var _ = world.Enter();
        Build(world);
        return world;
    }

    /// <summary>
    /// Centres the row on x = 0: with four sticks the middle index is 1.5, so they stand at -2.25,
    /// -0.75, 0.75 and 2.25.
    /// </summary>
    public static Vector3 StickPosition(int stick) =>
        new((stick - (Rings.Length - 1) * 0.5f) * StickSpacing, StickY, 0f);

    /// <summary>Where ring <paramref name="slot"/> of <paramref name="stick"/> rests.</summary>
    public static Vector3 RingPosition(int stick, int slot) => StickPosition(stick) with { Y = slot * RingPitch };

    private static void Build(World world)
    {
        var camGo = world.CreateObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.forward = Vector3.Normalize(new Vector3(0, -0.8f, 1f));
        cam.background = Background;
        cam.orthographicSize = 4.2f;
        // Steps back 30 units along the view direction, so the line of sight passes through (0,
        // 0.9, 0) whatever the tilt.
        camGo.transform.position = new Vector3(0, 0.9f, 0) - cam.forward * 30f;
        world.Render.mainCamera = cam;

        var plate = Mesh(world, "Plate", MeshKind.Plate, Color.FromHex(0xE9ECF7));
        plate.transform.position = new Vector3(0, StickY, 0);
        plate.transform.localScale = new Vector3(Rings.Length * StickSpacing + 0.6f, 1f, 2.2f);

        for (int s = 0; s < Rings.Length; s++)
        {
            var stick = world.CreateObject("Stick" + s);
            stick.transform.position = StickPosition(s);
            Mesh(world, "Base", MeshKind.StickBase, Color.FromHex(0x3B4A7A), stick.transform);
            var pole = Mesh(world, "Pole", MeshKind.StickPole, Color.FromHex(0xC9D1EA), stick.transform);
            // Only the pole is scaled, to 4 * 0.42 + 0.5 = 2.18, so its siblings under the stick
            // keep their proportions. Every pole has room for four rings, however many it holds.
            pole.transform.localScale = new Vector3(1, 4 * RingPitch + 0.5f, 1);
            for (int j = 0; j < Rings[s].Length; j++)
            {
                // Rings get no parent because RingPosition gives world coordinates.
                var ring = Mesh(world, "Ring", MeshKind.Ring, Rings[s][j]);
                // Shapes and finishes of the plain page: a pattern's ink could lie exactly where the
                // window test reads each ring's colour.
                ring.material.style = (s * 4 + j) * 5 % Game.App.RingSkins.PerPage;
                ring.transform.position = RingPosition(s, j);
            }
            // The length test comes first because shorter sticks have no index 3. Only the bottom
            // and top colours are compared; with this table just stick 2 gets a lid.
            if (Rings[s].Length == 4 && Rings[s][0] == Rings[s][3])
            {
                var lid = Mesh(world, "Lid", MeshKind.Lid, Color.FromHex(0xF4D27A), stick.transform);
                lid.transform.localPosition = new Vector3(0, 4 * RingPitch + 0.5f, 0);
            }
        }

        var burst = world.CreateObject("Burst").AddComponent<ParticleEffect>();
        burst.style = ParticleStyle.Confetti;
        burst.count = 60;
        burst.duration = 3f;
        burst.speed = 5f;
        burst.transform.position = new Vector3(0, 2.5f, 0);
        burst.Play();

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectElement>().Stretch();
        var panel = world.CreateObject("Banner", canvas.transform);
        var rect = panel.AddComponent<RectElement>();
        // Anchored at the top centre, so the negative y below moves the banner down from the
        // canvas edge.
        rect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        rect.anchoredPosition = new Vector2(0, -120);
        rect.sizeDelta = new Vector2(760, 150);
        var image = panel.AddComponent<UiImage>();
        image.color = new Color(1f, 1f, 1f, 0.9f);
        image.cornerRadius = 40;
        var label = world.CreateObject("Label", panel.transform);
        label.AddComponent<RectElement>().Stretch();
        var text = label.AddComponent<UiText>();
        text.text = "LEVEL 12";
        text.fontSize = 72;
        text.color = Color.FromHex(0x2B3463);

        var tray = world.CreateObject("Icons", canvas.transform);
        var trayRect = tray.AddComponent<RectElement>();
        trayRect.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        trayRect.anchoredPosition = new Vector2(0, 140);
        trayRect.sizeDelta = new Vector2(1000, 150);
        var trayImage = tray.AddComponent<UiImage>();
        trayImage.color = Color.FromHex(0x2B3463, 0.85f);
        trayImage.cornerRadius = 75;
        for (int i = 0; i < Icons.Length; i++)
        {
            var icon = world.CreateObject(Icons[i], tray.transform);
            var r = icon.AddComponent<RectElement>();
            // Centres eight icons in the tray: x runs from -413 to 413, and with a width of 96 the
            // outermost edges reach 461, inside the tray's half width of 500.
            r.anchoredPosition = new Vector2((i - (Icons.Length - 1) * 0.5f) * 118f, 0);
            r.sizeDelta = new Vector2(96, 96);
            var img = icon.AddComponent<UiImage>();
            img.sprite = Icons[i];
            img.color = i == 0 ? Color.FromHex(0x56CCF2) : Color.White;
        }
    }

    private static readonly string[] Icons =
        { "icon:gem", "icon:hand", "icon:settings", "icon:restart", "icon:undo", "icon:add", "icon:skip", "icon:close" };

    /// <summary>
    /// Each call makes its own Material, so a style set on one ring leaves the others alone.
    /// </summary>
    private static MeshRenderer Mesh(World world, string name, MeshKind kind, Color color, Transform? parent = null)
    {
        var r = world.CreateObject(name, parent).AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.material = new Material(name, color);
        return r;
    }
}
