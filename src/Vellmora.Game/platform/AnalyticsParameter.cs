using System.Globalization;

namespace Vellmora.Game.Platform;

/// <summary>One event parameter: a name with either a text or a double value, never both.</summary>
public readonly record struct AnalyticsParameter
{
    private AnalyticsParameter(string name, string? text, double number)
    {
        this.name = name;
        this.text = text;
        this.number = number;
    }

    public readonly string name;

    /// <summary>The text value; null when the parameter is a number.</summary>
    public readonly string? text;

    public readonly double number;

    public bool IsText => text is not null;

    public static AnalyticsParameter Text(string name, string value) => new(name, value, 0);

    public static AnalyticsParameter Number(string name, double value) => new(name, null, value);

    public override string ToString() =>
        name + "=" + (text ?? number.ToString("R", CultureInfo.InvariantCulture));
}
