/*
 * Carries a board's values, their plan and their measured stats together.
 */
namespace Vellmora.Levels.Generation;

public sealed record GeneratedLevel(LevelPlan Plan, int[] Ids, LevelStats Stats);
