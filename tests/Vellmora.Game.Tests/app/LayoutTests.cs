/*
 * Builds real boards from generated levels and checks where sticks and rings stand and how large
 * the camera view is. The expected positions are worked out here from the distances in
 * SceneAssembly.BoardConfig and from RowTable, which gives the rows for each stick count. The
 * camera test needs two readings, one before the layout and one after it, so it wraps its level
 * source in CameraAtFirstRead, which notes the size while the host is still being built.
 */
using Vellmora.Engine;
using Vellmora.Game.App;
using Vellmora.Game.Puzzle;

namespace Vellmora.Game.Tests;

public class LayoutTests
{
    private static readonly GameConfig Config = SceneAssembly.BoardConfig();

    /// <summary>Stick count → sticks per row in index order, and each row's depth in units of the row distance.</summary>
    public static TheoryData<int, int[], float[]> RowTable => new()
    {
        { 1, new[] { 1 }, new[] { 0.5f } },
        { 2, new[] { 2 }, new[] { 0.5f } },
        { 3, new[] { 3 }, new[] { 0.5f } },
        { 4, new[] { 4 }, new[] { 0.5f } },
        { 5, new[] { 3, 2 }, new[] { 0f, 1f } },
        { 6, new[] { 3, 3 }, new[] { 0f, 1f } },
        { 7, new[] { 4, 3 }, new[] { 0f, 1f } },
        { 8, new[] { 4, 4 }, new[] { 0f, 1f } },
        { 9, new[] { 5, 4 }, new[] { 0f, 1f } },
        { 10, new[] { 5, 5 }, new[] { 0f, 1f } },
        { 11, new[] { 4, 4, 3 }, new[] { -0.5f, 0.5f, 1.5f } },
        { 12, new[] { 4, 4, 4 }, new[] { -0.5f, 0.5f, 1.5f } },
        { 13, new[] { 5, 4, 4 }, new[] { -0.5f, 0.5f, 1.5f } },
        { 14, new[] { 5, 5, 4 }, new[] { -0.5f, 0.5f, 1.5f } },
        { 15, new[] { 5, 5, 5 }, new[] { -0.5f, 0.5f, 1.5f } },
        { 16, new[] { 6, 5, 5 }, new[] { -0.5f, 0.5f, 1.5f } },
    };

    [Theory]
    [MemberData(nameof(RowTable))]
    public void Sticks_stand_in_rows_centred_on_one_and_a_half_stick_widths_and_rings_stack_on_them(int n, int[] rows, float[] depths)
    {
        var host = HostSteps.Board(TestLevels.OneFullThenEmpty(n));
        var sticks = host.Game.sticks;
        Assert.Equal(n, sticks.Count);
        Assert.Equal(n, host.Game.countStick);

        // The index runs on across the rows, so with 5 sticks in rows of 3 and 2, stick 3 is the
        // first of the second row, at x 1.0 and depth 1 in units of the config distances.
        int index = 0;
        for (int r = 0; r < rows.Length; r++)
        {
            for (int k = 0; k < rows[r]; k++, index++)
            {
                // A row is centred on 1.5 whatever its length: 4 sticks stand at 0, 1, 2, 3, and 3
                // sticks at 0.5, 1.5, 2.5.
                float x = 1.5f - (rows[r] - 1) / 2f + k;
                HostSteps.AssertNear(new(x * Config.distanceXStick, -0.3f, depths[r] * Config.distanceZStick),
                    sticks[index].transform.position, "stick " + index);
                Assert.Equal(index, sticks[index].indexStick);
            }
        }
        // Row sizes that add up to less than n would leave the last sticks unchecked, so the table
        // itself is checked too.
        Assert.Equal(n, index);

        var full = sticks[0];
        Assert.Equal(4, full.hops.Count);
        for (int j = 0; j < 4; j++)
        {
            var p = full.transform.position;
            // Ring heights count from 0, not from the stick's own y of -0.3; only x and z come
            // from the stick.
            HostSteps.AssertNear(new(p.X, j * Config.distanceHop, p.Z), full.hops[j].transform.position, "ring " + j);
        }
        // Every stick can be clicked where it stands, whatever the layout.
        for (int i = 0; i < n; i++)
            Assert.Same(sticks[i].gameObject, Assert.IsType<BoxCollider>(host.ClickStick(i)).gameObject);
    }

    /// <summary>Records the camera size at the moment the level file is read, which is before the first layout.</summary>
    private sealed class CameraAtFirstRead : ITextAssetSource
    {
        private readonly ITextAssetSource inner;
        public float? sizeAtRead;

        public CameraAtFirstRead(ITextAssetSource inner) => this.inner = inner;

        public string? Read(string path)
        {
            // Only the first size found is kept, so later reads cannot overwrite it with the size
            // set by the layout.
            sizeAtRead ??= World.Current.Render.mainCamera?.orthographicSize;
            return inner.Read(path);
        }
    }

    public enum Size { Orginal, ZoomOut, Other }

    /// <summary>
    /// Attribute arguments must be constants, so the test rows name a size and this looks up its
    /// config value.
    /// </summary>
    private static float Of(Size s) => s switch
    {
        Size.Orginal => Config.sizeCamOrginal,
        Size.ZoomOut => Config.sizeCamZoomOut,
        _ => Config.sizeCamOther,
    };

    /// <summary>
    /// 8 and 9 sticks lie on either side of the step to the zoomed-out size. On narrow screens,
    /// height ratios 2.5 and 2.6 lie on either side of the point from which the size stays at Other
    /// after the layout.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 3, Size.Orginal, Size.Orginal)]
    [InlineData(1080, 1920, 8, Size.Orginal, Size.Orginal)]
    [InlineData(1080, 1920, 9, Size.Orginal, Size.ZoomOut)]
    [InlineData(1000, 2400, 3, Size.Other, Size.Orginal)]
    [InlineData(1000, 2400, 11, Size.Other, Size.ZoomOut)]
    [InlineData(1000, 2500, 11, Size.Other, Size.ZoomOut)]
    [InlineData(1000, 2600, 3, Size.Other, Size.Other)]
    [InlineData(1000, 2600, 9, Size.Other, Size.Other)]
    public void Camera_size_follows_the_screen_shape_and_the_stick_count(int width, int height, int sticks, Size atCreation, Size afterLayout)
    {
        var content = new CameraAtFirstRead(TestLevels.With((1, TestLevels.OneFullThenEmpty(sticks))));
        var host = new GameHost(content: content, width: width, height: height);

        // Without the cast, 1920 / 1080 would be cut to 1 by integer division instead of giving
        // 1.7778.
        Assert.Equal(height / (float)width, host.Game.rateScreen, 4);
        Assert.Equal(Of(atCreation), content.sizeAtRead);
        Assert.Equal(Of(afterLayout), host.world.Render.mainCamera!.orthographicSize);
    }
}
