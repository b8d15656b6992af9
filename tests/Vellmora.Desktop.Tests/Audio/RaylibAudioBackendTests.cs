using Vellmora.Desktop.Audio;
using Vellmora.Desktop.Tests.Support;
using Vellmora.Engine;

namespace Vellmora.Desktop.Tests.Audio;

public sealed class RaylibAudioBackendTests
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
        try
        {
            // The null device drains sounds far faster than real time, so each voice is checked the
            // moment it starts, with a clip long enough to still be sounding then.
            a.PlayOneShot(clip);
            Assert.True(backend!.IsSounding(a));
            b.PlayOneShot(clip);
            Assert.True(backend.IsSounding(b));
            Assert.NotSame(a.backendVoice, b.backendVoice);
            Assert.Equal(1, backend.KnownClips);

            b.Stop();
            Assert.False(backend.IsSounding(b));
        }
        finally
        {
            world.Audio.backend = null;
            backend?.Dispose();
        }
        Assert.Null(clip.backendData);
    }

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
            Assert.False(backend.IsSounding(source));
            Assert.Equal(0, backend.KnownClips);
        }
        finally
        {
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
