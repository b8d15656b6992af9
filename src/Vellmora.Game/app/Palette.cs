using Vellmora.Engine;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.App;

/// <summary>
/// The twelve ring colours and the screen colours. The ring colours climb a ladder of lightness, about
/// seven steps of CIE L* apart from one to the next (only the red and the middle blue, opposite in hue,
/// sit closer), so two rings can be told apart by lightness alone: for colour-blind players, on dim
/// screens and in greyscale. Red, the middle blue and yellow anchor the ladder and stay as they were.
/// </summary>
public static class Palette
{
    public static readonly (TypeHop type, uint rgb)[] Rings =
    {
        (TypeHop.BLACK, 0x22232C),
        (TypeHop.BLUE1, 0x7FD3FE),
        (TypeHop.BLUE2, 0x2F7BFF),
        (TypeHop.BLUE3, 0x172880),
        (TypeHop.BROWN, 0x633623),
        (TypeHop.GREEN1, 0xCDFF78),
        (TypeHop.GREEN2, 0x21A652),
        (TypeHop.GREEN3, 0x0D6B4C),
        (TypeHop.ORANGE, 0xFF9C38),
        (TypeHop.PINK, 0xFF70BF),
        (TypeHop.RED, 0xE3342F),
        (TypeHop.YELLOW, 0xFFD93B),
    };

    public static readonly Color Background = Color.FromHex(0x2A3350);
    public static readonly Color Panel = Color.FromHex(0x1C2238, 0.92f);
    public static readonly Color Accent = Color.FromHex(0xFFB627);
    public static readonly Color AccentDark = Color.FromHex(0x3A2A08);
    public static readonly Color Button = Color.FromHex(0x3E4C7A);
    public static readonly Color Text = Color.FromHex(0xF4F6FF);
    public static readonly Color Dim = Color.FromHex(0x000000, 0.55f);
    public static readonly Color Pole = Color.FromHex(0xD9C6A5);
    public static readonly Color Base = Color.FromHex(0x5B4636);
    public static readonly Color Lid = Color.FromHex(0xF2C14E);
    public static readonly Color Gem = Color.FromHex(0x53E0FF);
    public static readonly Color Muted = Color.FromHex(0x9AA3C7);
    public static readonly Color On = Color.FromHex(0x3CCB7F);
    public static readonly Color Off = Color.FromHex(0x5A6285);
    public static readonly Color AdBadge = Color.FromHex(0xE0436B);

    /// <summary>Words that say what is wrong with what was typed: light enough to read on a panel.</summary>
    public static readonly Color Refusal = Color.FromHex(0xFF8A80);
    public static readonly Color Toast = Color.FromHex(0x10131F, 0.92f);

    public static ColorHop ColourTable()
    {
        var table = new Hop[Rings.Length];
        for (int i = 0; i < Rings.Length; i++)
        {
            var (type, rgb) = Rings[i];
            table[i] = new Hop { typeHop = type, colorHop = new Material(type.ToString(), Color.FromHex(rgb)) };
        }
        return new ColorHop { hopColor = table };
    }
}
