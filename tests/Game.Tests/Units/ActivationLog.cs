using Battlegrid.Engine;

namespace Battlegrid.Game.Tests.Units;

/// <summary>Writes down, in one list for the whole engine, the name of its object each time the object is switched on.</summary>
public sealed class ActivationLog : Behaviour
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, List<string>> Logs = new();

    public static List<string> For(GameEngine engine) => Logs.GetValue(engine, static _ => new List<string>());

    protected override void OnActivated() => For(Engine).Add(Name);
}
