namespace Battlegrid.Engine;

/// <summary>Where in the step the engine runs a game system; a system may name several phases.</summary>
[Flags]
public enum SystemPhase
{
    /// <summary>Never on its own: the system does its work when it is asked.</summary>
    OnDemand = 0,

    /// <summary>After every physics step, once navigation and physics have run and before the PhysicsStepped handlers.</summary>
    AfterPhysicsStep = 1,

    /// <summary>Once a frame, after the first scene starts and before the physics steps and every component hook (the network's received messages).</summary>
    FrameStart = 2,

    /// <summary>Once a frame, at its very end: after the destructions and the scene loads of the frame (the network's sends).</summary>
    FrameEnd = 4,
}

/// <summary>A system of the game that one engine keeps, made on first use (see <see cref="GameEngine.GetSystem{T}"/>).</summary>
public interface IGameSystem
{
    /// <summary>Where in the step the engine runs it.</summary>
    SystemPhase Phase => SystemPhase.OnDemand;

    /// <summary>Called in the system's phase with the step's length in seconds (the frame's real length in the frame phases).</summary>
    void Run(float delta)
    {
    }

    /// <summary>Called in each phase the system names; by default the same as <see cref="Run(float)"/>.</summary>
    void Run(SystemPhase phase, float delta) => Run(delta);
}

/// <summary>A game system that knows how it is made for an engine.</summary>
public interface IGameSystem<TSelf> : IGameSystem where TSelf : class, IGameSystem<TSelf>
{
    static abstract TSelf Create(GameEngine engine);
}
