using System.Collections;

namespace Skirmish.Engine.Core;

/// <summary>A running timed routine. It ends when its code returns, when stopped, or with its owner.</summary>
public sealed class Routine
{
    internal IEnumerator Body;
    internal readonly Behaviour Owner;
    // True while the routine sits in one of the scheduler's lists (it may still be resumed or dropped there).
    internal bool Queued;
    internal WaitKind Kind;
    internal int WaitFrame;
    internal double ResumeAt;
    internal bool ResumeScaled;
    internal Func<bool>? Condition;
    internal Routine? Inner;

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    // A handle that has run nothing and waits to be used by a start.
    internal static Routine Idle(Behaviour owner) => new(owner, Array.Empty<object>().GetEnumerator(), null) { IsRunning = false };

    /// <summary>The name it was started by, or null when started by reference.</summary>
    public string? Name { get; private set; }

    // Takes a new body: only for a handle that has ended and left the scheduler's lists.
    internal void Restart(IEnumerator body, string? name)
    {
        Body = body;
        Name = name;
        Kind = WaitKind.Frame;
        WaitFrame = 0;
        ResumeAt = 0;
        ResumeScaled = false;
        Condition = null;
        Inner = null;
        IsRunning = true;
    }

    /// <summary>False once the routine has ended or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop() => IsRunning = false;

    internal enum WaitKind { Frame, EndOfFrame, Seconds, Until, Routine }
}

/// <summary>Runs the timed routines of a world at the points of the frame order.</summary>
public sealed class RoutineScheduler
{
    private readonly World world;
    // Room for a big battle's routines at once (every soldier's dying, respawning and throwing), so the lists and
    // their copies do not grow in the middle of a match; past it they grow as lists do.
    private const int Room = 512;
    private readonly List<Routine> running = new(Room);
    private readonly List<Routine> endOfFrame = new(Room);
    private Routine[] snapshot = new Routine[Room];
    private Routine[] endOfFrameSnapshot = new Routine[Room];

    internal RoutineScheduler(World world) { this.world = world; }

    /// <summary>Number of routines alive now.</summary>
    public int Count => running.Count + endOfFrame.Count;

    internal Routine Start(Behaviour owner, IEnumerator body, string? name, Routine? reuse = null)
    {
        Routine r;
        if (reuse != null && reuse.Owner == owner && !reuse.IsRunning && !reuse.Queued)
        {
            r = reuse;
            r.Restart(body, name);
        }
        else r = new Routine(owner, body, name);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            Log.Warning($"Routine {name ?? body.GetType().Name} not started: '{owner.Object.Name}' is inactive.");
            r.IsRunning = false;
            return r;
        }
        Advance(r);
        return r;
    }

    internal void StopByName(Behaviour owner, string name)
    {
        foreach (var r in running) if (r.Owner == owner && r.Name == name) r.IsRunning = false;
        foreach (var r in endOfFrame) if (r.Owner == owner && r.Name == name) r.IsRunning = false;
    }

    internal void StopOwnedBy(Behaviour owner)
    {
        foreach (var r in running) if (r.Owner == owner) r.IsRunning = false;
        foreach (var r in endOfFrame) if (r.Owner == owner) r.IsRunning = false;
    }

    internal void StopOwnedBy(SceneObject obj)
    {
        foreach (var r in running) if (r.Owner.objectRef == obj) r.IsRunning = false;
        foreach (var r in endOfFrame) if (r.Owner.objectRef == obj) r.IsRunning = false;
    }

    /// <summary>Resumes the routines whose wait is over (step 5 of the frame).</summary>
    internal void ResumeDue()
    {
        int n = running.Count;
        if (snapshot.Length < n) snapshot = new Routine[n * 2];
        running.CopyTo(snapshot);
        running.Clear();
        int frame = world.Time.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var r = snapshot[i];
            snapshot[i] = null!;
            r.Queued = false;
            if (!Alive(r)) continue;
            bool due = r.Kind switch
            {
                Routine.WaitKind.Frame => r.WaitFrame < frame,
                Routine.WaitKind.Seconds => r.WaitFrame < frame && (r.ResumeScaled ? world.Time.Time : world.Time.UnscaledTime) >= r.ResumeAt,
                Routine.WaitKind.Until => r.WaitFrame < frame && SafeCondition(r),
                Routine.WaitKind.Routine => r.Inner == null || !r.Inner.IsRunning,
                _ => false,
            };
            if (due) Advance(r);
            else if (r.IsRunning) Queue(running, r);
        }
    }

    /// <summary>Resumes the routines that wait for the end of the frame (step 9).</summary>
    internal void ResumeEndOfFrame()
    {
        int n = endOfFrame.Count;
        if (n == 0) return;
        // A reused copy: routines resumed here may wait for the end of the next frame, joining the list again.
        if (endOfFrameSnapshot.Length < n) endOfFrameSnapshot = new Routine[n * 2];
        endOfFrame.CopyTo(endOfFrameSnapshot);
        endOfFrame.Clear();
        for (int i = 0; i < n; i++)
        {
            var r = endOfFrameSnapshot[i];
            endOfFrameSnapshot[i] = null!;
            r.Queued = false;
            if (Alive(r)) Advance(r);
        }
    }

    private bool Alive(Routine r)
    {
        if (!r.IsRunning) return false;
        if (r.Owner.IsDestroyed || r.Owner.objectRef == null || !r.Owner.Object.ActiveInHierarchy)
        {
            r.IsRunning = false;
            return false;
        }
        return true;
    }

    private bool SafeCondition(Routine r)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            Log.Error($"Routine wait condition failed on '{r.Owner.Object.Name}': {e}");
            r.IsRunning = false;
            return false;
        }
    }

    private static void Queue(List<Routine> list, Routine r)
    {
        r.Queued = true;
        list.Add(r);
    }

    // Runs the routine to its next wait and files it under that wait.
    private void Advance(Routine r)
    {
        object? yielded;
        try
        {
            if (!r.Body.MoveNext())
            {
                r.IsRunning = false;
                return;
            }
            yielded = r.Body.Current;
        }
        catch (Exception e)
        {
            r.IsRunning = false;
            Log.Error($"Routine {r.Name ?? r.Body.GetType().Name} of {r.Owner.GetType().Name} on '{r.Owner.objectRef?.Name}' failed: {e}");
            return;
        }
        if (!r.IsRunning) return;
        r.WaitFrame = world.Time.FrameCount;
        switch (yielded)
        {
            case null:
            case Wait.FrameWait:
                r.Kind = Routine.WaitKind.Frame;
                Queue(running, r);
                break;
            case Wait.EndOfFrameWait:
                r.Kind = Routine.WaitKind.EndOfFrame;
                Queue(endOfFrame, r);
                break;
            case Wait.SecondsWait s:
                r.Kind = Routine.WaitKind.Seconds;
                r.ResumeScaled = s.Scaled;
                r.ResumeAt = (s.Scaled ? world.Time.Time : world.Time.UnscaledTime) + s.Duration;
                Queue(running, r);
                break;
            case Wait.UntilWait u:
                r.Kind = Routine.WaitKind.Until;
                r.Condition = u.Condition;
                Queue(running, r);
                break;
            case Routine inner:
                r.Kind = Routine.WaitKind.Routine;
                r.Inner = inner;
                Queue(running, r);
                break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Routine;
                r.Inner = Start(r.Owner, nested, null);
                Queue(running, r);
                break;
            default:
                // Any other value counts as a frame wait.
                r.Kind = Routine.WaitKind.Frame;
                Queue(running, r);
                break;
        }
    }
}
