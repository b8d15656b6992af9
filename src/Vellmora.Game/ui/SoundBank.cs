using Vellmora.Engine;

namespace Vellmora.Game.Ui;

/// <summary>
/// The game's sounds, made from a few sine partials and shaped noise at start-up, so no audio files
/// ship with the game. Everything is soft-attacked and kept well below full scale: nothing is harsh
/// or loud at launch.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    public sealed class Clips
    {
        public required AudioClip hopSelect, hopFly, hopDrop, stickFinish, coin, win, button, music;
    }

    public static Clips Build() => new()
    {
        hopSelect = Pluck("hop_select", 0.14f, 620f, 880f, 0.32f),
        hopFly = Whoosh("hop_fly", 0.2f, 0.16f),
        hopDrop = Tock("hop_drop", 0.13f, 260f, 0.36f),
        stickFinish = Arpeggio("stick_finish", new[] { 1046.5f, 1318.5f, 1568f }, 0.07f, 0.55f, 0.26f),
        coin = Arpeggio("coin", new[] { 1318.5f, 1975.5f }, 0.06f, 0.22f, 0.2f),
        win = Arpeggio("win", new[] { 523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f }, 0.11f, 0.9f, 0.28f),
        button = Tock("button", 0.07f, 900f, 0.22f),
        music = Music("music", 0.12f),
    };

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>A short plucked note gliding up: lifting feels light.</summary>
    private static AudioClip Pluck(string name, float seconds, float f0, float f1, float gain)
    {
        var s = Buffer(seconds);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate, p = t / seconds;
            float f = f0 + (f1 - f0) * MathF.Sqrt(p);
            phase += 2 * Math.PI * f / SampleRate;
            float env = Attack(t, 0.004f) * MathF.Exp(-p * 5f);
            s[i] = gain * env * (float)(Math.Sin(phase) + 0.25 * Math.Sin(2 * phase));
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>Noise through a gliding low-pass: air moving as a ring flies.</summary>
    private static AudioClip Whoosh(string name, float seconds, float gain)
    {
        var s = Buffer(seconds);
        uint seed = 0x12345u;
        float low = 0f, band = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float p = i / (float)s.Length;
            seed = seed * 1664525u + 1013904223u;
            float noise = ((seed >> 8) / (float)(1 << 24)) * 2f - 1f;
            float cutoff = 0.02f + 0.12f * MathF.Sin(p * MathF.PI);
            low += cutoff * (noise - low);
            band += cutoff * (low - band);
            s[i] = gain * 4f * (low - band) * MathF.Sin(p * MathF.PI);
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>A round, damped knock: a ring settling on wood.</summary>
    private static AudioClip Tock(string name, float seconds, float f, float gain)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = Attack(t, 0.002f) * MathF.Exp(-t * 38f);
            float bend = f * (1f + 0.35f * MathF.Exp(-t * 60f));
            s[i] = gain * env * (MathF.Sin(2 * MathF.PI * bend * t) + 0.3f * MathF.Sin(2 * MathF.PI * 2.7f * f * t) * MathF.Exp(-t * 90f));
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>Bell-like notes one after another; each rings on under the next.</summary>
    private static AudioClip Arpeggio(string name, float[] notes, float step, float ring, float gain)
    {
        float seconds = step * (notes.Length - 1) + ring;
        var s = Buffer(seconds);
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(n * step * SampleRate);
            float f = notes[n];
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                float env = Attack(t, 0.003f) * MathF.Exp(-t * 4.5f / ring);
                float v = MathF.Sin(2 * MathF.PI * f * t) + 0.35f * MathF.Sin(2 * MathF.PI * 2f * f * t) * MathF.Exp(-t * 12f)
                          + 0.12f * MathF.Sin(2 * MathF.PI * 3.01f * f * t) * MathF.Exp(-t * 20f);
                s[i] += gain / MathF.Sqrt(notes.Length) * env * v;
            }
        }
        Limit(s);
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>
    /// A calm sixteen-second pad that loops without a seam: four soft chords, each fading into the next,
    /// with the last fading into the first.
    /// </summary>
    private static AudioClip Music(string name, float gain)
    {
        float[][] chords =
        {
            new[] { 220f, 261.63f, 329.63f },
            new[] { 174.61f, 220f, 261.63f },
            new[] { 130.81f, 196f, 261.63f, 329.63f },
            new[] { 196f, 246.94f, 293.66f },
        };
        const float chordSeconds = 4f;
        float seconds = chordSeconds * chords.Length;
        var s = Buffer(seconds);
        int n = s.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float pos = t / chordSeconds;
            int c = (int)pos % chords.Length;
            float within = pos - (int)pos;
            // Equal-power crossfade over the last second of each chord into the next one (wrapping).
            float fade = Math.Clamp((within - 0.75f) / 0.25f, 0f, 1f);
            float a = MathF.Cos(fade * MathF.PI / 2), b = MathF.Sin(fade * MathF.PI / 2);
            float v = a * Chord(chords[c], t) + b * Chord(chords[(c + 1) % chords.Length], t);
            float shimmer = 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * t / seconds * 8f);
            s[i] = gain * v * (0.85f + 0.15f * shimmer);
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>
    /// Frequencies are rounded so every partial completes whole cycles over the loop, which is what
    /// makes the end meet the start.
    /// </summary>
    private static float Chord(float[] notes, float t)
    {
        float v = 0;
        for (int k = 0; k < notes.Length; k++)
        {
            float f = MathF.Round(notes[k] * 16f) / 16f;
            v += MathF.Sin(2 * MathF.PI * f * t) + 0.2f * MathF.Sin(2 * MathF.PI * 2 * f * t);
        }
        return v / notes.Length;
    }

    private static float Attack(float t, float seconds) => t >= seconds ? 1f : t / seconds;

    private static void Limit(float[] s)
    {
        float peak = 0;
        for (int i = 0; i < s.Length; i++) peak = Math.Max(peak, MathF.Abs(s[i]));
        if (peak <= 0.9f) return;
        float k = 0.9f / peak;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
