namespace Skirmish.Engine.Core;

// The frame order, written once: every host runs exactly this.
public sealed partial class World
{
    private const int MaxFixedStepsPerFrame = 8;
    private float fixedAccumulator;
    private Behaviour[] firstFrameSnapshot = new Behaviour[64];
    private static readonly Action<Behaviour> afterRenderCall = b => b.OnAfterRender();
    private static readonly Action<Behaviour> guiCall = b => b.OnGui();

    /// <summary>The step of the frame order now running (for diagnostics and tests).</summary>
    public FrameStep CurrentStep { get; private set; } = FrameStep.Idle;

    /// <summary>Raised in step 1 before systems poll: hosts and tests feed input here.</summary>
    public event Action? InputPolled;

    /// <summary>
    /// Runs one frame of realDelta seconds: input and network, fixed physics steps, first-frame calls,
    /// per-frame calls, routines, after-frame calls, network ticks, drawing, end-of-frame routines,
    /// then destruction and any scene load.
    /// </summary>
    public void RunFrame(float realDelta)
    {
        Time.Advance(realDelta);

        CurrentStep = FrameStep.Input;
        Input.BeginFrame(Time.UnscaledDeltaTime);
        InputPolled?.Invoke();
        RunHook(Hook.Poll);

        CurrentStep = FrameStep.Physics;
        fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        while (fixedAccumulator >= fixedDt && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= fixedDt;
            steps++;
            for (int i = 0; i < systems.Count; i++)
            {
                try { systems[i].OnFixedStep(fixedDt); }
                catch (Exception e) { Log.Error($"{systems[i].GetType().Name} failed in a fixed step: {e}"); }
            }
        }
        // Too far behind: drop the backlog rather than spiral.
        if (steps == MaxFixedStepsPerFrame && fixedAccumulator > fixedDt) fixedAccumulator = 0f;
        RunHook(Hook.AfterFixedSteps);

        CurrentStep = FrameStep.FirstFrame;
        RunFirstFrameCalls();

        CurrentStep = FrameStep.Frame;
        int n = frameList.Count;
        for (int i = 0; i < n; i++)
        {
            var b = frameList[i];
            if (b.started && b.IsActiveAndEnabled)
            {
                try { b.OnFrame(); }
                catch (Exception e) { Log.Error($"{b.GetType().Name}.OnFrame on '{b.objectRef?.Name}' failed: {e}"); }
            }
        }

        CurrentStep = FrameStep.Routines;
        Routines.ResumeDue();
        RunHook(Hook.AfterRoutines);

        CurrentStep = FrameStep.AfterFrame;
        n = afterFrameList.Count;
        for (int i = 0; i < n; i++)
        {
            var b = afterFrameList[i];
            if (b.started && b.IsActiveAndEnabled)
            {
                try { b.OnAfterFrame(); }
                catch (Exception e) { Log.Error($"{b.GetType().Name}.OnAfterFrame on '{b.objectRef?.Name}' failed: {e}"); }
            }
        }
        RunHook(Hook.LateFrame);

        CurrentStep = FrameStep.NetworkTick;
        RunHook(Hook.NetworkTick);

        CurrentStep = FrameStep.Draw;
        RunHook(Hook.DrawCameras);
        CallEach(afterRenderList, afterRenderCall, "OnAfterRender");
        RunHook(Hook.DrawCamerasEnd);
        RunHook(Hook.DrawCanvases);
        CallEach(guiList, guiCall, "OnGui");
        RunHook(Hook.DrawEnd);

        CurrentStep = FrameStep.EndOfFrame;
        Routines.ResumeEndOfFrame();

        CurrentStep = FrameStep.Destroy;
        ProcessDestroyQueue();
        ProcessSceneLoad();
        CompactBehaviourLists();
        RunHook(Hook.EndFrame);
        Prefs.FlushIfDirty();
        CurrentStep = FrameStep.Idle;
    }

    /// <summary>Tells every behaviour the application was paused or resumed.</summary>
    public void NotifyPause(bool paused)
    {
        foreach (var b in allBehaviours.ToArray())
            if (b.IsActiveAndEnabled) Guard(b, "OnApplicationPause", paused ? static x => ((Behaviour)x).OnApplicationPause(true) : static x => ((Behaviour)x).OnApplicationPause(false));
    }

    /// <summary>Tells every behaviour the application quits, shuts the systems down and writes the profile.</summary>
    public void NotifyQuit()
    {
        foreach (var b in allBehaviours.ToArray())
            if (b.IsActiveAndEnabled) Guard(b, "OnApplicationQuit", static x => ((Behaviour)x).OnApplicationQuit());
        RunHook(Hook.Shutdown);
        Prefs.FlushIfDirty();
    }

    private void RunFirstFrameCalls()
    {
        // Behaviours made during these calls wait for the next frame's first-frame step.
        int n = pendingFirstFrame.Count;
        if (n == 0) return;
        if (firstFrameSnapshot.Length < n) firstFrameSnapshot = new Behaviour[n * 2];
        pendingFirstFrame.CopyTo(firstFrameSnapshot);
        pendingFirstFrame.RemoveRange(0, n);
        for (int i = 0; i < n; i++)
        {
            var b = firstFrameSnapshot[i];
            firstFrameSnapshot[i] = null!;
            b.firstFramePending = false;
            if (b.IsDestroyed || b.started) continue;
            if (!b.IsActiveAndEnabled || b.attachPending)
            {
                // Not yet running: it gets its first frame once enabled.
                continue;
            }
            b.started = true;
            Guard(b, "OnFirstFrame", static x => ((Behaviour)x).OnFirstFrame());
        }
    }

    private static void CallEach(List<Behaviour> list, Action<Behaviour> call, string name)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.started || !b.IsActiveAndEnabled) continue;
            try { call(b); }
            catch (Exception e) { Log.Error($"{b.GetType().Name}.{name} on '{b.objectRef?.Name}' failed: {e}"); }
        }
    }

    private enum Hook { Poll, AfterFixedSteps, AfterRoutines, LateFrame, NetworkTick, DrawCameras, DrawCamerasEnd, DrawCanvases, DrawEnd, EndFrame, Shutdown }

    // One failing system logs and the frame goes on.
    private void RunHook(Hook hook)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            try
            {
                switch (hook)
                {
                    case Hook.Poll: s.OnPoll(); break;
                    case Hook.AfterFixedSteps: s.OnAfterFixedSteps(); break;
                    case Hook.AfterRoutines: s.OnAfterRoutines(); break;
                    case Hook.LateFrame: s.OnLateFrame(); break;
                    case Hook.NetworkTick: s.OnNetworkTick(); break;
                    case Hook.DrawCameras: s.OnDrawCameras(); break;
                    case Hook.DrawCamerasEnd: s.OnDrawCamerasEnd(); break;
                    case Hook.DrawCanvases: s.OnDrawCanvases(); break;
                    case Hook.DrawEnd: s.OnDrawEnd(); break;
                    case Hook.EndFrame: s.OnEndFrame(); break;
                    case Hook.Shutdown: s.OnShutdown(); break;
                }
            }
            catch (Exception e) { Log.Error($"{s.GetType().Name} failed in {hook}: {e}"); }
        }
    }
}

/// <summary>The steps of the frame order.</summary>
public enum FrameStep { Idle, Input, Physics, FirstFrame, Frame, Routines, AfterFrame, NetworkTick, Draw, EndOfFrame, Destroy }
