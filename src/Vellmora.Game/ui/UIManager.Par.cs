using System.Globalization;
using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>The move counter in play and the level-passed panel's moves against the fewest.</summary>
public sealed partial class UIManager
{
    public UiText? textMoves;
    public HintService? hint;
    public ProfilePanel? profile;

    /// <summary>The profile panel, from the settings panel or its key.</summary>
    public void ButtonProfile() => profile?.Open();

    /// <summary>The hint button: the next move of a shortest line glows, for gems.</summary>
    public void ButtonHint()
    {
        if (LevelWon) return;
        hint?.Request();
    }
    public UiText? textResult;
    public GameObject? perfectMark;

    // Counter labels are made once per count and kept, so a move makes no new string after the first time.
    private readonly string?[] movesLabels = new string?[200];

    public void SetTextMoves(int moves)
    {
        if (textMoves is null) return;
        string? label = (uint)moves < (uint)movesLabels.Length ? movesLabels[moves] : null;
        if (label is null)
        {
            label = "MOVES " + moves.ToString(CultureInfo.InvariantCulture);
            if ((uint)moves < (uint)movesLabels.Length) movesLabels[moves] = label;
        }
        textMoves.text = label;
    }

    /// <summary>"N moves · fewest M" and the perfect mark; a skipped level shows neither.</summary>
    public static string ResultLine(Puzzle.LevelResult result)
    {
        if (result.Skipped) return "";
        string moves = result.Moves.ToString(CultureInfo.InvariantCulture) + (result.Moves == 1 ? " move" : " moves");
        return result.Fewest is int f ? moves + " · fewest " + f.ToString(CultureInfo.InvariantCulture) : moves;
    }

    public UiText? textPassedTitle, textPassedSubtitle;

    public const string PassedTitle = "LEVEL COMPLETE";
    public const string PassedSubtitle = "Beautifully sorted!";
    public const string SkippedTitle = "LEVEL SKIPPED";
    public const string SkippedSubtitle = "Left unsorted: on to the next one";

    private void ShowResult()
    {
        var result = manager?.lastResult;
        // A skipped board was never sorted; the panel says what happened instead of praising it.
        bool skipped = result is { Skipped: true };
        if (textPassedTitle is not null) textPassedTitle.text = skipped ? SkippedTitle : PassedTitle;
        if (textPassedSubtitle is not null) textPassedSubtitle.text = skipped ? SkippedSubtitle : PassedSubtitle;
        string line = result is null ? "" : ResultLine(result);
        if (textResult is not null)
        {
            textResult.text = line;
            textResult.gameObject.SetActive(line.Length > 0);
        }
        perfectMark?.SetActive(result is { Perfect: true });
    }
}
