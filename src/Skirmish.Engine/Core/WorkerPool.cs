using System.Runtime.ExceptionServices;

namespace Skirmish.Engine.Core;

/// <summary>
/// A few background threads, made the first time a job needs them and shared by the whole process, that run a job's
/// items in chunks beside the calling thread; the call returns once every item has run. Allocates nothing per job.
/// One job holds the threads at a time: a job asked for while another holds them (two worlds stepping side by side)
/// runs on its calling thread alone, as does a job asked for from inside a job.
/// </summary>
public static class WorkerPool
{
    // One fewer than the machine's processors, and no more than seven: the caller works too, and the machine is
    // shared with the rest of the game (and, on a server, with other rooms).
    private static readonly int BackgroundThreads = System.Math.Clamp(Environment.ProcessorCount - 1, 0, 7);

    // The chunk counter between jobs: far past any job's last chunk, so a thread that wakes late finds nothing to take.
    private const int Idle = int.MaxValue / 2;

    private static readonly Lock Gate = new();
    private static readonly SemaphoreSlim Wake = new(0);
    private static bool started;

    // The job under way, cut into chunks of chunkSize items; the next chunk to take, and how many have run.
    private static IParallelJob? job;
    private static int items, chunkSize, chunks;
    private static int nextChunk = Idle, doneChunks;
    private static ExceptionDispatchInfo? failure;

    /// <summary>How many threads may run a job's items at once, the caller's included: a job keeps scratch for each.</summary>
    public static int Slots => BackgroundThreads + 1;

    /// <summary>
    /// Runs items 0..count−1 of the job, at most itemsPerChunk to a call of <see cref="IParallelJob.Run"/>, on the
    /// background threads and this one. An exception thrown by the job is thrown here once every item has run.
    /// </summary>
    public static void Run(IParallelJob work, int count, int itemsPerChunk)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (count <= 0) return;
        itemsPerChunk = System.Math.Max(1, itemsPerChunk);
        int chunkCount = (count - 1) / itemsPerChunk + 1;
        if (BackgroundThreads == 0 || chunkCount < 2 || Gate.IsHeldByCurrentThread || !Gate.TryEnter())
        {
            work.Run(0, count, 0);
            return;
        }
        try
        {
            StartThreads();
            job = work;
            items = count;
            chunkSize = itemsPerChunk;
            chunks = chunkCount;
            doneChunks = 0;
            failure = null;
            // Published by this fence: a thread that takes a chunk after it sees the fields above.
            Interlocked.Exchange(ref nextChunk, 0);
            Wake.Release(System.Math.Min(BackgroundThreads, chunkCount - 1));
            RunChunks(0);
            // A chunk taken by a thread that was then put aside is waited for; spinning never sleeps a whole millisecond.
            var spin = new SpinWait();
            while (Volatile.Read(ref doneChunks) < chunkCount) spin.SpinOnce(sleep1Threshold: -1);
            Interlocked.Exchange(ref nextChunk, Idle);
            job = null;
            var failed = failure;
            failure = null;
            failed?.Throw();
        }
        finally
        {
            Gate.Exit();
        }
    }

    private static void RunChunks(int worker)
    {
        while (true)
        {
            int chunk = Interlocked.Increment(ref nextChunk) - 1;
            if (chunk >= chunks) return;
            int start = chunk * chunkSize;
            try
            {
                job!.Run(start, System.Math.Min(items, start + chunkSize), worker);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, ExceptionDispatchInfo.Capture(e), null);
            }
            Interlocked.Increment(ref doneChunks);
        }
    }

    private static void StartThreads()
    {
        if (started) return;
        started = true;
        for (int i = 1; i <= BackgroundThreads; i++)
        {
            var thread = new Thread(Work) { IsBackground = true, Name = $"Skirmish worker {i}" };
            thread.Start(i);
        }
    }

    private static void Work(object? slot)
    {
        int worker = (int)slot!;
        while (true)
        {
            Wake.Wait();
            RunChunks(worker);
        }
    }
}
