/*
 * Checks that a message sent with one typed argument, or with none, has the same effect as one
 * sent with an argument array. Deliver builds a fresh object holding receivers with different
 * parameter types, sends one message and returns what they noted and which errors were logged.
 * SameAsWithAnArray runs it once per overload and compares the two results. The receivers write to
 * the static list Taker.Got, so it has to be cleared before a delivery is measured. The last test
 * builds its own object, because its receiver adds a component while a message is being delivered.
 */
using System.Numerics;
using Xunit;

namespace Battlegrid.Engine.Tests;

/// <summary>
/// A message with one argument or none goes through its own overloads (no array, no boxing when
/// the parameter is of the argument's type); they must reach the same receivers with the same
/// values, conversions and failures as the general overload with an argument array.
/// </summary>
public sealed class TypedMessageTests
{
    private interface IShape
    {
        string Name { get; }
    }

    private sealed class Square : IShape
    {
        public string Name => "square";
    }

    private abstract class Taker : Behaviour
    {
        /// <summary>
        /// Static, so one list holds the notes of different receivers in the order they ran. It
        /// outlives the engine scope; xUnit runs the tests of one class one after another, so their
        /// notes do not mix.
        /// </summary>
        public static List<string> Got { get; } = new();

        /// <summary>
        /// GetType gives the runtime type, so the method declared in InheritedBase notes
        /// "Inherited:7".
        /// </summary>
        protected void Note(object? value) => Got.Add($"{GetType().Name}:{value ?? "null"}");
    }

    private sealed class TakesInt : Taker
    {
        public void Take(int value) => Note(value);

        public void Ping() => Note("ping");
    }

    private sealed class TakesFloat : Taker
    {
        public void Take(float value) => Note(value);
    }

    private sealed class TakesObject : Taker
    {
        public void Take(object? value) => Note(value);
    }

    private sealed class TakesText : Taker
    {
        public void Take(string? value) => Note(value);
    }

    private sealed class TakesShape : Taker
    {
        public void Take(IShape? value) => Note(value?.Name);
    }

    private sealed class TakesPoint : Taker
    {
        public void Take(Vector3 value) => Note(value);
    }

    private sealed class TakesDay : Taker
    {
        public void Take(DayOfWeek value) => Note(value);
    }

    private sealed class TakesMaybe : Taker
    {
        public void Take(int? value) => Note(value);
    }

    /// <summary>
    /// Both methods return a value that the sender ignores; a return type other than void must not
    /// exclude a method from delivery.
    /// </summary>
    private sealed class Counts : Taker
    {
        public int Take(long value)
        {
            Note(value);
            return 1;
        }

        public int Ping()
        {
            Note("counted ping");
            return 1;
        }
    }

    private class InheritedBase : Taker
    {
        // Private in a base class, still found by name.
        private void Take(int value) => Note(value);
    }

    private sealed class Inherited : InheritedBase
    {
    }

    private sealed class Grows : Taker
    {
        public void Take(int value)
        {
            Note(value);
            // Keeps it to one added component: message 1 adds TakesInt, message 2 finds it already
            // there.
            if (Object.GetComponent<TakesInt>() is null)
            {
                Object.AddComponent<TakesInt>();
            }
        }
    }

    /// <summary>What every receiver noted, and the errors logged, for one delivery.</summary>
    private static (string[] Got, string[] Errors) Deliver(Action<SceneObject> send)
    {
        // Receivers that cannot take the argument are part of the comparison, so logged errors are
        // returned to the caller as results.
        using var scope = new EngineScope { ErrorsExpected = true };
        SceneObject target = scope.Engine.CreateObject("target");
        target.AddComponent<TakesInt>();
        target.AddComponent<TakesFloat>();
        target.AddComponent<TakesObject>();
        target.AddComponent<TakesText>();
        target.AddComponent<TakesShape>();
        target.AddComponent<TakesPoint>();
        target.AddComponent<TakesDay>();
        target.AddComponent<TakesMaybe>();
        target.AddComponent<Counts>();
        target.AddComponent<Inherited>();
        Taker.Got.Clear();
        send(target);
        string[] got = Taker.Got.ToArray();
        // The error text names the receiver and what went wrong, not where in the engine it was caught.
        string[] errors = scope.Errors().Select(e => e.Split(Environment.NewLine)[0]).ToArray();
        return (got, errors);
    }

