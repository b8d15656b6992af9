using Raylib_cs;
using Vellmora.Engine;

namespace Vellmora.Desktop.Audio;

/// <summary>
/// Plays the game's clips through raylib. A clip is uploaded the first time it is played and kept in
/// <see cref="AudioClip.backendData"/>; each source gets its own alias of a clip's sound, so two sources
/// can play the same clip at once without cutting each other off.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<(AudioSource, AudioClip), Voice> voices = new();
    private readonly List<ClipSound> uploaded = new();
    private readonly ILogSink? log;

    private RaylibAudioBackend(ILogSink? log) => this.log = log;

    /// <summary>Opens the sound device; null when there is none (the game then stays silent).</summary>
    public static RaylibAudioBackend? TryOpen(ILogSink? log)
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend(log);
        log?.Write(LogLevel.Warning, "Audio: no sound device could be opened; playing silently.");
        return null;
    }

    public void Play(AudioSource source)
    {
        var clip = source.clip;
        if (clip is null || clip.samples.Length == 0) return;
        var sound = SoundOf(clip);
        if (sound is null) return;
        if (!voices.TryGetValue((source, clip), out var voice))
        {
            voice = new Voice(Raylib.LoadSoundAlias(sound.sound), clip);
            voices[(source, clip)] = voice;
        }
        if (source.backendVoice is Voice previous && previous != voice) Raylib.StopSound(previous.alias);
        source.backendVoice = voice;
        ApplyVolume(source, voice);
        Raylib.PlaySound(voice.alias);
    }

    public void Stop(AudioSource source)
    {
        if (source.backendVoice is Voice voice) Raylib.StopSound(voice.alias);
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public void Update(AudioSystem audio)
    {
        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.backendVoice is not Voice voice) continue;
            bool wanted = s.isPlaying && s.clip == voice.clip;
            if (!wanted) continue;
            ApplyVolume(s, voice);
            // Raylib sounds play once; a looping source starts its clip again when it ends.
            if (s.loop && !Raylib.IsSoundPlaying(voice.alias)) Raylib.PlaySound(voice.alias);
        }
    }

    private static void ApplyVolume(AudioSource s, Voice voice)
    {
        float volume = s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f);
        if (volume == voice.volume) return;
        voice.volume = volume;
        Raylib.SetSoundVolume(voice.alias, volume);
    }

    private ClipSound? SoundOf(AudioClip clip)
    {
        if (clip.backendData is ClipSound known) return known;
        Sound sound;
        fixed (float* samples = clip.samples)
        {
            var wave = new Wave
            {
                // Despite its name, raylib reads SampleCount as frames.
                SampleCount = (uint)clip.samples.Length,
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // The samples are copied into the device's format here, so pinning them for the call is enough.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (sound.FrameCount == 0)
        {
            log?.Write(LogLevel.Warning, "Audio: clip '" + clip.name + "' could not be loaded.");
            return null;
        }
        var made = new ClipSound(sound);
        clip.backendData = made;
        uploaded.Add(made);
        return made;
    }

    public void Dispose()
    {
        // Aliases borrow their sound's samples, so they go first.
        foreach (var v in voices.Values)
        {
            Raylib.StopSound(v.alias);
            Raylib.UnloadSoundAlias(v.alias);
        }
        voices.Clear();
        foreach (var c in uploaded) Raylib.UnloadSound(c.sound);
        uploaded.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class ClipSound
    {
        public ClipSound(Sound sound) => this.sound = sound;
        public readonly Sound sound;
    }

    private sealed class Voice
    {
        public Voice(Sound alias, AudioClip clip)
        {
            this.alias = alias;
            this.clip = clip;
        }

        public readonly Sound alias;
        public readonly AudioClip clip;
        public float volume = -1f;
    }
}
