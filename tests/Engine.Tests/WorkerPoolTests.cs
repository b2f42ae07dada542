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
