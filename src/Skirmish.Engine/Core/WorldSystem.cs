namespace Skirmish.Engine.Core;

/// <summary>
/// An engine service that takes part in the frame order of one world (physics, rendering, UI, network glue).
/// Each hook runs at its fixed place in the frame; override only those you need.
/// </summary>
public abstract class WorldSystem
{
    /// <summary>The world this system serves.</summary>
    public World World { get; internal set; } = null!;

    /// <summary>Order among systems within one hook; lower runs first.</summary>
    public virtual int Order => 0;

    /// <summary>Step 1, after input: poll outside sources (the network) and deliver their events.</summary>
    protected internal virtual void OnPoll() { }

    /// <summary>Step 2: one fixed physics step of dt seconds (may run several times a frame, or none).</summary>
    protected internal virtual void OnFixedStep(float dt) { }

    /// <summary>Step 2, after the fixed steps of this frame (also when none ran).</summary>
    protected internal virtual void OnAfterFixedSteps() { }

    /// <summary>Step 5b, after the routines resume and before the after-frame calls: animation poses bones here.</summary>
    protected internal virtual void OnAfterRoutines() { }

    /// <summary>Step 6b, after the after-frame calls: work that needs every transform in its final place.</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>Step 7: network ticks due now.</summary>
    protected internal virtual void OnNetworkTick() { }

    /// <summary>Step 8: draw the cameras' views; 3D drawing stays open for the after-render calls.</summary>
    protected internal virtual void OnDrawCameras() { }

    /// <summary>Step 8: close 3D drawing after the after-render calls.</summary>
    protected internal virtual void OnDrawCamerasEnd() { }

    /// <summary>Step 8: draw the canvases.</summary>
    protected internal virtual void OnDrawCanvases() { }

    /// <summary>Step 8: after the immediate-mode GUI pass.</summary>
    protected internal virtual void OnDrawEnd() { }

    /// <summary>Step 10, after destruction and any scene load: end-of-frame bookkeeping (profile writes).</summary>
    protected internal virtual void OnEndFrame() { }

    /// <summary>A component was attached (after template building ends).</summary>
    protected internal virtual void OnComponentAttached(Component component) { }

    /// <summary>A component is being destroyed.</summary>
    protected internal virtual void OnComponentDestroyed(Component component) { }

    /// <summary>A scene has been built and loaded.</summary>
    protected internal virtual void OnSceneLoaded(int buildNumber) { }

    /// <summary>The application quits; release resources.</summary>
    protected internal virtual void OnShutdown() { }
}
