using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vellmora.Desktop.Audio;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Engine;

namespace Vellmora.Desktop.Tests.Audio;

public sealed unsafe class RaylibAudioBackendTests
{
    [SoundDeviceFact]
    public void Clips_upload_once_and_two_sources_sound_the_same_clip_together()
    {
        var backend = RaylibAudioBackend.TryOpen(null);
        Assert.NotNull(backend);
        var clip = new AudioClip("tone", Tone(20f), 22050);
        var world = new World(new ManualClockSource());
        AudioSource a, b;
        using (world.Enter())
        {
            var go = world.CreateObject("Sound");
            a = go.AddComponent<AudioSource>();
            b = go.AddComponent<AudioSource>();
        }
        world.Audio.backend = backend;
        // The null device takes sound as fast as the mixer makes it, some thousand times real time: the
        // clip would be over in a few milliseconds, less than a busy machine may keep this thread waiting
        // between playing a voice and asking after it. Held to about real time, as a sound card holds it,
        // the clip lasts its twenty seconds.
        Raylib.AttachAudioMixedProcessor(&RealTimePace);
        try
        {
            a.PlayOneShot(clip);
            Assert.True(RaylibAudioBackend.IsSounding(a));
            b.PlayOneShot(clip);
            Assert.True(RaylibAudioBackend.IsSounding(b));
            Assert.NotSame(a.backendVoice, b.backendVoice);
            Assert.Equal(1, backend.KnownClips);

            b.Stop();
            Assert.False(RaylibAudioBackend.IsSounding(b));
        }
        finally
        {
            Raylib.DetachAudioMixedProcessor(&RealTimePace);
            world.Audio.backend = null;
            backend?.Dispose();
        }
        Assert.Null(clip.backendData);
    }

    /// <summary>
    /// Called on the device's thread with each mixed period: waits as long as the period plays (the null
    /// device runs at 48 kHz), so the device drains no faster than a card would.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void RealTimePace(void* frames, uint count) => Thread.Sleep(TimeSpan.FromSeconds(count / 48000.0));

    [SoundDeviceFact]
    public void A_clip_with_no_samples_plays_silently_without_a_device_voice()
    {
        var backend = RaylibAudioBackend.TryOpen(null)!;
        var world = new World(new ManualClockSource());
        AudioSource source;
        using (world.Enter()) source = world.CreateObject("Sound").AddComponent<AudioSource>();
        world.Audio.backend = backend;
        try
        {
            source.PlayOneShot(new AudioClip("pause", 0.3f));
            Assert.True(source.isPlaying);
            Assert.False(RaylibAudioBackend.IsSounding(source));
            Assert.Equal(0, backend.KnownClips);
        }
        finally
        {
            world.Audio.backend = null;
            backend.Dispose();
        }
    }

    [SoundDeviceFact]
    public void The_stream_stops_after_a_quiet_spell_or_at_no_volume_and_runs_again_for_the_next_sound()
    {
        long now = 0;
        var backend = RaylibAudioBackend.TryOpen(null, () => now)!;
        var world = new World(new ManualClockSource());
        AudioSource source;
        using (world.Enter()) source = world.CreateObject("Sound").AddComponent<AudioSource>();
        world.Audio.backend = backend;
        var clip = new AudioClip("tone", Tone(20f), 22050);
        Raylib.AttachAudioMixedProcessor(&RealTimePace);
        try
        {
            Assert.True(backend.StreamRunning);
            // A spell one moment short of the quiet time keeps it open.
            now = RaylibAudioBackend.QuietMilliseconds - 1;
            backend.Update(world.Audio);
            Assert.True(backend.StreamRunning);
            now = RaylibAudioBackend.QuietMilliseconds;
            backend.Update(world.Audio);
            Assert.False(backend.StreamRunning);

            source.PlayOneShot(clip);
            Assert.True(backend.StreamRunning);
            // Sounding, however long, keeps it open.
            now += 10 * RaylibAudioBackend.QuietMilliseconds;
            backend.Update(world.Audio);
            Assert.True(backend.StreamRunning);

            // Muted, the playing tone sounds no more: the stream stops at once, and the volume back
            // brings it back for the tone, which is still playing.
            backend.SetMasterVolume(0f);
            Assert.False(backend.StreamRunning);
            backend.Update(world.Audio);
            Assert.False(backend.StreamRunning);
            backend.SetMasterVolume(1f);
            Assert.True(backend.StreamRunning);
            Assert.True(RaylibAudioBackend.IsSounding(source));

            source.Stop();
            now += RaylibAudioBackend.QuietMilliseconds;
            backend.Update(world.Audio);
            Assert.False(backend.StreamRunning);
        }
        finally
        {
            Raylib.DetachAudioMixedProcessor(&RealTimePace);
            world.Audio.backend = null;
            backend.Dispose();
        }
    }

    private static float[] Tone(float seconds)
    {
        var samples = new float[(int)(22050 * seconds)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.2f * MathF.Sin(i * 2f * MathF.PI * 440f / 22050f);
        return samples;
    }
}
