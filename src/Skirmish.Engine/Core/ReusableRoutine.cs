using System.Collections;

namespace Skirmish.Engine.Core;

/// <summary>
/// A routine body written as steps, so one object can run again and again where a routine method would make a new
/// body at every start. A step returns true to wait for <see cref="Current"/> (null waits a frame), false to end.
/// A body stopped from outside never ended by itself and stays busy: its owner then makes a fresh one.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    private bool busy;

    /// <summary>Which step runs at the next resume: 0 for the first.</summary>
    protected int Stage { get; set; }

    /// <summary>True from <see cref="Begin"/> until the routine has ended by itself.</summary>
    public bool IsBusy => busy;

    /// <inheritdoc/>
    public object? Current { get; protected set; }

    /// <summary>Readies the body for a run from its first step; returns it for StartRoutine.</summary>
    protected IEnumerator Begin()
    {
        busy = true;
        Stage = 0;
        Current = null;
        return this;
    }

    /// <summary>Runs one step: true to wait for <see cref="Current"/>, false when the routine is over.</summary>
    protected abstract bool Step();

    /// <inheritdoc/>
    public bool MoveNext()
    {
        if (!busy) return false;
        if (Step()) return true;
        busy = false;
        Current = null;
        return false;
    }

    /// <inheritdoc/>
    public void Reset() => throw new NotSupportedException("A routine body is started again through its owner.");
}
