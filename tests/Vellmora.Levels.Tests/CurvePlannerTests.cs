/*
 * Checks the planner that decides, for each level file, its colours, its sticks and how many
 * wasted moves it should need. The general rules are tested on the plans of seed 7: repeatability,
 * when close shades may meet, board sizes and the climb in difficulty. The plans of the tool's
 * default seed are then held against the level files on disk and against a recorded table of
 * targets. Both lists are in file order, with file n at index n - 1, and the tests rely on that
 * when they skip, take or look back.
 */
using Vellmora.LevelForge;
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
        // Asks only that the two curves differ somewhere, not in each file.
        Assert.NotEqual(Plans.Select(Describe), CurvePlanner.Plan(8).Select(Describe));
    }

    [Fact]
    public void Close_shades_share_a_board_only_after_each_was_met_alone()
    {
        // Holds the colours of the files before the current one, so the plans must be walked in
        // order.
        var met = new HashSet<int>();
        foreach (var plan in Plans)
        {
            var colours = plan.Colours;
            // Visits each pair of the board once; four colours make six pairs.
            for (int a = 0; a < colours.Count; a++)
            {
                for (int b = a + 1; b < colours.Count; b++)
                {
                    if (!Palette.AreCloseShades(colours[a], colours[b])) continue;
                    Assert.True(plan.Number >= CurvePlanner.PairingFrom, $"file {plan.Number} pairs {Palette.Name(colours[a])} with {Palette.Name(colours[b])}");
                    Assert.True(met.Contains(colours[a]) && met.Contains(colours[b]), $"file {plan.Number} pairs a shade not met before");
                }
            }
            // Added only after the pairs were checked. Done earlier, two close shades making their
            // first appearance together would already count as met.
            met.UnionWith(colours);
        }
        // The whole table must turn up in the end, so a planner cannot pass by leaving out awkward
        // shades.
        Assert.Equal(Board.MaxColor, met.Count);
    }

    [Fact]
    public void Boards_stay_within_the_layout_and_the_teaching_files_stay_small()
    {
        foreach (var plan in Plans)
        {
            Assert.InRange(plan.Sticks, 2, CurvePlanner.MaxBoardSticks);
            // There must be room for a stickful of each colour: five colours need 20 places, so at
            // least five sticks that are not empty.
            Assert.True(plan.LiveSticks * Board.Capacity >= plan.Colours.Count * Board.Capacity);
            if (plan.Number is >= 2 and <= 10)
            {
                Assert.InRange(plan.Colours.Count, 2, 4);
                Assert.Equal(2, plan.EmptySticks);
                Assert.Equal(LevelShape.Classic, plan.Shape);
            }
        }
        Assert.Equal(LevelShape.Tutorial, Plans[0].Shape);
        // From the loop's start on, the fullest board must reach exactly 12 colours, not merely
        // stay under that number.
        Assert.Equal(12, Plans.Skip(CurvePlanner.LoopStart - 1).Max(p => p.Colours.Count));
    }

    [Fact]
    public void The_wanted_waste_climbs_with_a_breather_every_fifth_file()
    {
        // Both ends are file numbers and included: Mean(11, 30) skips 10 plans and takes 20.
        // Breathers are left out because their low targets would pull the average down.
        double Mean(int from, int to) => Plans.Skip(from - 1).Take(to - from + 1).Where(p => !p.Breather).Average(p => p.TargetNonLowering);
        Assert.True(Mean(11, 30) < Mean(41, 60));
        Assert.True(Mean(41, 60) < Mean(81, 100));
        // Not a strict comparison like the two above: after file 100 the mean may hold its level.
        Assert.True(Mean(101, 1000) >= Mean(81, 100));

        foreach (var plan in Plans.Where(p => p.Number > 10 && p.Number % 5 == 0))
        {
            Assert.True(plan.Breather);
            // The file before, at a zero-based index: for file 15 this is index 13, which is file
            // 14.
            var before = Plans[plan.Number - 2];
            Assert.True(plan.TargetNonLowering < before.TargetNonLowering, $"file {plan.Number} is no easier than file {before.Number}");
        }
    }

    // The shipped set was made from the tool's default seed; its plans are the ones to keep.
    private static readonly IReadOnlyList<LevelPlan> ShippedPlans = CurvePlanner.Plan(GenerateCommand.DefaultSeed);

    /// <summary>
    /// A change to the planner changes every level set made after it. The shipped files show what each
    /// plan fixed (sticks, empty sticks and where they stand, colours); a plan that no longer agrees with
    /// its file is a change to the curve, to be made on purpose together with a new set.
    /// </summary>
    [Fact]
    public void The_plans_of_the_set_seed_are_the_shapes_and_colours_of_the_shipped_files()
    {
        var folder = Repo.Path("assets", "levels");
        var faults = new List<string>();
        foreach (var plan in ShippedPlans)
        {
            Assert.True(LevelFile.TryParse(File.ReadAllText(System.IO.Path.Combine(folder, $"Lv_{plan.Number}.json")), out var ids, out var error), error);
            var board = Board.FromIds(ids);
            var empties = Enumerable.Range(0, board.StickCount).Where(board.IsEmpty).ToArray();
            // Ascending order, and the plan's colours are joined as they stand, so the planner has
            // to list them ascending too.
            var colours = ids.Where(v => v != 0).Distinct().Order().ToArray();
            string file = $"{board.StickCount} sticks, empties {string.Join(',', empties)}, colours {string.Join(',', colours)}";
            // A plan fixes where the empty sticks stand only when they come last: five live and
            // two empty sticks give 5,6. Otherwise the file's own positions are filled in, so that
            // they cannot cause a difference.
            string planned = $"{plan.Sticks} sticks, empties {string.Join(',', plan.EmptiesLast ? Enumerable.Range(plan.LiveSticks, plan.EmptySticks) : empties)}, colours {string.Join(',', plan.Colours)}";
            // With borrowed positions a wrong number of empty sticks would go unseen, so this
            // suffix makes the two texts differ and shows the planned number.
            if (empties.Length != plan.EmptySticks) planned += $" ({plan.EmptySticks} empty)";
            if (file != planned) faults.Add($"Lv_{plan.Number}.json: file has {file}, plan has {planned}");
        }
        // The faults are collected first, so a single failure names all the files that disagree.
        Assert.Equal("", string.Join("\n", faults));
    }

    /// <summary>
    /// What the files cannot show: the wasted moves each file was meant to need, one digit a file, a
    /// hundred files a row.
    /// </summary>
    [Theory]
    [InlineData(1, "0111212223122311223122331223312334123342334423344234452344524455244552455634556355663556635667356673")]
    [InlineData(101, "6677366773768847789487873778838788357784667734758456774544644556445553456645466455554666644577467683")]
    [InlineData(201, "7689478883768837698477884777846676466683656644666455574555745556345464545646666446773787846887477783")]
    [InlineData(301, "7788377773678845878366673756734566345664345534546346564545646466356674577745677467883877847788366793")]
    [InlineData(401, "6678457783667735667454653556645446345563556644545455664465844788466784689747788476883868747688356774")]
    [InlineData(501, "6677467684556635645446653566634556446464656636766355674677846888487884878837688478784678845677455663")]
    [InlineData(601, "5466466573465644445334654565634576356674667847778367883868937778387883787936779466673566736467466574")]
    [InlineData(701, "4447445573346634656345663467745677467883667847678377883888836689467784677835657365564554634546335573")]
    [InlineData(801, "5566345564565534658456873778846898388884679847888388883777847688457763556644656455574455645556345554")]
    [InlineData(901, "5666356673566746767367983667937798377973778745778375784665745667355664355633556335564455744456346674")]
    public void The_set_seed_wants_the_same_waste_of_every_file_as_for_the_shipped_set(int first, string targets)
    {
        // Each target has to be a single digit, or the rest of the row would shift. In the first
        // row file 14 reads 3 and file 15, a breather, reads 1.
        var planned = string.Concat(ShippedPlans.Skip(first - 1).Take(100).Select(p => p.TargetNonLowering.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(targets, planned);
    }

    /// <summary>
    /// Turns a plan into text so that its colours compare by content. Only the values named here
    /// take part in the seed comparison.
    /// </summary>
    private static string Describe(LevelPlan p) =>
        $"{p.Number}:{string.Join(',', p.Colours)}:{p.Shape}:{p.LiveSticks}:{p.EmptySticks}:{p.TargetNonLowering}";
}
