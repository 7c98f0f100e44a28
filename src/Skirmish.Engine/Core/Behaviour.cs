using System.Collections;

namespace Skirmish.Engine.Core;

/// <summary>
/// A component that the frame loop calls. Override only the calls you need; the world skips the rest.
/// An inactive object's behaviours get no calls; a disabled behaviour gets no per-frame calls.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool started;
    internal bool firstFramePending;
    internal bool enabledCallDone;
    internal BehaviourCalls calls;

    /// <summary>Whether the behaviour takes part in the frame; changing it raises the enable or disable call.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (objectRef != null && !IsDestroyed) World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && objectRef != null && !IsDestroyed && Object.ActiveInHierarchy;

    /// <summary>Called once, in the first-frame step of the first frame the behaviour is active and enabled.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Called every frame in the per-frame step.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Called every frame after all per-frame work and routines.</summary>
    protected internal virtual void OnAfterFrame() { }

    /// <summary>Called after the cameras have drawn, while 3D drawing is still open (debug lines).</summary>
    protected internal virtual void OnAfterRender() { }

    /// <summary>Called in the immediate-mode GUI pass, after the canvases.</summary>
    protected internal virtual void OnGui() { }

    /// <summary>Called when the behaviour becomes active and enabled.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Called when the behaviour stops being active and enabled.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Called once when the behaviour or its object is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Called when the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called once when the application quits.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a timed routine owned by this behaviour; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine, null);

    /// <summary>
    /// Starts a timed routine in a handle this behaviour keeps for it: once the handle's last routine has ended, the
    /// handle is used again, so a routine started over and over makes no new one. While it still runs (or waits to be
    /// dropped after a stop) a new handle is made and stored.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, ref Routine? handle) => handle = World.Routines.Start(this, routine, null, handle);

    /// <summary>
    /// A handle for <see cref="StartRoutine(IEnumerator, ref Routine?)"/> that has run nothing yet, made when it suits
    /// the owner (a soldier as it spawns) so that the first start in the middle of a match makes none.
    /// </summary>
    public Routine NewRoutineHandle() => Routine.Idle(this);

    /// <summary>
    /// Starts the routine operation of that name (a method returning IEnumerator with no parameter or one).
    /// Returns null, with a log line, when this behaviour has no such operation.
    /// </summary>
    public Routine? StartRoutine(string operation, object? argument = null)
    {
        var e = Messages.CreateRoutine(this, operation, argument);
        if (e == null)
        {
            Log.Warning($"{GetType().Name} on '{Name}' has no routine named '{operation}'.");
            return null;
        }
        return World.Routines.Start(this, e, operation);
    }

    /// <summary>Stops a routine; stopping one that has ended does nothing.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this behaviour that was started by that name.</summary>
    public void StopRoutine(string operation) => World.Routines.StopByName(this, operation);

    /// <summary>Stops every routine this behaviour owns.</summary>
    public void StopAllRoutines() => World.Routines.StopOwnedBy(this);
}

/// <summary>Which frame calls a behaviour type overrides, so the loop can skip the others.</summary>
[Flags]
internal enum BehaviourCalls
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    AfterRender = 4,
    Gui = 8,
    Pause = 16,
    Quit = 32,
}
