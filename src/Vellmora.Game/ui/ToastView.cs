using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Ui;

/// <summary>The short message drawn over the game, fading out after a couple of real seconds.</summary>
public sealed class ToastView : Component, IToast
{
    public const float ShowSeconds = 2f;
    public const float FadeSeconds = 0.3f;
    public const float FontSize = 50f;
    public const float LinesFontSize = 40f;

    public UiText? label;
    public UiImage? box;
    public UiGroup? group;
    public IToast? observer;

    private double shownAt = double.NegativeInfinity;
    private float hold = ShowSeconds;

    public string text => label?.text ?? "";

    public bool IsShowing => world.Clock.unscaledTime - shownAt < hold;

    public void Show(string message) => Show(message, ShowSeconds);

    /// <summary>Shows a message that needs longer reading than the usual two seconds.</summary>
    public void Show(string message, float seconds)
    {
        hold = Math.Max(seconds, FadeSeconds);
        // A message of several lines ("a\nb") is set a little smaller so its longest line fits the box.
        int lines = 1, longest = 0, run = 0;
        foreach (char c in message)
        {
            if (c == '\n') { lines++; run = 0; continue; }
            if (++run > longest) longest = run;
        }
        float size = lines > 1 ? LinesFontSize : FontSize;
        float height = lines > 1 ? lines * size * 1.15f + 60f : 120f;
        if (label is not null)
        {
            label.text = message;
            label.fontSize = size;
            label.GetComponent<RectElement>()!.sizeDelta = new Vector2(1000f, height);
        }
        if (box is not null)
        {
            // Size the box to the text: about half an em per character is close enough for this font.
            float width = Math.Clamp(longest * size * 0.52f + 120f, 360f, 1000f);
            box.GetComponent<RectElement>()!.sizeDelta = new Vector2(width, height);
        }
        shownAt = world.Clock.unscaledTime;
        gameObject.SetActive(true);
        observer?.Show(message);
    }

    protected override void Update()
    {
        double age = world.Clock.unscaledTime - shownAt;
        if (age >= hold)
        {
            gameObject.SetActive(false);
            return;
        }
        if (group is not null) group.alpha = age > hold - FadeSeconds ? (float)((hold - age) / FadeSeconds) : 1f;
    }
}
