namespace Battlegrid.Engine;

/// <summary>Where in the step the engine runs a game system.</summary>
public enum SystemPhase
{
    /// <summary>Never on its own: the system does its work when it is asked.</summary>
    OnDemand,

    /// <summary>After every physics step, once navigation and physics have run and before the PhysicsStepped handlers.</summary>
    AfterPhysicsStep,
}

/// <summary>A system of the game that one engine keeps, made on first use (see <see cref="GameEngine.GetSystem{T}"/>).</summary>
public interface IGameSystem
{
    /// <summary>Where in the step the engine runs it.</summary>
    SystemPhase Phase => SystemPhase.OnDemand;

    /// <summary>Called in the system's phase with the step's length in seconds.</summary>
    void Run(float delta)
    {
    }
}

/// <summary>A game system that knows how it is made for an engine.</summary>
public interface IGameSystem<TSelf> : IGameSystem where TSelf : class, IGameSystem<TSelf>
{
    static abstract TSelf Create(GameEngine engine);
}
