using Vellmora.Levels;
using Vellmora.Levels.Generation;

namespace Vellmora.Levels.Tests;

public class CurvePlannerTests
{
    private static readonly IReadOnlyList<LevelPlan> Plans = CurvePlanner.Plan(7);

    [Fact]
    public void Same_seed_same_plan_and_other_seeds_differ()
    {
        var again = CurvePlanner.Plan(7);
        Assert.Equal(Plans.Select(Describe), again.Select(Describe));
        Assert.NotEqual(Plans.Select(Describe), CurvePlanner.Plan(8).Select(Describe));
    }

    [Fact]
    public void Close_shades_share_a_board_only_after_each_was_met_alone()
    {
        var met = new HashSet<int>();
        foreach (var plan in Plans)
        {
            var colours = plan.Colours;
            for (int a = 0; a < colours.Count; a++)
            {
                for (int b = a + 1; b < colours.Count; b++)
                {
                    if (!Palette.AreCloseShades(colours[a], colours[b])) continue;
                    Assert.True(plan.Number >= CurvePlanner.PairingFrom, $"file {plan.Number} pairs {Palette.Name(colours[a])} with {Palette.Name(colours[b])}");
                    Assert.True(met.Contains(colours[a]) && met.Contains(colours[b]), $"file {plan.Number} pairs a shade not met before");
                }
            }
            met.UnionWith(colours);
        }
        Assert.Equal(Board.MaxColor, met.Count);
    }

    [Fact]
    public void Boards_stay_within_the_layout_and_the_teaching_files_stay_small()
    {
        foreach (var plan in Plans)
        {
            Assert.InRange(plan.Sticks, 2, CurvePlanner.MaxBoardSticks);
            Assert.True(plan.LiveSticks * Board.Capacity >= plan.Colours.Count * Board.Capacity);
            if (plan.Number is >= 2 and <= 10)
            {
                Assert.InRange(plan.Colours.Count, 2, 4);
                Assert.Equal(2, plan.EmptySticks);
                Assert.Equal(LevelShape.Classic, plan.Shape);
            }
        }
        Assert.Equal(LevelShape.Tutorial, Plans[0].Shape);
        Assert.Equal(12, Plans.Skip(CurvePlanner.LoopStart - 1).Max(p => p.Colours.Count));
    }

    [Fact]
    public void The_wanted_waste_climbs_with_a_breather_every_fifth_file()
    {
        double Mean(int from, int to) => Plans.Skip(from - 1).Take(to - from + 1).Where(p => !p.Breather).Average(p => p.TargetNonLowering);
        Assert.True(Mean(11, 30) < Mean(41, 60));
        Assert.True(Mean(41, 60) < Mean(81, 100));
        Assert.True(Mean(101, 1000) >= Mean(81, 100));

        foreach (var plan in Plans.Where(p => p.Number > 10 && p.Number % 5 == 0))
        {
            Assert.True(plan.Breather);
            var before = Plans[plan.Number - 2];
            Assert.True(plan.TargetNonLowering < before.TargetNonLowering, $"file {plan.Number} is no easier than file {before.Number}");
        }
    }

    private static string Describe(LevelPlan p) =>
        $"{p.Number}:{string.Join(',', p.Colours)}:{p.Shape}:{p.LiveSticks}:{p.EmptySticks}:{p.TargetNonLowering}";
}
