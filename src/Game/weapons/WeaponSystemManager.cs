using Battlegrid.Engine;

namespace Battlegrid.Game;

/// <summary>Publishes the scene's pool manager (the first one found, or none) for the weapons when its object is created.</summary>
public sealed class WeaponSystemManager : Behaviour
{
    protected override void OnCreated() => WeaponSystem.Pool = Engine.FindAll<ObjectPoolManager>(includeInactive: true).FirstOrDefault();
}
