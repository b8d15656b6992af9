using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>A picture an image can show: a named sprite in a tint.</summary>
public readonly record struct UiPicture(string sprite, Color color)
{
    public void ApplyTo(UiImage image)
    {
        image.sprite = sprite;
        image.color = color;
    }

    public bool IsShownBy(UiImage image) => image.sprite == sprite && image.color == color;
}
