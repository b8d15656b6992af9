namespace Vellmora.Engine;

/// <summary>A sound: mono samples at a sample rate, or just a length when there is nothing to hear.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = Math.Max(1, sampleRate);
        length = samples.Length / (float)this.sampleRate;
    }

    public AudioClip(string name, float length)
    {
        this.name = name;
        samples = Array.Empty<float>();
        sampleRate = 44100;
        this.length = length;
    }

    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;
    public readonly float length;

    /// <summary>Backend's handle for the uploaded sound.</summary>
    public object? backendData;
}

/// <summary>Plays clips on a device; absent when there is no sound card, and the game stays silent.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void SetMasterVolume(float volume);
    void Update(AudioSystem audio);
}

/// <summary>
/// A voice. It counts as playing for the clip's length even with no device, so "every source is busy"
/// behaves the same headless and on the desktop.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool mute;

    public double startedAt { get; private set; } = double.NegativeInfinity;

    private bool playing;

    public object? backendVoice;

    public bool isPlaying => playing && clip is not null && (loop || world.Clock.unscaledTime - startedAt < clip.length);

    public void Play()
    {
        if (clip is null) return;
        playing = true;
        startedAt = world.Clock.unscaledTime;
        world.Audio.Played(this);
    }

    public void PlayOneShot(AudioClip c)
    {
        clip = c;
        Play();
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        world.Audio.Stopped(this);
    }

    protected override void OnEnable() => world.Audio.Sources.Add(this);

    protected override void OnDisable()
    {
        Stop();
        world.Audio.Sources.Remove(this);
    }
}

public sealed class AudioSystem
{
    private readonly World world;
    private float master = 1f;
    private bool mutedByPlayer;
    private bool away;

    internal AudioSystem(World world) => this.world = world;

    public readonly List<AudioSource> Sources = new();

    public IAudioBackend? backend;

    /// <summary>Every clip played, for tests and the event log.</summary>
    public event Action<AudioSource>? OnPlay;

    public float masterVolume
    {
        get => master;
        set
        {
            master = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            backend?.SetMasterVolume(outputVolume);
        }
    }

    /// <summary>
    /// The player's mute: silences the device but leaves <see cref="masterVolume"/>, which the game's
    /// own switches and its adverts set, as they left it.
    /// </summary>
    public bool muted
    {
        get => mutedByPlayer;
        set
        {
            mutedByPlayer = value;
            backend?.SetMasterVolume(outputVolume);
        }
    }

    /// <summary>Silent while the app is away (its window unfocused or minimised); the same rule as <see cref="muted"/>.</summary>
    public bool suspended
    {
        get => away;
        set
        {
            away = value;
            backend?.SetMasterVolume(outputVolume);
        }
    }

    /// <summary>What the device plays at: the master volume unless muted or away.</summary>
    public float outputVolume => mutedByPlayer || away ? 0f : master;

    internal void Played(AudioSource s)
    {
        OnPlay?.Invoke(s);
        backend?.Play(s);
    }

    internal void Stopped(AudioSource s) => backend?.Stop(s);

    internal void Update() => backend?.Update(this);
}
