using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Ui;

/// <summary>A tutorial hand that stays over its stick wherever the board is laid out, bobbing gently.</summary>
public sealed class GuideHand : Component
{
    public int stickIndex;

    /// <summary>The board whose stick the hand points at; handed in by the scene assembly.</summary>
    public GameManager? manager;
    public float bob = 24f;

    private RectElement? rect;

    protected override void Awake() => rect = GetComponent<RectElement>();

    protected override void Update()
    {
        var gm = manager;
        var cam = world.Render.mainCamera;
        if (rect is null || gm is null || cam is null || stickIndex >= gm.sticks.Count) return;
        var stick = gm.sticks[stickIndex].transform.position;
        var pixel = cam.WorldToScreenPoint(stick + new Vector3(0, 2.3f, 0), world.Screen);
        var s = world.Screen;
        float scale = s.UiScale;
        var reference = new Vector2(pixel.X / scale, (s.height - pixel.Y) / scale);
        var parent = transform.parent?.gameObject.GetComponent<RectElement>()?.GetRect()
                     ?? new UiRect(0, 0, s.CanvasWidth, s.CanvasHeight);
        // A board drawn larger than the phone's beside the screens (a wide window) gets a hand as much larger.
        float grow = Math.Clamp(s.height / (2f * cam.orthographicSize) / scale / PhoneBoardScale, 1f, 2f);
        var size = new Vector3(grow, grow, 1f);
        if (transform.localScale != size) transform.localScale = size;
        float wave = MathF.Sin((float)world.Clock.time * 5f) * bob;
        rect.anchoredPosition = reference - parent.Center + new Vector2(0, (60 + wave) * grow);
    }

    /// <summary>Reference units per world unit of a phone's board of up to eight sticks (1920 over twice the camera size 6.25).</summary>
    private const float PhoneBoardScale = Screen.ReferenceHeight / (2f * 6.25f);
}
