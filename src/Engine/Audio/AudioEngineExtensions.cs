namespace Battlegrid.Engine;

/// <summary>Gives every engine its sounds as <c>engine.Audio</c>.</summary>
public static class AudioEngineExtensions
{
    extension(GameEngine engine)
    {
        /// <summary>The device, master volume, global pause and playing voices of this engine.</summary>
        public AudioSystem Audio => AudioSystem.For(engine);
    }
}
