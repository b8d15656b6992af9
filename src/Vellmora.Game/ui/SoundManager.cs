using Vellmora.Engine;
using Vellmora.Game.Data;

namespace Vellmora.Game.Ui;

/// <summary>
/// Short effects on a small pool of sources searched in order (a sound finding every source busy is
/// dropped, never interrupting one), the music on a source of its own, and the three switches.
/// </summary>
public sealed class SoundManager : Component
{
    public AudioSource[] audios = Array.Empty<AudioSource>();
    public AudioSource? music;
    public AudioClip? hopFly, hopDrop, hopSelect, stickFinish, coin, win, button;

    /// <summary>The save-record store; handed in by the scene assembly.</summary>
    public Database? database;

    private Action<UiButton>? onButton;

    protected override void Awake()
    {
        world.RegisterFirst(this);
        onButton = _ => PlayButton();
    }

    // Every button of the screens clicks; the scene wires that once, here.
    protected override void OnEnable() => world.Ui.ButtonPressed += onButton;

    protected override void OnDisable() => world.Ui.ButtonPressed -= onButton;

    protected override void OnDestroy()
    {
        world.Unregister(this);
    }

    private GameData? Record => database?.database;

    protected override void Start()
    {
        var record = Record;
        if (record is null) return;
        world.Audio.masterVolume = record.sound ? 1f : 0f;
        SetEffectVolume(record.sound ? 1f : 0f);
    }

    public void PlayAudio(AudioClip? clip)
    {
        if (clip is null) return;
        for (int i = 0; i < audios.Length; i++)
        {
            var source = audios[i];
            if (source.isPlaying) continue;
            source.clip = clip;
            source.Play();
            return;
        }
    }

    public void PlayHopFly() => PlayAudio(hopFly);
    public void PlayHopDrop() => PlayAudio(hopDrop);
    public void PlayHopSelect() => PlayAudio(hopSelect);
    public void PlayStickFinish() => PlayAudio(stickFinish);
    public void PlayWin() => PlayAudio(win);
    public void PlayButton() => PlayAudio(button);
    public void PlayCoin() => PlayAudio(coin);

    public void SoundOnOff(bool value)
    {
        SetEffectVolume(value ? 1f : 0f);
        // A game started with sound off begins with the whole output silent; turning sound on must
        // bring the output back too, or the switch would seem dead.
        if (value && world.Audio.masterVolume <= 0f && !AdvertOnScreen) world.Audio.masterVolume = 1f;
        if (Record is not null) Record.sound = value;
    }

    public void MusicOnOff(bool value)
    {
        if (music is not null)
        {
            if (value) music.Play();
            else music.Stop();
        }
        if (Record is not null) Record.music = value;
    }

    public void HapticOnOff(bool value)
    {
        if (Record is not null) Record.haptic = value;
    }

    /// <summary>Set while an advert holds the output silent; the switch then leaves the output to it.</summary>
    public bool AdvertOnScreen { get; set; }

    private void SetEffectVolume(float volume)
    {
        for (int i = 0; i < audios.Length; i++) audios[i].volume = volume;
    }
}
