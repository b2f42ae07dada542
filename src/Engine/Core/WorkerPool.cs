using System.Diagnostics;

namespace Battlegrid.Engine;

/// <summary>A piece of work split into numbered blocks that may run in any order, on any thread.</summary>
public interface IBlockWork
{
    void RunBlock(int block);
}

/// <summary>
/// The helper threads of one engine and how many the engine may use (<see cref="Threads"/>).
/// <see cref="Run"/> hands out the blocks of a piece of work to the calling thread and up to
/// <see cref="Threads"/> − 1 helpers, and returns when every block is done. Helpers
/// spin a few milliseconds between pieces of work, since a step runs several close together, then
/// sleep, and end after a second with nothing to do. The caller decides what a block writes, so
/// that results never depend on which thread ran it.
/// </summary>
public sealed class WorkerPool
{
    private static readonly long SpinTicks = Stopwatch.Frequency / 250;
    private const int IdleExitMilliseconds = 1000;

    private readonly object gate = new();

    // The piece of work now handed out, and its generation; a block is claimed by moving the
    // ticket (generation in the high half, next block in the low half) on by one, so a helper
    // still holding an older piece can never claim a block of a newer one.
    private IBlockWork? work;
    private int blockCount;
    private int generation;
    private long ticket;
    private int done;
    private int live;
    private int sleeping;
    private Exception? failure;

    private int threads = 1;

    internal WorkerPool()
    {
    }

    /// <summary>
    /// Threads the engine may use for the phases of a step that split safely over units (1: all on
    /// the calling thread). The result of a step is the same whatever the number.
    /// </summary>
    public int Threads
    {
        get => threads;
        set => threads = Math.Max(1, value);
    }

    /// <summary>Runs blocks 0..blocks−1 on up to <see cref="Threads"/> threads (the caller's included).</summary>
    public void Run(IBlockWork piece, int blocks)
    {
        int threads = Math.Min(Math.Min(this.threads, blocks), Environment.ProcessorCount);
        if (threads <= 1)
        {
            for (int b = 0; b < blocks; b++)
            {
                piece.RunBlock(b);
            }
            return;
        }
        int next = generation + 1;
        // The ticket moves on before the piece and its count change: a helper still holding the
        // last generation (put aside by a busy machine until now) may read the new piece, but can
        // claim none of its blocks. Those told of the new generation read the piece set up for it.
        Interlocked.Exchange(ref ticket, (long)next << 32);
        done = 0;
        failure = null;
        Volatile.Write(ref blockCount, blocks);
        Volatile.Write(ref work, piece);
        PieceHandedOut?.Invoke();
        Volatile.Write(ref generation, next);
        if (live < threads - 1 || Volatile.Read(ref sleeping) > 0)
        {
            lock (gate)
            {
                while (live < threads - 1)
                {
                    live++;
                    var thread = new Thread(Help) { IsBackground = true, Name = "Battlegrid worker" };
                    thread.Start();
                }
                Monitor.PulseAll(gate);
            }
        }
        RunBlocks(next);
        var spin = new SpinWait();
        while (Volatile.Read(ref done) < blocks)
        {
            spin.SpinOnce(-1);
        }
        work = null;
        if (failure is not null)
        {
            throw new AggregateException("a block of parallel work failed", failure);
        }
    }

    /// <summary>The generation of the piece of work handed out last.</summary>
    internal int Generation => Volatile.Read(ref generation);

    /// <summary>For tests: called by <see cref="Run"/> once the piece is set up and before the helpers are told of it.</summary>
    internal Action? PieceHandedOut { get; set; }

    // Claims and runs blocks of the piece of the given generation until none is left; a thread
    // told of an older piece claims nothing.
    internal void RunBlocks(int gen)
    {
        IBlockWork? piece = Volatile.Read(ref work);
        int count = Volatile.Read(ref blockCount);
        while (piece is not null)
        {
            long t = Volatile.Read(ref ticket);
            int block = (int)(t & 0xffffffff);
            if ((int)(t >> 32) != gen || block >= count)
            {
                return;
            }
            if (Interlocked.CompareExchange(ref ticket, t + 1, t) != t)
            {
                continue;
            }
            try
            {
                piece.RunBlock(block);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
            Interlocked.Increment(ref done);
        }
    }

    private void Help()
    {
        int seen = Volatile.Read(ref generation);
        while (true)
        {
            long spinUntil = Stopwatch.GetTimestamp() + SpinTicks;
            int spins = 0;
            while (Volatile.Read(ref generation) == seen && Stopwatch.GetTimestamp() < spinUntil)
            {
                if (++spins % 64 == 0)
                {
                    Thread.Yield();
                }
                else
                {
                    Thread.SpinWait(30);
                }
            }
            if (Volatile.Read(ref generation) == seen)
            {
                lock (gate)
                {
                    sleeping++;
                    while (Volatile.Read(ref generation) == seen)
                    {
                        if (!Monitor.Wait(gate, IdleExitMilliseconds) && Volatile.Read(ref generation) == seen)
                        {
                            sleeping--;
                            live--;
                            return;
                        }
                    }
                    sleeping--;
                }
            }
            seen = Volatile.Read(ref generation);
            RunBlocks(seen);
        }
    }
}
