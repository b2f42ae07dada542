using Xunit;

namespace Battlegrid.Engine.Tests.Core;

/// <summary>
/// A frame hook put to sleep is passed over until it wakes, then runs in the place it always had;
/// one woken during the frame's hooks runs in that frame only if the pass has not gone past it.
/// </summary>
public sealed class FrameHookSleepTests
{
    private sealed class Member : Behaviour
    {
        public List<string> Calls { get; set; } = [];
        public Action? Each { get; set; }

        public void Sleep() => SleepFrameHook();

        public void Wake() => WakeFrameHook();

        protected override void OnFrame()
        {
            Calls.Add(Name);
            Each?.Invoke();
        }
    }

    /// <summary>The members put to sleep before a frame, the wakes members ask for during it, the calls of that frame and of the next.</summary>
    [Theory]
    [InlineData("", "", "a b c d e", "a b c d e")]
    [InlineData("b d", "", "a c e", "a c e")]
    [InlineData("b d", "c:d", "a c d e", "a c d e")]
    [InlineData("b d", "c:b", "a c e", "a b c e")]
    [InlineData("a b c d e", "", "", "")]
    [InlineData("a c", "e:a b:c", "b c d e", "a b c d e")]
    public void Sleeping_hooks_are_passed_over_and_wake_in_their_places(string asleep, string wakes, string expected, string next)
    {
        using var scope = new EngineScope(memoryOnly: true);
        var calls = new List<string>();
        var members = new Dictionary<string, Member>();
        foreach (string name in new[] { "a", "b", "c", "d", "e" })
        {
            Member m = scope.Engine.CreateObject(name).AddComponent<Member>();
            m.Calls = calls;
            members[name] = m;
        }
        scope.Step();
        calls.Clear();
        foreach (string name in asleep.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            members[name].Sleep();
        }
        foreach (string wake in wakes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = wake.Split(':');
            Member by = members[parts[0]];
            Action? before = by.Each;
            by.Each = () =>
            {
                before?.Invoke();
                members[parts[1]].Wake();
            };
        }

        scope.Step();
        Assert.Equal(expected, string.Join(' ', calls));

        // The next frame: those woken run in their first places.
        calls.Clear();
        scope.Step();
        Assert.Equal(next, string.Join(' ', calls));
    }

    [Fact]
    public void Switched_off_and_on_a_sleeping_hook_wakes_at_the_end_of_the_order()
    {
        using var scope = new EngineScope(memoryOnly: true);
        var calls = new List<string>();
        var members = new List<Member>();
        foreach (string name in new[] { "a", "b", "c" })
        {
            Member m = scope.Engine.CreateObject(name).AddComponent<Member>();
            m.Calls = calls;
            members.Add(m);
        }
        scope.Step();
        members[0].Sleep();
        scope.Step();
        members[0].Object.SetActive(false);
        members[0].Object.SetActive(true);
        calls.Clear();

        scope.Step();

        Assert.Equal("b c a", string.Join(' ', calls));
    }
}
