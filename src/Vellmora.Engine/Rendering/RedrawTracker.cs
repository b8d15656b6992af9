using System.Numerics;

namespace Vellmora.Engine;

/// <summary>The parts of a picture that can be drawn again on their own.</summary>
[Flags]
public enum DrawLayers
{
    None = 0,

    /// <summary>The screens and the bursts, drawn flat over the board.</summary>
    Screens = 1,

    /// <summary>The board in 3D and what lies on it (glows, symbols): the costly part.</summary>
    Board = 2,

    All = Screens | Board,
}

/// <summary>
/// State that a backend draws on the board but that no engine component describes (a glow under the
/// pointer, a symbol switched on): the component that owns it adds it to the board's description, so a
/// change to it asks for the board to be drawn again.
/// </summary>
public interface IDrawnState
{
    void AddTo(ref DrawnDigest digest);
}

/// <summary>A running 64-bit digest of drawn values; equal pictures give equal digests.</summary>
public struct DrawnDigest
{
    private ulong h;

    public DrawnDigest(ulong seed) => h = seed ^ 0x9E3779B97F4A7C15UL;

    public readonly ulong Value => h;

    public void Add(ulong v)
    {
        h ^= v * 0xC2B2AE3D27D4EB4FUL;
        h = ((h << 31) | (h >> 33)) * 0x9E3779B185EBCA87UL;
    }

    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(bool v) => Add(v ? 1UL : 2UL);

    public void Add(float v) => Add((ulong)(uint)BitConverter.SingleToInt32Bits(v));

    public void Add(double v) => Add((ulong)BitConverter.DoubleToInt64Bits(v));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Color c)
    {
        Add(c.r);
        Add(c.g);
        Add(c.b);
        Add(c.a);
    }

    public void Add(string? s)
    {
        if (s is null)
        {
            Add(0UL);
            return;
        }
        Add(s.Length);
        for (int i = 0; i < s.Length; i++) Add((ulong)s[i]);
    }
}

/// <summary>
/// Knows whether the picture on screen still shows the world. After each frame the world's drawn state
/// (every live mesh renderer, camera, screen element and running burst, the screen's size, and what
/// components owning extra drawn state add) is folded into one digest for the board and one for the
/// screens, and compared with the digests of the picture last drawn: a tween, a routine or an update
/// that moves, recolours, shows, hides, fades or relabels anything changes one of them; a world where
/// only clocks tick changes neither, so nothing needs drawing. A running burst is drawn from the time
/// since it began, so it changes the digest every frame until it ends. The host adds what the world
/// cannot know (the window resized, shown again or refocused) with <see cref="Request"/>.
/// </summary>
public sealed class RedrawTracker
{
    private readonly World world;
    private ulong board, screens;
    private ulong drawnBoard, drawnScreens;
    private DrawLayers requested = DrawLayers.All;
    private int hierarchyVersion;

    internal RedrawTracker(World world) => this.world = world;

    /// <summary>Asks for the layers to be drawn again whatever the digests say.</summary>
    public void Request(DrawLayers layers = DrawLayers.All) => requested |= layers;

    /// <summary>A parent changed somewhere: draw order and layout follow the tree.</summary>
    internal void HierarchyChanged() => hierarchyVersion++;

    /// <summary>Which layers differ from the picture last drawn; call once after a frame.</summary>
    public DrawLayers Evaluate()
    {
        Compute();
        var need = requested;
        if (board != drawnBoard) need |= DrawLayers.Board;
        if (screens != drawnScreens) need |= DrawLayers.Screens;
        return need;
    }

    /// <summary>The layers just drawn now match the world as it was last evaluated.</summary>
    public void Drawn(DrawLayers layers)
    {
        if ((layers & DrawLayers.Board) != 0) drawnBoard = board;
        if ((layers & DrawLayers.Screens) != 0) drawnScreens = screens;
        requested &= ~layers;
    }

    private void Compute()
    {
        var b = new DrawnDigest(1);
        var s = new DrawnDigest(2);
        b.Add(world.Screen.width);
        b.Add(world.Screen.height);
        s.Add(world.Screen.width);
        s.Add(world.Screen.height);
        s.Add(hierarchyVersion);
        var list = world.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is null || c.destroyed || !c.isActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer r:
                    b.Add(i);
                    b.Add((int)r.mesh);
                    b.Add(r.material.color);
                    b.Add(r.material.style);
                    b.Add(r.transform.position);
                    b.Add(r.transform.lossyScale);
                    break;
                case Camera cam:
                    b.Add(i);
                    b.Add(cam.orthographicSize);
                    b.Add(cam.forward);
                    b.Add(cam.up);
                    b.Add(cam.background);
                    b.Add(cam.transform.position);
                    // The bursts in the world are placed through the camera.
                    s.Add(cam.orthographicSize);
                    s.Add(cam.transform.position);
                    break;
                case ParticleEffect e:
                    if (!e.isPlaying) break;
                    s.Add(i);
                    s.Add((int)e.style);
                    s.Add(e.Progress);
                    s.Add(e.seed);
                    s.Add(e.transform.position + e.offset);
                    s.Add(e.color);
                    s.Add(e.count);
                    s.Add(e.speed);
                    s.Add(e.screenSpace);
                    break;
                case Canvas canvas:
                    s.Add(i);
                    s.Add(canvas.sortOrder);
                    break;
                case RectElement rect:
                    s.Add(i);
                    s.Add(rect.anchorMin);
                    s.Add(rect.anchorMax);
                    s.Add(rect.pivot);
                    s.Add(rect.anchoredPosition);
                    s.Add(rect.sizeDelta);
                    s.Add(rect.transform.localScale);
                    break;
                case UiImage image:
                    s.Add(i);
                    s.Add(image.color);
                    s.Add(image.sprite);
                    s.Add(image.cornerRadius);
                    s.Add(image.outline);
                    s.Add(image.outlineWidth);
                    break;
                case UiText text:
                    s.Add(i);
                    s.Add(text.text);
                    s.Add(text.fontSize);
                    s.Add(text.color);
                    s.Add((int)text.align);
                    s.Add(text.highlight);
                    break;
                case UiGroup group:
                    s.Add(i);
                    s.Add(group.alpha);
                    break;
            }
            if (c is IDrawnState extra)
            {
                b.Add(i);
                extra.AddTo(ref b);
            }
        }
        board = b.Value;
        screens = s.Value;
    }
}
