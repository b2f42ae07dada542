namespace Battlegrid.Engine;

/// <summary>Gives every engine its render world as <c>engine.Rendering</c>.</summary>
public static class RenderingEngineExtensions
{
    extension(GameEngine engine)
    {
        /// <summary>The cameras, lights and renderers active in this engine.</summary>
        public RenderWorld Rendering => RenderWorld.For(engine);
    }
}
