/*
 * Exercises FirstLiveOne.Keep, which decides whether a component may take a slot that can already
 * hold an earlier one. The theory brings the earlier holder into one of the states of Earlier,
 * offers a copy from another object, and checks the answer, the slot and, after one step, whether
 * the copy's object is gone. The order in which the engines are made is part of the cases, so it
 * must not be changed.
 */
using Battlegrid.Engine;

namespace Battlegrid.Game.Tests;

public sealed class FirstLiveOneTests : IDisposable
{
    private sealed class Probe : Behaviour
    {
    }

    public enum Earlier
    {
        None,
        Alive,
        DestroyedThisFrame,
        Destroyed,
        RemovedFromItsObject,
        InAnEndedEngine,
        InAnotherLiveEngine,
    }

    private GameTestContext? context;
    private GameEngine? other;

    public void Dispose()
    {
        other?.Dispose();
        context?.Dispose();
    }

    private static GameEngine NewEngine() => new(new EngineOptions { Console = null });

    private static Probe AddProbe(GameEngine engine, string name) => engine.CreateObject(name).AddComponent<Probe>();

    [Theory]
    [InlineData(Earlier.None, true)]
    [InlineData(Earlier.Alive, false)]
    [InlineData(Earlier.DestroyedThisFrame, true)]
    [InlineData(Earlier.Destroyed, true)]
    [InlineData(Earlier.RemovedFromItsObject, true)]
    [InlineData(Earlier.InAnEndedEngine, true)]
    [InlineData(Earlier.InAnotherLiveEngine, true)]
    public void A_copy_is_kept_unless_an_earlier_one_is_still_alive_in_its_engine(Earlier earlier, bool kept)
    {
        Probe? first = null;
        // Runs before the context exists, and the using declaration disposes the engine at the end
        // of this block, so the holder's engine is over before the copy's engine is made.
        if (earlier == Earlier.InAnEndedEngine)
        {
            using GameEngine ended = NewEngine();
            first = AddProbe(ended, "First");
        }
        context = new GameTestContext();
        GameEngine engine = context.Engine;
        if (earlier == Earlier.InAnotherLiveEngine)
        {
            // Made after the copy's engine, so it is the newest engine while the copy asks.
            other = NewEngine();
            first = AddProbe(other, "First");
        }
        if (earlier is not (Earlier.None or Earlier.InAnEndedEngine or Earlier.InAnotherLiveEngine))
        {
            first = AddProbe(engine, "First");
        }
        if (earlier is Earlier.DestroyedThisFrame or Earlier.Destroyed)
        {
            // Destruction is only asked for here. DestroyedThisFrame goes on to Keep without a
            // step, while Destroyed gets one below and is gone for good by then.
            first!.Object.Destroy();
        }
        if (earlier == Earlier.RemovedFromItsObject)
        {
            // Takes away the component alone; its object lives on, so a check of the object would
            // wrongly find the holder alive.
            engine.Destroy(first!);
        }
        if (earlier is Earlier.Destroyed or Earlier.RemovedFromItsObject)
        {
            engine.Step(1f / 60f);
            Assert.True(first!.IsDestroyed);
        }
        // Keep may replace what the slot holds, so a separate variable leaves first untouched for
        // the comparison below.
        Probe? slot = first;
        Probe copy = AddProbe(engine, "Copy");

        Assert.Equal(kept, FirstLiveOne.Keep(ref slot, copy));

        Assert.Same(kept ? copy : first, slot);
        // A refused copy's object is destroyed by the time a step has passed, so the check has to
        // come after it.
        engine.Step(1f / 60f);
        Assert.Equal(!kept, copy.Object.IsDestroyed);
    }

    [Fact]
    public void The_kept_one_asked_again_stays_kept()
    {
        context = new GameTestContext();
        Probe first = AddProbe(context.Engine, "First");
        Probe? slot = first;

        // The holder meets itself in the slot here. Taking it for a second copy would destroy the
        // only one there is.
        Assert.True(FirstLiveOne.Keep(ref slot, first));

        Assert.Same(first, slot);
        context.Engine.Step(1f / 60f);
        Assert.False(first.Object.IsDestroyed);
    }
}
