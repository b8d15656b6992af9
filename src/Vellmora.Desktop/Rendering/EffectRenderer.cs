using System.Numerics;
using Raylib_cs;
using Vellmora.Engine;
using EColor = Vellmora.Engine.Color;

namespace Vellmora.Desktop.Rendering;

/// <summary>
/// Draws particle bursts as flat shapes over the board. Each particle's path is a function of the
/// burst's seed, its index and the time since the burst began, so nothing is simulated or stored and a
/// screenshot at a given time always shows the same burst.
/// </summary>
internal static class EffectRenderer
{
    private static readonly EColor[] ConfettiTints =
    {
        EColor.FromHex(0xFF5A5F), EColor.FromHex(0xFFC23D), EColor.FromHex(0x4CD37A),
        EColor.FromHex(0x3FA7FF), EColor.FromHex(0xB06CFF), EColor.FromHex(0xFF8AD8),
    };

    /// <summary>
    /// Draws the bursts placed in the world (<paramref name="screenSpace"/> false) or on the screens;
    /// <paramref name="overScreens"/> picks the world's bursts that show in front of the screens.
    /// </summary>
    public static void Draw(World world, bool screenSpace, bool overScreens = false)
    {
        var effects = world.Render.Effects;
        var camera = world.Render.mainCamera;
        var screen = world.Screen;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (e.screenSpace != screenSpace || (!screenSpace && e.overScreens != overScreens) || !e.isActiveAndEnabled || !e.isPlaying) continue;
            var p = e.transform.position + e.offset;
            Vector2 origin;
            float unit;
            if (screenSpace)
            {
                unit = screen.UiScale;
                origin = new Vector2(p.X * unit, screen.height - p.Y * unit);
            }
            else
            {
                if (camera is null || !camera.isActiveAndEnabled || !(camera.orthographicSize > 0f)) continue;
                origin = camera.WorldToScreenPoint(p, screen);
                unit = screen.height / (2f * camera.orthographicSize);
            }
            if (e.style == ParticleStyle.Confetti) DrawConfetti(e, origin, unit);
            else DrawSparkle(e, origin, unit);
        }
    }

    private static void DrawSparkle(ParticleEffect e, Vector2 origin, float unit)
    {
        float progress = e.Progress;
        float t = progress * e.duration;
        float fade = 1f - progress * progress;
        int count = Math.Clamp(e.count, 0, 512);
        for (int i = 0; i < count; i++)
        {
            uint h = Hash(e.seed, (uint)i);
            float angle = Unit(h, 0) * MathF.Tau;
            float speed = e.speed * (0.35f + 0.65f * Unit(h, 1));
            // Sparks leave fast and slow down, like light thrown off and fading.
            float travel = speed * t * (1f - 0.45f * progress);
            var pos = origin + new Vector2(MathF.Cos(angle), -MathF.Sin(angle)) * travel * unit;
            float size = (0.05f + 0.07f * Unit(h, 2)) * unit * (1f - 0.6f * progress);
            if (size < 0.5f) continue;
            var tint = EColor.Lerp(e.color, EColor.White, 0.35f * Unit(h, 3));
            var c = Colors.ToRaylib(tint, fade);
            var glow = Colors.ToRaylib(tint, fade * 0.25f);
            Raylib.DrawCircleV(pos, size * 1.8f, glow);
            float spin = Unit(h, 4) * 90f + progress * 180f;
            Raylib.DrawRectanglePro(new Rectangle(pos.X, pos.Y, size * 3f, size * 0.55f), new Vector2(size * 1.5f, size * 0.275f), spin, c);
            Raylib.DrawRectanglePro(new Rectangle(pos.X, pos.Y, size * 3f, size * 0.55f), new Vector2(size * 1.5f, size * 0.275f), spin + 90f, c);
        }
    }

    private static void DrawConfetti(ParticleEffect e, Vector2 origin, float unit)
    {
        float progress = e.Progress;
        float t = progress * e.duration;
        float fade = progress < 0.7f ? 1f : 1f - (progress - 0.7f) / 0.3f;
        float gravity = e.speed * 2.2f;
        int count = Math.Clamp(e.count, 0, 512);
        for (int i = 0; i < count; i++)
        {
            uint h = Hash(e.seed, (uint)i);
            // Thrown upwards in a fan, then falling with air drag.
            float angle = MathF.PI * (0.15f + 0.7f * Unit(h, 0));
            float speed = e.speed * (0.5f + 0.8f * Unit(h, 1));
            float drag = 1f - MathF.Exp(-2.2f * t);
            float vx = MathF.Cos(angle) * speed, vy = MathF.Sin(angle) * speed;
            float x = vx * drag / 2.2f;
            float y = vy * drag / 2.2f - 0.5f * gravity * t * t * 0.35f;
            var pos = origin + new Vector2(x, -y) * unit;
            float w = (0.10f + 0.06f * Unit(h, 2)) * unit, hgt = w * 0.5f;
            // The flutter: a piece turns over, so its height shrinks and grows.
            float flip = MathF.Abs(MathF.Cos(t * (4f + 6f * Unit(h, 5)) + Unit(h, 6) * 6f));
            var tint = (i & 1) == 0 ? e.color : ConfettiTints[(int)(h % (uint)ConfettiTints.Length)];
            float spin = Unit(h, 4) * 360f + t * (180f + 360f * Unit(h, 3)) * ((h & 8) == 0 ? 1f : -1f);
            Raylib.DrawRectanglePro(new Rectangle(pos.X, pos.Y, w, MathF.Max(1f, hgt * flip)), new Vector2(w * 0.5f, hgt * flip * 0.5f), spin,
                Colors.ToRaylib(tint, fade));
        }
    }

    private static uint Hash(uint seed, uint index)
    {
        uint x = seed ^ (index * 0x9E3779B9u);
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    /// <summary>A fraction 0..1 drawn from <paramref name="h"/> for the given channel.</summary>
    private static float Unit(uint h, int channel) => (Hash(h, (uint)channel + 1) >> 8) / 16777216f;
}
