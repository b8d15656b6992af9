namespace Vellmora.Game.Platform;

/// <summary>The analytics service's own predefined names, which any collector recognises.</summary>
public static class AnalyticsNames
{
    public const string ScreenViewEvent = "screen_view";
    public const string ScreenNameParameter = "screen_name";
    public const string ScreenClassParameter = "screen_class";
    public const string ValueParameter = "value";
}
