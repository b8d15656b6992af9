using System.Numerics;

namespace Vellmora.Engine;

public enum ParticleStyle
{
    Sparkle,
    Confetti,
}

/// <summary>
/// A burst that a backend draws from the time since it was played; deterministic from its seed, so a
/// screenshot after a fixed time always looks the same.
/// </summary>
public sealed class ParticleEffect : Component
{
    public ParticleStyle style = ParticleStyle.Sparkle;
    public float duration = 1f;
    public int count = 24;
    public float speed = 3f;
    public Color color = Color.White;
    public Vector3 offset;
    public bool screenSpace;

    /// <summary>A burst placed in the world but drawn over the screens, as a celebration over the panel it comes with.</summary>
    public bool overScreens;

    public double playedAt { get; private set; } = double.NegativeInfinity;

    public int playCount { get; private set; }

    public uint seed { get; private set; }

    public void Play()
    {
        playedAt = world.Clock.time;
        playCount++;
        seed = (uint)world.Random.NextULong();
    }

    public void Stop() => playedAt = double.NegativeInfinity;

    public bool isPlaying => world.Clock.time - playedAt < duration;

    /// <summary>Progress 0..1 of the current burst.</summary>
    public float Progress => isPlaying ? (float)((world.Clock.time - playedAt) / duration) : 1f;

    protected override void OnEnable() => world.Render.Effects.Add(this);

    protected override void OnDisable() => world.Render.Effects.Remove(this);
}
