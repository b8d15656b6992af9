using Vellmora.Engine;

namespace Vellmora.Game.Tests;

/// <summary>Level files written in the tests, as the game reads them: four values a stick, top slot first.</summary>
internal static class TestLevels
{
    public static TableTextSource With(params (int file, int[] ids)[] files)
    {
        var source = new TableTextSource();
        foreach (var (file, ids) in files) source.texts["levels/Lv_" + file] = "{\"ids\":[" + string.Join(",", ids) + "]}";
        return source;
    }

    /// <summary>One move wins: three reds on stick 0, one red on stick 1.</summary>
    public static readonly int[] OneMove = { 0, 11, 11, 11, 0, 0, 0, 11 };
}
