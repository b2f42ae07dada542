namespace Battlegrid.Engine;

/// <summary>What a sound is, for the volume the player gives each kind: music, or every other sound (effects and the interface).</summary>
public enum AudioChannel
{
    Effects,
    Music,
}
