using Vellmora.Levels;
using Vellmora.Levels.Generation;

namespace Vellmora.Levels.Tests;

public class GeneratorTests
{
    [Theory]
    [InlineData(LevelShape.Classic, 5, 2)]
    [InlineData(LevelShape.Spread, 6, 1)]
    [InlineData(LevelShape.Tight, 7, 0)]
    public void Deals_follow_the_plan(LevelShape shape, int live, int empties)
    {
        var plan = new LevelPlan(40, [1, 3, 6, 9, 11], shape, live, empties, 3, false, false);
        var level = LevelGenerator.Generate(plan, 99);
        var board = Board.FromIds(level.Ids);

        Assert.Equal(live + empties, board.StickCount);
        Assert.Equal(empties, Enumerable.Range(0, board.StickCount).Count(board.IsEmpty));
        var rings = Enumerable.Range(0, board.StickCount).SelectMany(i => Enumerable.Range(0, board.Count(i)).Select(j => board.Ring(i, j)));
        Assert.All(rings.GroupBy(c => c), g => Assert.Equal(Board.Capacity, g.Count()));
        Assert.Equal([1, 3, 6, 9, 11], rings.Distinct().Order());
        Assert.Empty(LevelAudit.Check(plan.Number, level.Ids));
        Assert.True(level.Stats.Exact);
        Assert.Equal(Solver.FewestMoves(board).Moves.Count, level.Stats.FewestMoves);
    }

    [Fact]
    public void Same_seed_gives_the_same_files()
    {
        var plans = CurvePlanner.Plan(3, 40);
        foreach (int n in new[] { 2, 9, 23, 37 })
        {
            var a = LevelGenerator.Generate(plans[n - 1], 3);
            var b = LevelGenerator.Generate(plans[n - 1], 3);
            Assert.Equal(a.Ids, b.Ids);
        }
        Assert.NotEqual(LevelGenerator.Generate(plans[36], 3).Ids, LevelGenerator.Generate(plans[36], 4).Ids);
    }

    [Fact]
    public void The_tutorial_is_won_by_moving_stick_0_onto_stick_1()
    {
        var board = Board.FromIds(LevelGenerator.Tutorial(Palette.Red));
        Assert.Equal("11 11 11 | 11", board.ToString());
        Assert.True(board.TryMove(0, 1, out int moved));
        Assert.Equal(3, moved);
        Assert.True(board.IsWon);
        Assert.Empty(LevelAudit.Check(1, LevelGenerator.Tutorial(Palette.Red)));
    }
}
