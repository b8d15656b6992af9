using Raylib_cs;
using Vellmora.Engine;

namespace Vellmora.Desktop.Audio;

/// <summary>
/// Plays the game's clips through raylib. Each source gets its own device sound per clip, made the
/// first time that source plays that clip, so two sources can play one clip at once without cutting
/// each other off; the game's clips are short, so the copies cost little. What the backend learnt
/// about a clip is kept in <see cref="AudioClip.backendData"/>.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<(AudioSource, AudioClip), Voice> voices = new();
    private readonly List<AudioClip> known = new();
    private readonly ILogSink? log;

    /// <summary>How long nothing must have sounded before the stream to the sound server is stopped.</summary>
    public const long QuietMilliseconds = 3000;

    private readonly DeviceStream? stream;
    private readonly Func<long> milliseconds;
    private long lastSounded;
    private float masterVolume = 1f;

    private RaylibAudioBackend(ILogSink? log, DeviceStream? stream, Func<long> milliseconds)
    {
        this.log = log;
        this.stream = stream;
        this.milliseconds = milliseconds;
        lastSounded = milliseconds();
    }

    /// <summary>
    /// Opens the sound device; null when there is none (the game then stays silent). <paramref name="milliseconds"/>
    /// is the clock the quiet spells are timed by (a steady one by default).
    /// </summary>
    public static RaylibAudioBackend? TryOpen(ILogSink? log, Func<long>? milliseconds = null)
    {
        if (log is not null) AlsaErrors.Route(log);
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            var stream = DeviceStream.Find(out var why);
            if (stream is null) log?.Write(LogLevel.Info, "Audio: the sound stream stays open while silent (" + why + ").");
            return new RaylibAudioBackend(log, stream, milliseconds ?? (static () => Environment.TickCount64));
        }
        log?.Write(LogLevel.Warning, "Audio: no sound device could be opened; playing silently.");
        return null;
    }

    /// <summary>Whether the stream to the sound server is open; false while it is stopped for quiet.</summary>
    internal bool StreamRunning => stream?.Running ?? true;

    public void Play(AudioSource source)
    {
        var clip = source.clip;
        if (clip is null || clip.samples.Length == 0) return;
        if (!voices.TryGetValue((source, clip), out var voice))
        {
            var sound = Load(clip);
            if (sound is null) return;
            voice = new Voice(sound.Value, clip);
            voices[(source, clip)] = voice;
        }
        if (source.backendVoice is Voice previous && previous != voice) Raylib.StopSound(previous.sound);
        source.backendVoice = voice;
        ApplyVolume(source, voice);
        lastSounded = milliseconds();
        if (masterVolume > 0f) stream?.Resume();
        Raylib.PlaySound(voice.sound);
    }

    public void Stop(AudioSource source)
    {
        if (source.backendVoice is Voice voice) Raylib.StopSound(voice.sound);
    }

    /// <summary>
    /// At no volume nothing can sound, and no frame may come to notice it (the game stands still while
    /// its window is away), so the stream stops at once; with the volume back it runs again for what
    /// is still playing.
    /// </summary>
    public void SetMasterVolume(float volume)
    {
        masterVolume = volume;
        Raylib.SetMasterVolume(volume);
        if (stream is null) return;
        if (volume <= 0f) stream.Pause();
        else if (AnySounding())
        {
            lastSounded = milliseconds();
            stream.Resume();
        }
    }

    /// <summary>Whether the device is sounding <paramref name="source"/>'s voice right now.</summary>
    internal static bool IsSounding(AudioSource source) => source.backendVoice is Voice v && Raylib.IsSoundPlaying(v.sound);

    /// <summary>Clips the device has been given so far.</summary>
    internal int KnownClips => known.Count;

    public void Update(AudioSystem audio)
    {
        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.backendVoice is not Voice voice) continue;
            if (!s.isPlaying || s.clip != voice.clip) continue;
            ApplyVolume(s, voice);
            // Raylib sounds play once; a looping source starts its clip again when it ends.
            if (s.loop && !Raylib.IsSoundPlaying(voice.sound)) Raylib.PlaySound(voice.sound);
        }
        if (stream is null) return;
        long now = milliseconds();
        if (masterVolume > 0f && AnySounding())
        {
            lastSounded = now;
            stream.Resume();
        }
        else if (now - lastSounded >= QuietMilliseconds) stream.Pause();
    }

    /// <summary>A voice playing at some volume; one playing muted sounds no more than none.</summary>
    private bool AnySounding()
    {
        foreach (var v in voices.Values)
            if (v.volume > 0f && Raylib.IsSoundPlaying(v.sound)) return true;
        return false;
    }

    private static void ApplyVolume(AudioSource s, Voice voice)
    {
        float volume = s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f);
        if (volume == voice.volume) return;
        voice.volume = volume;
        Raylib.SetSoundVolume(voice.sound, volume);
    }

    private Sound? Load(AudioClip clip)
    {
        if (clip.backendData is ClipState { failed: true }) return null;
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
        if (clip.backendData is not ClipState)
        {
            clip.backendData = new ClipState();
            known.Add(clip);
        }
        if (sound.FrameCount == 0)
        {
            ((ClipState)clip.backendData).failed = true;
            log?.Write(LogLevel.Warning, "Audio: clip '" + clip.name + "' could not be loaded.");
            return null;
        }
        return sound;
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
        {
            Raylib.StopSound(v.sound);
            Raylib.UnloadSound(v.sound);
        }
        voices.Clear();
        // Clips outlive the device (they are shared across scene loads); none may keep this backend's state.
        foreach (var clip in known) clip.backendData = null;
        known.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class ClipState
    {
        public bool failed;
    }

    private sealed class Voice
    {
        public Voice(Sound sound, AudioClip clip)
        {
            this.sound = sound;
            this.clip = clip;
        }

        public readonly Sound sound;
        public readonly AudioClip clip;
        public float volume = -1f;
    }
}
