namespace Battlegrid.Engine;

/// <summary>Ready-made looks for a particle emitter; setting one on an emitter sets its fields, which can then be changed one by one.</summary>
public enum ParticlePreset
{
    None,
    MuzzleFlash,
    Smoke,
    Sparks,
    Blood,
    Dust,
    WaterSplash,
}
