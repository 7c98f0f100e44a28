using Skirmish.Engine.Core;

namespace Skirmish.Engine.Tests.Core;

public class WorkerPoolTests
{
    // Counts how often each item ran and on which worker slots, and can throw at one item or start a job inside itself.
    private sealed class CountingJob(int items) : IParallelJob
    {
        public readonly int[] Runs = new int[items];
        public readonly int[] SlotsSeen = new int[WorkerPool.Slots + 1];
        public int ThrowAt = -1;
        public CountingJob? Inner;

        public void Run(int start, int end, int worker)
        {
            Interlocked.Increment(ref SlotsSeen[System.Math.Min(worker, WorkerPool.Slots)]);
            if (Inner != null) WorkerPool.Run(Inner, Inner.Runs.Length, 3);
            for (int i = start; i < end; i++)
            {
                Interlocked.Increment(ref Runs[i]);
                if (i == ThrowAt) throw new InvalidOperationException("item " + i);
            }
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(10000, 7)]
    [InlineData(10000, 100000)]
    [InlineData(513, 64)]
    public void Every_item_runs_exactly_once_on_a_slot_below_the_count(int items, int perChunk)
    {
        var job = new CountingJob(items);
        for (int round = 0; round < 20; round++) WorkerPool.Run(job, items, perChunk);
        Assert.All(job.Runs, n => Assert.Equal(20, n));
        Assert.Equal(0, job.SlotsSeen[WorkerPool.Slots]);
    }

    [Fact]
    public void A_failing_item_is_thrown_to_the_caller_once_the_rest_have_run_and_the_pool_works_on()
    {
        var job = new CountingJob(5000) { ThrowAt = 1234 };
        var e = Assert.Throws<InvalidOperationException>(() => WorkerPool.Run(job, 5000, 10));
        Assert.Equal("item 1234", e.Message);
        // The failing chunk stops at its failure; every other chunk ran in full.
        for (int i = 0; i < 5000; i++)
            if (i / 10 != 123 || i <= 1234) Assert.True(job.Runs[i] == 1, $"item {i} ran {job.Runs[i]} times");
        var next = new CountingJob(5000);
        WorkerPool.Run(next, 5000, 10);
        Assert.All(next.Runs, n => Assert.Equal(1, n));
    }

    // A job from inside a job, and jobs from several threads at once (worlds stepping side by side), all run in full.
    [Fact]
    public void Jobs_inside_jobs_and_from_several_threads_at_once_all_run_in_full()
    {
        var outer = new CountingJob(300) { Inner = new CountingJob(50) };
        WorkerPool.Run(outer, 300, 10);
        Assert.All(outer.Runs, n => Assert.Equal(1, n));
        Assert.All(outer.Inner.Runs, n => Assert.Equal(30, n));

        var jobs = Enumerable.Range(0, 6).Select(_ => new CountingJob(2000)).ToArray();
        var threads = jobs.Select(j => new Thread(() => { for (int r = 0; r < 50; r++) WorkerPool.Run(j, 2000, 16); })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.All(jobs, j => Assert.All(j.Runs, n => Assert.Equal(50, n)));
    }
}
