namespace Skirmish.Engine.Core;

/// <summary>
/// Work split into numbered items that may run in any order and on any thread, each writing only its own results, so
/// the outcome is the same however <see cref="WorkerPool"/> shares them out.
/// </summary>
public interface IParallelJob
{
    /// <summary>
    /// Runs the items from start up to (not including) end. worker numbers the thread running them, 0 for the calling
    /// thread and below <see cref="WorkerPool.Slots"/> for the rest: scratch kept per worker is never shared.
    /// </summary>
    void Run(int start, int end, int worker);
}
