using System.Reflection;
using Xunit;

namespace Battlegrid.Engine.Tests;

public sealed class WorkerPoolTests
{
    private sealed class Counting(int blocks) : IBlockWork
    {
        public readonly int[] Runs = new int[blocks];

        public void RunBlock(int block) => Interlocked.Increment(ref Runs[block]);
    }

    private sealed class Failing : IBlockWork
    {
        public void RunBlock(int block)
        {
            if (block == 3)
            {
                throw new InvalidOperationException("block 3 broke");
            }
        }
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(7, 1)]
    [InlineData(2, 2)]
    [InlineData(64, 6)]
    [InlineData(5, 15)]
    public void Every_block_runs_exactly_once_run_after_run(int blocks, int threads)
    {
        using GameEngine engine = new(new EngineOptions { Console = null });
        WorkerPool pool = engine.Workers;
        pool.Threads = threads;
        // Many short pieces back to back, as a step hands them out: a helper late for one piece
        // must never run a block of the next.
        for (int run = 0; run < 3000; run++)
        {
            var work = new Counting(blocks);
            pool.Run(work, blocks);
            Assert.All(work.Runs, count => Assert.Equal(1, count));
        }
    }

    [Theory]
    [InlineData(2, 8)]
    [InlineData(5, 24)]
    [InlineData(8, 9)]
    public void A_helper_that_comes_late_for_a_piece_claims_no_block_of_the_next(int firstBlocks, int nextBlocks)
    {
        using GameEngine engine = new(new EngineOptions { Console = null });
        WorkerPool pool = engine.Workers;
        pool.Threads = 2;
        var first = new Counting(firstBlocks);
        pool.Run(first, firstBlocks);
        int told = (int)Internal(pool, "Generation").GetValue(pool)!;

        // A helper told of the first piece but held up until the next one is being handed out
        // (a thread put aside by a busy machine) turns up just then, on this thread.
        var next = new Counting(nextBlocks);
        bool arrived = false;
        PropertyInfo handedOut = Internal(pool, "PieceHandedOut");
        handedOut.SetValue(pool, () =>
        {
            if (!arrived)
            {
                arrived = true;
                typeof(WorkerPool).GetMethod("RunBlocks", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(pool, [told]);
            }
        });
        pool.Run(next, nextBlocks);
        handedOut.SetValue(pool, null);

        Assert.True(arrived);
        Assert.All(first.Runs, count => Assert.Equal(1, count));
        Assert.All(next.Runs, count => Assert.Equal(1, count));
    }

    // The pool's hand-out is internal; the late helper is played through its internal members.
    private static PropertyInfo Internal(WorkerPool pool, string name) =>
        pool.GetType().GetProperty(name, BindingFlags.Instance | BindingFlags.NonPublic)!;

    [Fact]
    public void A_failing_block_reaches_the_caller_and_the_pool_goes_on()
    {
        using GameEngine engine = new(new EngineOptions { Console = null });
        WorkerPool pool = engine.Workers;
        pool.Threads = 4;

        AggregateException failure = Assert.Throws<AggregateException>(() => pool.Run(new Failing(), 16));
        Assert.Contains("block 3 broke", failure.InnerException!.Message);

        var work = new Counting(16);
        pool.Run(work, 16);
        Assert.All(work.Runs, count => Assert.Equal(1, count));
    }
}
