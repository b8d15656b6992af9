using static Vellmora.Game.App.RingSkin;

namespace Vellmora.Game.App;

/// <summary>
/// The 27 ring skins, in shop order: nine a page. The first page keeps to plain shapes and simple
/// finishes; the second adds patterns and richer finishes; the third is metal, pearl, gold and cut
/// stones. Every pattern covers only part of the ring or shifts its lightness a little, and no finish
/// replaces the ring's hue, so the twelve ring colours stay apart in every skin.
/// </summary>
public static class RingSkins
{
    public const int PerPage = 9;
    public const int Pages = 3;
    public const int Count = PerPage * Pages;

    /// <summary>The outer radius shared by every skin: rings of any skin fit the same sticks.</summary>
    public const float OuterRadius = 0.55f;

    /// <summary>No ring may be taller than this, so rings stacked at the board's pitch never touch.</summary>
    public const float MaxHeight = 0.40f;

    public static readonly RingSkin[] All =
    {
        // Classic: plain shapes.
        new("Classic", Section.Round, 0.36f, 0.36f, 0, Finish.Glossy, Pattern.Plain, 0, Ink.White),
        new("Slim", Section.Round, 0.27f, 0.27f, 0, Finish.Glossy, Pattern.Plain, 0, Ink.White),
        new("Chunky", Section.Round, 0.44f, 0.40f, 0, Finish.Satin, Pattern.Plain, 0, Ink.White),
        new("Disc", Section.Flat, 0.44f, 0.16f, 0, Finish.Satin, Pattern.Plain, 0, Ink.White),
        new("Capsule", Section.Round, 0.26f, 0.40f, 0, Finish.Matte, Pattern.Plain, 0, Ink.White),
        new("Block", Section.Square, 0.32f, 0.32f, 0, Finish.Matte, Pattern.Plain, 0, Ink.White),
        new("Band", Section.Square, 0.18f, 0.38f, 0, Finish.Satin, Pattern.Plain, 0, Ink.White),
        new("Hex", Section.Faceted, 0.40f, 0.34f, 0, Finish.Glossy, Pattern.Plain, 0, Ink.White),
        new("Bevel", Section.Bevelled, 0.38f, 0.30f, 0, Finish.Glossy, Pattern.Plain, 0, Ink.White),

        // Common: patterns and richer finishes.
        new("Candy", Section.Round, 0.36f, 0.36f, 0, Finish.Glossy, Pattern.Spiral, 7, Ink.White),
        new("Polka", Section.Round, 0.40f, 0.36f, 0, Finish.Satin, Pattern.Dots, 9, Ink.White),
        new("Two-Tone", Section.Flat, 0.42f, 0.24f, 0, Finish.Glossy, Pattern.TwoTone, 0, Ink.White),
        new("Ribbed", Section.Round, 0.38f, 0.34f, 0, Finish.Satin, Pattern.Ribs, 18, Ink.Dark),
        new("Banded", Section.Bevelled, 0.36f, 0.32f, 0, Finish.Glossy, Pattern.Band, 0, Ink.White),
        new("Pearl", Section.Round, 0.34f, 0.34f, 0, Finish.Pearl, Pattern.Plain, 0, Ink.White),
        new("Striped", Section.Square, 0.32f, 0.30f, 0, Finish.Satin, Pattern.Stripes, 12, Ink.White),
        new("Hex Nut", Section.Square, 0.34f, 0.28f, 6, Finish.Metallic, Pattern.Plain, 0, Ink.White),
        new("Freckled", Section.Faceted, 0.40f, 0.34f, 0, Finish.Matte, Pattern.Dots, 8, Ink.Dark),

        // Rare: metal, pearl, gold and cut stones.
        new("Gilded", Section.Bevelled, 0.40f, 0.32f, 0, Finish.Metallic, Pattern.Trim, 0, Ink.Gold),
        new("Gem", Section.Diamond, 0.42f, 0.38f, 12, Finish.Satin, Pattern.Sparkle, 24, Ink.White),
        new("Pearl Twist", Section.Round, 0.38f, 0.36f, 0, Finish.Pearl, Pattern.Spiral, 5, Ink.Gold),
        new("Chrome", Section.Square, 0.34f, 0.30f, 0, Finish.Metallic, Pattern.Band, 0, Ink.Silver),
        new("Royal", Section.Flat, 0.44f, 0.26f, 0, Finish.Metallic, Pattern.Dots, 11, Ink.Gold),
        new("Starlight", Section.Round, 0.42f, 0.38f, 0, Finish.Glossy, Pattern.Sparkle, 30, Ink.White),
        new("Crown", Section.Faceted, 0.40f, 0.36f, 8, Finish.Glossy, Pattern.Trim, 0, Ink.Gold),
        new("Opal", Section.Faceted, 0.38f, 0.34f, 0, Finish.Pearl, Pattern.Sparkle, 26, Ink.White),
        new("Regal", Section.Diamond, 0.42f, 0.40f, 0, Finish.Metallic, Pattern.Stripes, 14, Ink.Gold),
    };

    /// <summary>The skin for a style number; an unknown one draws as the first skin, as the board falls back.</summary>
    public static ref readonly RingSkin Get(int skin) => ref All[skin >= 0 && skin < All.Length ? skin : 0];
}
