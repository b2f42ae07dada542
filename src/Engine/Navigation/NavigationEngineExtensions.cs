namespace Battlegrid.Engine;

/// <summary>Gives every engine its navigation as <c>engine.Navigation</c>.</summary>
public static class NavigationEngineExtensions
{
    extension(GameEngine engine)
    {
        /// <summary>The walkable surfaces, path searches and agents of this engine.</summary>
        public NavWorld Navigation => NavWorld.For(engine);
    }
}
