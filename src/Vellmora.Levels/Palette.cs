namespace Vellmora.Levels;

// Slot values as the files store them (1-based; 0 is an empty slot). The game's colour enum is
// the same order shifted by one, so a slot value minus one is the ring's colour there.
public static class Palette
{
    public const int Black = 1;
    public const int Blue1 = 2;
    public const int Blue2 = 3;
    public const int Blue3 = 4;
    public const int Brown = 5;
    public const int Green1 = 6;
    public const int Green2 = 7;
    public const int Green3 = 8;
    public const int Orange = 9;
    public const int Pink = 10;
    public const int Red = 11;
    public const int Yellow = 12;

    private static readonly string[] Names =
        ["EMPTY", "BLACK", "BLUE1", "BLUE2", "BLUE3", "BROWN", "GREEN1", "GREEN2", "GREEN3", "ORANGE", "PINK", "RED", "YELLOW"];

    // Shades of one family are hard to tell apart on a small screen; the generator keeps them
    // apart until the player has met each of them alone.
    private static readonly int[] Families = [-1, 0, 1, 1, 1, 2, 3, 3, 3, 4, 5, 6, 7];

    public const int FamilyCount = 8;

    public static string Name(int value) =>
        value >= 0 && value < Names.Length ? Names[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static int Family(int value) => Families[value];

    public static bool AreCloseShades(int a, int b) => a != b && a > 0 && b > 0 && Families[a] == Families[b];
}
