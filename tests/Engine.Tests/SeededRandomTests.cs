/*
 * Checks that each engine draws from a random sequence of its own, fixed by the seed in its
 * options, by comparing its numbers with those of a generator that SeededRandom makes from the
 * same seed.
 */
using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class SeededRandomTests
{
    private static double[] Draw(Random random, int count) => Enumerable.Range(0, count).Select(_ => random.NextDouble()).ToArray();

    [Fact]
    public void An_engine_draws_the_numbers_of_its_seed_whatever_another_engine_draws_meanwhile()
    {
        double[] expected = Draw(SeededRandom.Create(77), 6);
        using var first = new GameEngine(new EngineOptions { Console = null, Seed = 77 });
        using var second = new GameEngine(new EngineOptions { Console = null, Seed = 77 });
        var fromFirst = new List<double>();
        var fromSecond = new List<double>();
        for (int i = 0; i < 6; i++)
        {
            fromFirst.Add(first.Random.NextDouble());
            fromSecond.Add(second.Random.NextDouble());
            // The second engine draws 12 numbers while the first draws 6, so a generator shared by
            // the two would push the first one off its sequence.
            fromSecond.Add(second.Random.NextDouble());
        }
        Assert.Equal(expected, fromFirst);
        Assert.Equal(expected, fromSecond.Take(6));
    }

    [Fact]
    public void Without_a_seed_an_engine_draws_with_the_default_one_and_another_seed_draws_other_numbers()
    {
        using var plain = new GameEngine(new EngineOptions { Console = null });
        // A seed just one higher must already give a different sequence.
        using var other = new GameEngine(new EngineOptions { Console = null, Seed = EngineOptions.DefaultSeed + 1 });
        double[] defaults = Draw(SeededRandom.Create(EngineOptions.DefaultSeed), 4);
        Assert.Equal(defaults, Draw(plain.Random, 4));
        Assert.NotEqual(defaults, Draw(other.Random, 4));
    }
}
