using System.Numerics;
using Vellmora.Engine;
using Vellmora.Game.Platform;

namespace Vellmora.Game.Ui;

/// <summary>The short message drawn over the game, fading out after a couple of real seconds.</summary>
public sealed class ToastView : Component, IToast
{
    public const float ShowSeconds = 2f;
    public const float FadeSeconds = 0.3f;

    public UiText? label;
    public UiImage? box;
    public UiGroup? group;
    public IToast? observer;

    private double shownAt = double.NegativeInfinity;

    public string text => label?.text ?? "";

    public bool IsShowing => world.Clock.unscaledTime - shownAt < ShowSeconds;

    public void Show(string message)
    {
        if (label is not null) label.text = message;
        if (box is not null)
        {
            // Size the box to the text: about half an em per character is close enough for this font.
            float width = Math.Clamp(message.Length * 26f + 120f, 360f, 1000f);
            box.GetComponent<RectElement>()!.sizeDelta = new Vector2(width, 120f);
        }
        shownAt = world.Clock.unscaledTime;
        gameObject.SetActive(true);
        observer?.Show(message);
    }

    protected override void Update()
    {
        double age = world.Clock.unscaledTime - shownAt;
        if (age >= ShowSeconds)
        {
            gameObject.SetActive(false);
            return;
        }
        if (group is not null) group.alpha = age > ShowSeconds - FadeSeconds ? (float)((ShowSeconds - age) / FadeSeconds) : 1f;
    }
}
