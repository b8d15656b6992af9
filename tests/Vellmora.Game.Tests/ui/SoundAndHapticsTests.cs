/*
 * Plays sounds, switches and taps through a whole GameHost and checks the clips, volumes, stored
 * flags and vibrator pulses that come out. The switch tests call the SoundManager found in the
 * host's world, then compare the audio state with the flags in the host's record. The feel cases
 * go through stick taps and undo instead, recording clip names in order and counting pulses around
 * the action. Sounds last and rings fly in the host's time, so a test has to advance the host
 * before it expects a free source or a finished move. The clip test needs no host and measures the
 * samples of a freshly built sound bank.
 */
using Vellmora.Game.App;
using Vellmora.Game.Ui;
using static Vellmora.Game.Tests.TestLevels;

namespace Vellmora.Game.Tests;

public class SoundAndHapticsTests
{
    private static GameHost Host() => new(content: TestLevels.With((1, TestLevels.OneMove)));

    [Fact]
    public void A_sound_finding_every_source_busy_is_dropped_until_one_finishes()
    {
        var host = Host();
        var sound = host.world.GetInstance<SoundManager>()!;
        // A sound left over from the launch would hold a source, and one of the PlayWin calls
        // below would then be dropped.
        foreach (var s in sound.audios) s.Stop();
        // One call per source: finding the win clip in each of them shows that a call takes a free
        // source and does not restart a busy one.
        for (int i = 0; i < sound.audios.Length; i++) sound.PlayWin();
        Assert.All(sound.audios, s => Assert.Same(sound.win, s.clip));

        sound.PlayButton();
        // The clip is compared, not isPlaying, because the sources are busy with the win sound
        // either way.
        Assert.DoesNotContain(sound.audios, s => s.clip == sound.button);

        // The wins started together, so one wait just past the clip's length frees them all, and
        // the next sound goes to the first source.
        host.Advance(sound.win!.length + 0.05);
        sound.PlayButton();
        Assert.Same(sound.button, sound.audios[0].clip);
        Assert.True(sound.audios[0].isPlaying);
    }

    [Fact]
    public void Sound_switch_silences_effects_but_not_music_and_restores_full_volume()
    {
        var host = Host();
        var sound = host.world.GetInstance<SoundManager>()!;
        Assert.True(sound.music!.isPlaying);

        sound.SoundOnOff(false);
        Assert.All(sound.audios, s => Assert.Equal(0f, s.volume));
        Assert.False(host.Record.sound);
        Assert.True(sound.music.isPlaying);
        // The switch works on each effect source's volume. Lowering the master volume would mute
        // the music too, while its isPlaying stayed true.
        Assert.Equal(1f, host.world.Audio.masterVolume);

        sound.SoundOnOff(true);
        Assert.All(sound.audios, s => Assert.Equal(1f, s.volume));
        Assert.True(host.Record.sound);
    }

    [Fact]
    public void Starting_with_sound_off_silences_the_output_and_the_switch_brings_it_back()
    {
        var prefs = new Vellmora.Game.Platform.MemoryPreferences();
        var first = new GameHost(prefs, TestLevels.With((1, TestLevels.OneMove)));
        first.world.GetInstance<SoundManager>()!.SoundOnOff(false);
        // The two hosts share nothing but the preferences, so the flag must be written there
        // before the second one starts.
        first.Store.SaveData();

        var second = new GameHost(prefs, TestLevels.With((1, TestLevels.OneMove)));
        // A start with sound off mutes through the master volume, unlike switching off during
        // play, so switching on has to raise the master volume as well.
        Assert.Equal(0f, second.world.Audio.masterVolume);
        second.world.GetInstance<SoundManager>()!.SoundOnOff(true);
        Assert.Equal(1f, second.world.Audio.masterVolume);
    }

    [Fact]
    public void Music_switch_stops_and_starts_the_music_and_stores_the_flag()
    {
        var host = Host();
        var sound = host.world.GetInstance<SoundManager>()!;
        sound.MusicOnOff(false);
        Assert.False(sound.music!.isPlaying);
        Assert.False(host.Record.music);
        sound.MusicOnOff(true);
        Assert.True(sound.music.isPlaying);
        Assert.True(host.Record.music);
    }