    /// <summary>
    /// The compiler binds the first call by the static type T, which is not an array, so even a
    /// null value goes in as one argument.
    /// </summary>
    private static void SameAsWithAnArray<T>(T value)
    {
        (string[] Got, string[] Errors) typed = Deliver(target => target.SendMessage("Take", value));
        (string[] Got, string[] Errors) general = Deliver(target => target.SendMessage("Take", new object?[] { value }));

        // Two empty lists would also be equal; this proves that some receiver really ran.
        Assert.NotEmpty(general.Got);
        Assert.Equal(general.Got, typed.Got);
        Assert.Equal(general.Errors, typed.Errors);
    }

    [Fact]
    public void One_argument_reaches_the_same_receivers_with_the_same_values_and_failures_as_an_argument_array()
    {
        SameAsWithAnArray(7);
        SameAsWithAnArray(2.5f);
        SameAsWithAnArray(7L);
        SameAsWithAnArray("12");
        SameAsWithAnArray("not a number");
        SameAsWithAnArray(new Vector3(1, 2, 3));
        SameAsWithAnArray(DayOfWeek.Friday);
        // The explicit type arguments make the static type differ from the runtime type, as with
        // an int boxed as object or a Square passed as IShape.
        SameAsWithAnArray<object?>(null);
        SameAsWithAnArray<object>(4);
        SameAsWithAnArray<IShape>(new Square());
        SameAsWithAnArray(new Square());
        SameAsWithAnArray<int?>(5);
    }

    /// <summary>
    /// The expected order is the order in which Deliver adds the components. TakesShape and
    /// TakesPoint are absent because an int becomes neither. DayOfWeek names only 0 to 6, so 7
    /// prints as a number.
    /// </summary>
    [Fact]
    public void An_argument_of_the_parameters_own_type_goes_in_as_it_is_and_others_are_converted()
    {
        (string[] got, _) = Deliver(target => target.SendMessage("Take", 7));

        Assert.Equal(
            ["TakesInt:7", "TakesFloat:7", "TakesObject:7", "TakesText:7", "TakesDay:7", "TakesMaybe:7", "Counts:7", "Inherited:7"],
            got);
    }

    /// <summary>
    /// Only TakesInt and Counts declare Ping; the other receivers are passed over without an error,
    /// which the empty error list confirms.
    /// </summary>
    [Fact]
    public void No_argument_reaches_the_same_receivers_as_an_empty_array_even_those_returning_a_value()
    {
        (string[] Got, string[] Errors) plain = Deliver(target => target.SendMessage("Ping"));
        (string[] Got, string[] Errors) general = Deliver(target => target.SendMessage("Ping", Array.Empty<object?>()));

        Assert.Equal(["TakesInt:ping", "Counts:counted ping"], plain.Got);
        Assert.Equal(general.Got, plain.Got);
        Assert.Empty(plain.Errors);
    }

    [Fact]
    public void A_component_added_by_a_receiver_gets_the_next_message_not_the_current_one()
    {
        using var scope = new EngineScope();
        SceneObject target = scope.Engine.CreateObject("target");
        target.AddComponent<Grows>();
        Taker.Got.Clear();

        // The first message reaches only Grows, which then adds TakesInt; the second reaches both,
        // in the order they were added.
        target.SendMessage("Take", 1);
        target.SendMessage("Take", 2);

        Assert.Equal(["Grows:1", "Grows:2", "TakesInt:2"], Taker.Got);
    }
}
