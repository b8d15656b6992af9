using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>The game's sounds, one operation per clip. Clips are attached by the scene; none means silence.</summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance
    {
        get => World.Current.GetInstance<SoundManager>();
        set => World.Current.SetInstance(value);
    }

    protected override void Awake()
    {
        if (instance is null) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void PlayHopSelect() => Played("hop_select");
    public void PlayHopFly() => Played("hop_fly");
    public void PlayHopDrop() => Played("hop_drop");
    public void PlayStickFinish() => Played("stick_finish");
    public void PlayWin() => Played("win");
    public void PlayCoin() => Played("coin");
    public void PlayButton() => Played("button");

    /// <summary>Every sound asked for, newest last (the clips themselves come with the sound work).</summary>
    public readonly List<string> played = new();

    private void Played(string clip)
    {
        if (played.Count < 4096) played.Add(clip);
    }
}