    /// <summary>
    /// An expected value of -1 means no pulse at all; otherwise exactly one pulse of 10 must be
    /// recorded.
    /// </summary>
    [Theory]
    [InlineData(true, 10L)]
    [InlineData(false, -1L)]
    public void Lifting_a_ring_buzzes_only_with_haptics_on(bool haptic, long expected)
    {
        var host = Host();
        host.world.GetInstance<SoundManager>()!.HapticOnOff(haptic);
        host.ClickStick(0);
        if (expected < 0) Assert.Empty(host.vibrator.pulses);
        else Assert.Equal(new[] { expected }, host.vibrator.pulses);
    }

    public sealed record FeelCase(string name, int[] taps, bool undo, string[] sounds, int pulses)
    {
        /// <summary>
        /// A record's generated text would show the arrays only as type names, so the case's name
        /// labels it in the test results.
        /// </summary>
        public override string ToString() => name;
    }

    public static TheoryData<FeelCase> FeelCases => new()
    {
        new("a lift and a put-back on the same stick", new[] { 0, 0 }, false, new[] { "hop_select", "hop_drop" }, 2),
        new("a lift and a put-back on another colour", new[] { 0, 2 }, false, new[] { "hop_select", "hop_drop" }, 2),
        // Every ring of a move whooshes as it leaves; only the first one buzzes, as it arrives.
        new("a three-ring move", new[] { 0, 1 }, false, new[] { "hop_select", "hop_fly", "hop_fly", "hop_fly" }, 2),
        new("the undo of a three-ring move", new[] { 0, 1 }, true, new[] { "hop_fly", "hop_fly", "hop_fly" }, 0),
        // The fourth red closes the stick: its chime follows the ring's flight.
        new("a move that closes a stick", new[] { 0, 1, 2, 1 }, false, new[] { "hop_select", "hop_fly", "hop_fly", "hop_fly", "hop_select", "hop_fly", "stick_finish" }, 4),
    };

    /// <summary>What the player hears and feels through the hand over a tap, a move and an undo.</summary>
    [Theory]
    [MemberData(nameof(FeelCases))]
    public void Taps_moves_and_undos_sound_and_buzz_once_each_where_the_player_acts(FeelCase c)
    {
        // The last value of each array is the top ring: taps 0 and 1 carry three R rings to the
        // empty stick, and taps 2 and 1 then add the R that closes it.
        var host = HostSteps.Board(Ids(new[] { B, R, R, R }, Array.Empty<int>(), new[] { B, B, B, R }));
        // The first tap of a launch also dismisses the start screen, which clicks like any button.
        Assert.True(host.Press("ButtonTapToStart"));
        // For an undo case the move is played before recording starts, so that only the undo's own
        // sounds and pulses are compared.
        if (c.undo) host.Taps(c.taps);
        var sounds = host.RecordSounds();
        // Earlier taps have already left pulses in this list; the count lets the final check skip
        // them.
        int pulsesBefore = host.vibrator.pulses.Count;

        if (c.undo) host.Act(gm => gm.UndoHop());
        else host.Taps(c.taps);
        // Rings still in flight and a closing chime have yet to sound, so the lists are complete
        // only after this wait.
        host.Advance(HostSteps.Settle);

        Assert.Equal(c.sounds, sounds);
        // With a count of 0, as for the undo, the expected list is empty and a single extra pulse
        // fails the case.
        Assert.Equal(Enumerable.Repeat(10L, c.pulses), host.vibrator.pulses.Skip(pulsesBefore));
    }

    [Fact]
    public void Clips_are_short_quiet_and_the_music_loops_without_a_jump()
    {
        var clips = SoundBank.Build();
        foreach (var clip in new[] { clips.hopSelect, clips.hopFly, clips.hopDrop, clips.stickFinish, clips.coin, clips.win, clips.button })
        {
            Assert.InRange(clip.length, 0.03f, 1.5f);
            // The lower bound catches a silent clip, the upper one a peak close to full scale at
            // 1.
            Assert.InRange(clip.samples.Max(MathF.Abs), 0.01f, 0.95f);
        }
        var m = clips.music.samples;
        Assert.InRange(m.Max(MathF.Abs), 0.01f, 0.5f);
        // The seam is no larger a step than the music takes between neighbouring samples anyway.
        float seam = MathF.Abs(m[0] - m[^1]);
        // The largest step inside the music is the yardstick for the seam: if it were 0.02, a jump
        // of up to 0.03 from last sample to first would pass.
        float typical = 0;
        for (int i = 1; i < m.Length; i++) typical = Math.Max(typical, MathF.Abs(m[i] - m[i - 1]));
        Assert.True(seam <= typical * 1.5f, $"seam {seam} vs largest step {typical}");
    }
}
