/*
 * Sorts new behaviours into one list per overridden frame call, so that RunFrame visits just those
 * that have something to run. A new component passes through OnComponentAdded to Attach, at once
 * or, during a build, when the outermost EndBuild runs. Attach tells the component and the
 * systems, then RefreshEnabledState brings OnEnabled and OnDisabled into line with the active
 * state, as it also does on later changes. Destruction only marks a component;
 * CompactBehaviourLists takes it out of the lists near the end of the frame.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Skirmish.Engine.Core;

// Registration of components and behaviours, and their enable, disable and destroy calls.
public sealed partial class World
{
    /// <summary>
    /// Shared by all worlds, so the reflection in ScanCalls is not repeated for each instance of a
    /// type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, BehaviourCalls> callsByType = new();

    private readonly List<Behaviour> allBehaviours = new();
    private readonly List<Behaviour> frameList = new();
    private readonly List<Behaviour> afterFrameList = new();
    private readonly List<Behaviour> afterRenderList = new();
    private readonly List<Behaviour> guiList = new();
    private readonly List<Behaviour> pendingFirstFrame = new();
    private readonly List<Component> pendingAttach = new();
    private int buildDepth;
    private bool behaviourListsDirty;

    /// <summary>Number of behaviours alive.</summary>
    public int BehaviourCount => allBehaviours.Count;

    /// <summary>
    /// Defers attach and enable calls until the outermost build ends, so a builder can wire fields of
    /// several components before any of them runs.
    /// </summary>
    public void BeginBuild() => buildDepth++;

    /// <summary>Ends a build started with <see cref="BeginBuild"/>; the outermost end runs the deferred calls.</summary>
    public void EndBuild()
    {
        if (buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild.");
        if (--buildDepth > 0) return;
        // Calls may add components of their own; those run immediately since building is over.
        var list = pendingAttach.ToArray();
        // Copied and cleared before the loop, because an OnAttached may open a build of its own
        // and add to this list.
        pendingAttach.Clear();
        foreach (var c in list) Attach(c);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.calls = callsByType.GetOrAdd(b.GetType(), ScanCalls);
            allBehaviours.Add(b);
            if ((b.calls & BehaviourCalls.Frame) != 0) frameList.Add(b);
            if ((b.calls & BehaviourCalls.AfterFrame) != 0) afterFrameList.Add(b);
            if ((b.calls & BehaviourCalls.AfterRender) != 0) afterRenderList.Add(b);
            if ((b.calls & BehaviourCalls.Gui) != 0) guiList.Add(b);
            // Set before Attach, so that RefreshEnabledState does not queue the behaviour a second
            // time.
            b.firstFramePending = true;
            pendingFirstFrame.Add(b);
        }
        if (buildDepth > 0) { c.attachPending = true; pendingAttach.Add(c); }
        else Attach(c);
    }

    /// <summary>
    /// The pending flag drops first: if OnAttached changes the enabled state, that change takes
    /// effect immediately, and the refresh at the end then finds nothing left to do. A component
    /// destroyed during the build gets no calls here.
    /// </summary>
    private void Attach(Component c)
    {
        c.attachPending = false;
        if (c.IsDestroyed) return;
        Guard(c, "OnAttached", static x => x.OnAttached());
        foreach (var s in systems) s.OnComponentAttached(c);
        if (c is Behaviour b) RefreshEnabledState(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.attachPending) return;
        RefreshEnabledState(b);
    }

    /// <summary>
    /// Deactivation stops the behaviour's routines even while its attach is pending; the enable
    /// calls wait for Attach.
    /// </summary>
    internal void OnBehaviourActiveChanged(Behaviour b, bool active)
    {
        if (!active) Routines.StopOwnedBy(b);
        if (b.attachPending) return;
        RefreshEnabledState(b);
    }

    /// <summary>
    /// enabledCallDone records which call came last and flips before the call runs. If OnEnabled
    /// switches its own behaviour off, the nested refresh sees true and runs OnDisabled once.
    /// </summary>
    private void RefreshEnabledState(Behaviour b)
    {
        bool on = b.IsActiveAndEnabled;
        if (on && !b.enabledCallDone)
        {
            b.enabledCallDone = true;
            // RunFirstFrameCalls drops a behaviour that is inactive at its turn, so enabling it
            // later has to queue it again.
            if (!b.started && !b.firstFramePending) { b.firstFramePending = true; pendingFirstFrame.Add(b); }
            Guard(b, "OnEnabled", static x => ((Behaviour)x).OnEnabled());
        }
        else if (!on && b.enabledCallDone)
        {
            b.enabledCallDone = false;
            Guard(b, "OnDisabled", static x => ((Behaviour)x).OnDisabled());
        }
    }

    private static BehaviourCalls ScanCalls(Type t)
    {
        BehaviourCalls calls = BehaviourCalls.None;
        if (Overrides(t, nameof(Behaviour.OnFrame))) calls |= BehaviourCalls.Frame;
        if (Overrides(t, nameof(Behaviour.OnAfterFrame))) calls |= BehaviourCalls.AfterFrame;
        if (Overrides(t, nameof(Behaviour.OnAfterRender))) calls |= BehaviourCalls.AfterRender;
        if (Overrides(t, nameof(Behaviour.OnGui))) calls |= BehaviourCalls.Gui;
        return calls;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kept.BehaviourMethods)]
    private static bool Overrides(Type t, string method)
    {
        // For an override, the base definition belongs to the class that introduced the method,
        // while m belongs to the overriding class. Without an override both are the same.
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    // Runs one engine call on a component, logging instead of letting one broken behaviour stop the frame. The call
    // takes the component, so a static lambda serves and nothing is allocated per call.
    internal static void Guard(Component c, string call, Action<Component> action)
    {
        try { action(c); }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}.{call} on '{c.objectRef?.Name}' failed: {e}");
        }
    }

    /// <summary>
    /// OnDisabled runs only to balance an earlier OnEnabled. IsDestroyed is set last, so the
    /// callbacks and systems still see a component not yet marked.
    /// </summary>
    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Routines.StopOwnedBy(b);
            if (b.enabledCallDone)
            {
                b.enabledCallDone = false;
                Guard(b, "OnDisabled", static x => ((Behaviour)x).OnDisabled());
            }
            Guard(b, "OnDestroyed", static x => ((Behaviour)x).OnDestroyed());
            behaviourListsDirty = true;
        }
        Guard(c, "OnComponentDestroyed", static x => x.OnComponentDestroyed());
        foreach (var s in systems) s.OnComponentDestroyed(c);
        c.IsDestroyed = true;
    }

    /// <summary>
    /// Runs after the frame's loops, which index up to a count taken beforehand; removing entries
    /// during them would shift the rest.
    /// </summary>
    private void CompactBehaviourLists()
    {
        if (!behaviourListsDirty) return;
        behaviourListsDirty = false;
        allBehaviours.RemoveAll(b => b.IsDestroyed);
        frameList.RemoveAll(b => b.IsDestroyed);
        afterFrameList.RemoveAll(b => b.IsDestroyed);
        afterRenderList.RemoveAll(b => b.IsDestroyed);
        guiList.RemoveAll(b => b.IsDestroyed);
        pendingFirstFrame.RemoveAll(b => b.IsDestroyed);
    }
}
