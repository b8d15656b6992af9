/*
 * Checks how the clock turns frame lengths into scaled, unscaled and real time, and that the
 * manual source only moves forward. The first test steps through TestWorld, which advances the
 * source and the frame together; the second passes odd lengths straight to World.Frame.
 */
namespace Vellmora.Engine.Tests.Timing;

public class ClockTests
{
    [Theory]
    [InlineData(1.0, 5, 0.1, 0.1)]
    [InlineData(0.5, 10, 0.1, 0.2)]
    [InlineData(0.0, 3, 0.0, 0.06)]
    [InlineData(2.0, 50, 2.0, 1.0)]
    public void Game_time_follows_the_time_scale_and_unscaled_time_does_not(double scale, int frames, double time, double unscaled)
    {
        var t = new TestWorld();
        t.Clock.timeScale = (float)scale;

        // At scale 0.5, ten frames of 0.02 s give 0.2 s unscaled and 0.1 s of game time.
        t.Step(frames);

        Assert.Equal(time, t.Clock.time, 9);
        Assert.Equal(unscaled, t.Clock.unscaledTime, 9);
        Assert.Equal(frames, t.Clock.frameCount);
        Assert.Equal((float)(0.02 * scale), t.Clock.deltaTime, 6);
        Assert.Equal(0.02f, t.Clock.unscaledDeltaTime, 6);
        Assert.Equal(frames * 0.02, t.Clock.realtimeSinceStartup, 9);
    }

    [Theory]
    [InlineData(0.5, 0.1, 0.5)]
    [InlineData(3600.0, 0.1, 3600.0)]
    [InlineData(0.1, 0.1, 0.1)]
    [InlineData(-1.0, 0.0, 0.0)]
    [InlineData(double.NaN, 0.0, 0.0)]
    public void A_long_frame_is_clamped_for_game_time_but_real_time_keeps_the_whole_stall(double delta, double expected, double real)
    {
        var t = new TestWorld();
        t.Clock.timeScale = 0.5f;

        // A 3600 s frame adds 0.1 × 0.5 = 0.05 s of game time. Negative and NaN lengths add
        // nothing, yet the frame still counts.
        t.world.Frame(delta);

        Assert.Equal(real, t.Clock.unscaledTime, 9);
        Assert.Equal(expected * 0.5, t.Clock.time, 9);
        Assert.Equal((float)expected, t.Clock.unscaledDeltaTime);
        Assert.Equal(1, t.Clock.frameCount);
    }

    [Fact]
    public void The_manual_source_refuses_to_go_backwards()
    {
        var source = new ManualClockSource();
        source.Advance(1.5);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Advance(-0.1));
        Assert.Equal(1.5, source.RealSeconds);
    }
}
