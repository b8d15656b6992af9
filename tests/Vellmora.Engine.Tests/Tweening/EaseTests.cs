/*
 * Pins the easing curves by their values: exact at both ends, known at the midpoint, and close to
 * the ends just inside the 0 to 1 range. One theory walks the enum itself, so a new ease has its
 * ends checked as soon as it exists. The bounce has a test of its own because its curve is joined
 * from segments that must meet.
 */
namespace Vellmora.Engine.Tests.Tweening;

public class EaseTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    public void An_ease_starts_at_zero_ends_at_one_and_has_its_known_midpoint(Ease ease, float half)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_meets_its_ends_without_a_jump(Ease ease)
    {
        // The first pair catches a jump right beside an end. The second pair demands clamping: -2
        // gives exactly 0 and 3 gives exactly 1.
        Assert.Equal(0f, Easing.Evaluate(ease, 1e-5f), 3);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f - 1e-5f), 3);
        Assert.Equal(0f, Easing.Evaluate(ease, -2f));
        Assert.Equal(1f, Easing.Evaluate(ease, 3f));
    }

    [Fact]
    public void Out_bounce_is_continuous_at_its_bounces_and_rises_through_its_first_and_last_segment()
    {
        const float d1 = 2.75f;
        foreach (var edge in new[] { 1f / d1, 2f / d1, 2.5f / d1 })
            Assert.Equal(Easing.Evaluate(Ease.OutBounce, edge - 1e-4f), Easing.Evaluate(Ease.OutBounce, edge + 1e-4f), 2);

        // 2.625 / d1, about 0.955, lies halfway between the last edge and 1. It is the low point
        // of the last bounce, so from there the curve may only rise.
        foreach (var (from, to) in new[] { (0f, 1f / d1), (2.625f / d1, 1f) })
        {
            float previous = Easing.Evaluate(Ease.OutBounce, from);
            for (int i = 1; i <= 100; i++)
            {
                float v = Easing.Evaluate(Ease.OutBounce, from + (to - from) * i / 100f);
                Assert.True(v >= previous, $"falls at {from + (to - from) * i / 100f}");
                previous = v;
            }
        }
        for (int i = 0; i <= 1000; i++)
        {
            float v = Easing.Evaluate(Ease.OutBounce, i / 1000f);
            Assert.InRange(v, 0f, 1f);
        }
    }
}
