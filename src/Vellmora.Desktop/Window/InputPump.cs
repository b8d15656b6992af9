using System.Numerics;
using Raylib_cs;
using Vellmora.Engine;

namespace Vellmora.Desktop.Window;

/// <summary>
/// Collects mouse and keyboard edges between frames. Raylib compares the button state at one poll with
/// the last, so a press and release inside one poll vanish; the runner therefore polls every couple of
/// milliseconds while it waits for the next frame, and this pump reads the edges after every poll. A
/// click is routed on its press; a release whose press went unseen still counts as a click. A press
/// and release delivered to the window together (some synthetic input does this) stay invisible to
/// raylib; a real button is held far longer than one poll.
/// </summary>
internal sealed class InputPump
{
    private static readonly (KeyboardKey key, KeyCode code)[] Keys =
    {
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Enter),
        (KeyboardKey.KpEnter, KeyCode.Enter), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Z, KeyCode.Z),
        (KeyboardKey.U, KeyCode.U), (KeyboardKey.R, KeyCode.R), (KeyboardKey.N, KeyCode.N), (KeyboardKey.S, KeyCode.S),
        (KeyboardKey.A, KeyCode.A), (KeyboardKey.H, KeyCode.H), (KeyboardKey.M, KeyCode.M), (KeyboardKey.F11, KeyCode.F11),
        (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right), (KeyboardKey.Up, KeyCode.Up),
        (KeyboardKey.Down, KeyCode.Down), (KeyboardKey.One, KeyCode.D1), (KeyboardKey.Two, KeyCode.D2),
        (KeyboardKey.Three, KeyCode.D3), (KeyboardKey.Four, KeyCode.D4), (KeyboardKey.Five, KeyCode.D5),
        (KeyboardKey.Six, KeyCode.D6), (KeyboardKey.Seven, KeyCode.D7), (KeyboardKey.Eight, KeyCode.D8),
        (KeyboardKey.Nine, KeyCode.D9), (KeyboardKey.Zero, KeyCode.D0), (KeyboardKey.Kp1, KeyCode.D1),
        (KeyboardKey.Kp2, KeyCode.D2), (KeyboardKey.Kp3, KeyCode.D3), (KeyboardKey.Kp4, KeyCode.D4),
        (KeyboardKey.Kp5, KeyCode.D5), (KeyboardKey.Kp6, KeyCode.D6), (KeyboardKey.Kp7, KeyCode.D7),
        (KeyboardKey.Kp8, KeyCode.D8), (KeyboardKey.Kp9, KeyCode.D9), (KeyboardKey.Kp0, KeyCode.D0),
    };

    private readonly List<Vector2> clicks = new(8);
    private readonly List<KeyCode> keys = new(8);
    private bool pressSeen;

    /// <summary>Reads what the latest poll changed.</summary>
    public void Collect()
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            clicks.Add(Raylib.GetMousePosition());
            pressSeen = true;
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            if (!pressSeen) clicks.Add(Raylib.GetMousePosition());
            pressSeen = false;
        }
        // Raylib queues key presses, so a key pressed and let go within one poll is still here.
        int k;
        while ((k = Raylib.GetKeyPressed()) != 0) keys.Add(Map((KeyboardKey)k));
    }

    /// <summary>Hands everything collected since the last frame to the world.</summary>
    public void Deliver(World world)
    {
        for (int i = 0; i < clicks.Count; i++) world.Input.QueueClick(clicks[i]);
        for (int i = 0; i < keys.Count; i++)
            if (keys[i] != KeyCode.None) world.Input.QueueKey(keys[i]);
        clicks.Clear();
        keys.Clear();
    }

    internal static KeyCode Map(KeyboardKey key)
    {
        for (int i = 0; i < Keys.Length; i++)
            if (Keys[i].key == key) return Keys[i].code;
        return KeyCode.None;
    }
}
