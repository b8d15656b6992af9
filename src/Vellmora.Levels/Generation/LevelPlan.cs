namespace Vellmora.Levels.Generation;

// What one file is meant to be, fixed before any board is dealt, so that the colours a player
// meets and the shape of the curve never depend on what the search happened to find.
public sealed record LevelPlan(
    int Number,
    IReadOnlyList<int> Colours,
    LevelShape Shape,
    int LiveSticks,
    int EmptySticks,
    int TargetNonLowering,
    bool Breather,
    bool EmptiesLast)
{
    public int Sticks => LiveSticks + EmptySticks;
}
