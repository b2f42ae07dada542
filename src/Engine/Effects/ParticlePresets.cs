/*
 * Turns a preset into concrete emitter settings. Apply picks the case, which first calls Set for
 * the numbers and shared defaults, then writes colours, end size and whatever departs from those
 * defaults. That order matters, because Set also resets drag, space and direction and would wipe
 * out overrides made before it.
 */
using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>The settings behind each <see cref="ParticlePreset"/>.</summary>
internal static class ParticlePresets
{
    /// <summary>
    /// Overwrites the emitter's fields in place, so values changed by hand before the call are lost
    /// and later changes stand.
    /// </summary>
    public static void Apply(ParticleEmitter e, ParticlePreset preset)
    {
        // None, like a value outside the enum, matches no case and leaves the emitter as it was,
        // including settings from an earlier preset.
        switch (preset)
        {
            case ParticlePreset.MuzzleFlash:
                Set(e, burst: 8, rate: 0f, duration: 0f, life: (0.04f, 0.09f), speed: (1f, 3f), size: (0.15f, 0.3f), spread: 25f, gravity: Vector3.Zero);
                e.ColorA = Color.FromHex("#FFF3B0");
                e.ColorB = Color.FromHex("#FFB030");
                e.EndColor = Color.FromHex("#FF600000");
                // Set does not touch the three colours or this factor, so each case must assign
                // all four. Without this, an emitter switched from Smoke to MuzzleFlash would keep
                // Smoke's 3 instead of 0.4.
                e.EndSizeFactor = 0.4f;
                // Replaces the true that Set has just written; the other presets keep world space.
                e.WorldSpace = false;
                break;
            case ParticlePreset.Smoke:
                // The only preset with a nonzero rate, adding to its burst of 4, and the only one
                // whose gravity points up (+0.4 on Y).
                Set(e, burst: 4, rate: 12f, duration: 0f, life: (1.2f, 2f), speed: (0.3f, 0.8f), size: (0.3f, 0.5f), spread: 20f, gravity: new Vector3(0, 0.4f, 0));
                e.ColorA = Color.FromHex("#8A8A8AC0");
                e.ColorB = Color.FromHex("#5A5A5AC0");
                e.EndColor = Color.FromHex("#70707000");
                e.EndSizeFactor = 3f;
                e.Drag = 0.8f;
                e.Direction = Vector3.UnitY;
                break;
            case ParticlePreset.Sparks:
                Set(e, burst: 16, rate: 0f, duration: 0f, life: (0.2f, 0.5f), speed: (3f, 7f), size: (0.04f, 0.08f), spread: 70f, gravity: new Vector3(0, -9.81f, 0));
                e.ColorA = Color.FromHex("#FFF6C0");
                e.ColorB = Color.FromHex("#FFA020");
                e.EndColor = Color.FromHex("#FF400000");
                e.EndSizeFactor = 0.5f;
                break;
            case ParticlePreset.Blood:
                Set(e, burst: 12, rate: 0f, duration: 0f, life: (0.3f, 0.6f), speed: (1.5f, 3.5f), size: (0.06f, 0.12f), spread: 50f, gravity: new Vector3(0, -9.81f, 0));
                e.ColorA = Color.FromHex("#B01818");
                e.ColorB = Color.FromHex("#700A0A");
                e.EndColor = Color.FromHex("#50000000");
                e.EndSizeFactor = 0.8f;
                break;
            case ParticlePreset.Dust:
                Set(e, burst: 10, rate: 0f, duration: 0f, life: (0.6f, 1.1f), speed: (0.8f, 2f), size: (0.2f, 0.35f), spread: 60f, gravity: new Vector3(0, -1.5f, 0));
                e.ColorA = Color.FromHex("#B89A70D0");
                e.ColorB = Color.FromHex("#8C7450D0");
                e.EndColor = Color.FromHex("#A0906000");
                e.EndSizeFactor = 2.2f;
                e.Drag = 1.5f;
                e.Direction = Vector3.UnitY;
                break;
            case ParticlePreset.WaterSplash:
                Set(e, burst: 24, rate: 0f, duration: 0f, life: (0.5f, 0.9f), speed: (3f, 6f), size: (0.1f, 0.2f), spread: 20f, gravity: new Vector3(0, -9.81f, 0));
                e.ColorA = Color.FromHex("#F0F8FF");
                e.ColorB = Color.FromHex("#9CC8F0");
                e.EndColor = Color.FromHex("#C0E0FF00");
                e.EndSizeFactor = 1.5f;
                e.Direction = Vector3.UnitY;
                break;
        }
    }

    /// <summary>
    /// Writes the fields that the presets share; each pair is split into its minimum and maximum,
    /// so pass the smaller number first.
    /// </summary>
    private static void Set(ParticleEmitter e, int burst, float rate, float duration, (float Min, float Max) life, (float Min, float Max) speed, (float Min, float Max) size, float spread, Vector3 gravity)
    {
        e.BurstCount = burst;
        e.Rate = rate;
        e.Duration = duration;
        (e.LifetimeMin, e.LifetimeMax) = life;
        (e.SpeedMin, e.SpeedMax) = speed;
        (e.SizeMin, e.SizeMax) = size;
        e.SpreadDegrees = spread;
        e.Gravity = gravity;
        // These three defaults clear what an earlier preset left: going from Dust to Sparks, drag
        // falls from 1.5 to 0 and direction returns from Y to Z.
        e.Drag = 0f;
        e.WorldSpace = true;
        e.Direction = Vector3.UnitZ;
    }
}
