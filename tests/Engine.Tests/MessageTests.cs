using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class MessageTests
{
    private sealed class Hull : Behaviour
    {
        public List<string> Got { get; } = new();

        public void Hit() => Got.Add("hull:hit");

        public void Hit(float amount) => Got.Add($"hull:hit {amount}");
    }

    private class ArmourBase : Behaviour
    {
        public List<string> Got { get; } = new();

        // Private in a base class, still found by name.
        private void Hit(int amount) => Got.Add($"armour:hit {amount}");
    }

    private sealed class Armour : ArmourBase
    {
    }

    private sealed class Crew : Behaviour
    {
        public List<string> Got { get; } = new();

        public void Hit(string from, int amount) => Got.Add($"crew:hit {from} {amount}");
    }

    private sealed class Fragile : Behaviour
    {
        public void Hit(int amount) => throw new InvalidOperationException("cracked by " + amount);
    }

    private static (SceneObject Tank, Hull Hull, Armour Armour, Crew Crew) Tank(EngineScope scope)
    {
        SceneObject tank = scope.Engine.CreateObject("tank");
        return (tank, tank.AddComponent<Hull>(), tank.AddComponent<Armour>(), tank.AddComponent<Crew>());
    }

    public static TheoryData<object[], string[]> Deliveries => new()
    {
        { Array.Empty<object>(), new[] { "hull:hit" } },
        { new object[] { 12 }, new[] { "hull:hit 12", "armour:hit 12" } },
        { new object[] { "mine", 3 }, new[] { "crew:hit mine 3" } },
        { new object[] { 1, 2, 3 }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void A_message_reaches_every_component_with_that_method_and_argument_count(object[] arguments, string[] expected)
    {
        using var scope = new EngineScope();
        (SceneObject tank, Hull hull, Armour armour, Crew crew) = Tank(scope);
        tank.SendMessage("Hit", arguments);
        Assert.Equal(expected, hull.Got.Concat(armour.Got).Concat(crew.Got).ToArray());
    }

    [Fact]
    public void A_message_nobody_handles_is_fine()
    {
        using var scope = new EngineScope();
        (SceneObject tank, Hull hull, _, _) = Tank(scope);
        tank.SendMessage("Repair");
        tank.SendMessage("Repair", 5);
        scope.Engine.CreateObject("empty").SendMessage("Hit", 1);
        Assert.Empty(hull.Got);
        Assert.DoesNotContain(scope.Engine.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_others_still_get_the_message()
    {
        using var scope = new EngineScope { ErrorsExpected = true };
        SceneObject tank = scope.Engine.CreateObject("tank");
        tank.AddComponent<Fragile>();
        Hull hull = tank.AddComponent<Hull>();
        Armour armour = tank.AddComponent<Armour>();
        tank.SendMessage("Hit", 4);
        Assert.Equal(new[] { "hull:hit 4" }, hull.Got);
        Assert.Equal(new[] { "armour:hit 4" }, armour.Got);
        string error = Assert.Single(scope.Errors());
        Assert.Contains(nameof(Fragile), error);
        Assert.Contains("'tank'", error);
        Assert.Contains("cracked by 4", error);
    }

    [Fact]
    public void A_destroyed_object_gets_no_messages()
    {
        using var scope = new EngineScope();
        (SceneObject tank, Hull hull, _, _) = Tank(scope);
        tank.Destroy();
        tank.SendMessage("Hit");
        Assert.Single(hull.Got);
        scope.Step();
        tank.SendMessage("Hit");
        Assert.Single(hull.Got);
    }
}
