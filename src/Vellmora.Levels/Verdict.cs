namespace Vellmora.Levels;

// Unknown is kept apart from Lost so that the game never tells a player "no winning line left"
// on the strength of a search that merely ran out of budget.
public enum Verdict
{
    Winnable,
    Lost,
    Unknown,
}
