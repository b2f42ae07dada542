namespace Battlegrid.Engine;

/// <summary>Gives every engine its physics world as <c>engine.Physics</c>.</summary>
public static class PhysicsEngineExtensions
{
    extension(GameEngine engine)
    {
        /// <summary>The colliders, bodies, queries and projectiles of this engine.</summary>
        public PhysicsWorld Physics => PhysicsWorld.For(engine);
    }
}
