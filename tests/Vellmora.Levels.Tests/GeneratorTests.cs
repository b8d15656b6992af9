using Vellmora.LevelForge;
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

    /// <summary>
    /// A change to the generator changes every level set made after it, which no other test would see.
    /// A few shipped files, of every shape and from both parts of the curve, must come out again as
    /// they are from the set's seed; a change to the output is then made on purpose, with a new set.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(15)]
    [InlineData(32)]
    [InlineData(45)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(100)]
    [InlineData(105)]
    [InlineData(512)]
    [InlineData(1000)]
    public void The_set_seed_makes_the_shipped_files_again(int n)
    {
        ulong seed = GenerateCommand.DefaultSeed;
        var plan = CurvePlanner.Plan(seed, n)[n - 1];
        var folder = Repo.Path("assets", "levels");
        Assert.True(LevelFile.TryParse(File.ReadAllText(Path.Combine(folder, $"Lv_{n}.json")), out var shipped, out var error), error);

        var level = LevelGenerator.Generate(plan, seed);

        Assert.Equal(Board.FromIds(shipped).ToString(), Board.FromIds(level.Ids).ToString());
        Assert.Equal(shipped, level.Ids);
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
