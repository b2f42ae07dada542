using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>The music and sounds of a mission scene, and the warning shown in the last seconds of a timed level.</summary>
public sealed class SFX_Objects
{
    public SceneObject[] BGMusicLoops = [];
    public AudioClip? LevelCompleteSFX;
    public AudioClip? LevelFailedSFX;
    public SceneObject? CountDown;
}
