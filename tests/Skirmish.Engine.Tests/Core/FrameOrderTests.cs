/*
 * Fixes the order in which a frame calls behaviours and resumes their routines. Recording
 * behaviours append a line to a list for each call, a host steps the world, and the tests compare
 * the whole list, so a missing, extra or misplaced call fails. The order within a frame is
 * OnFirstFrame (once), OnFrame, routines waiting a frame, OnAfterFrame, OnAfterRender, OnGui, and
 * last the routines waiting for the end of the frame. Other tests cover activation, enabling and a
 * behaviour that throws.
 */
using System.Collections;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;

namespace Skirmish.Engine.Tests.Core;

public class FrameOrderTests
{
    // Records every call with the frame it happened in.
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public string Tag = "";
        /// <summary>
        /// Read at the moment of each call, so an entry such as "2:frame:a" shows the frame in
        /// which it really ran.
        /// </summary>
        private int Frame => World.Time.FrameCount;

        protected internal override void OnFirstFrame() => Calls.Add($"{Frame}:first:{Tag}");
        protected internal override void OnFrame() => Calls.Add($"{Frame}:frame:{Tag}");
        protected internal override void OnAfterFrame() => Calls.Add($"{Frame}:after:{Tag}");
        protected internal override void OnAfterRender() => Calls.Add($"{Frame}:render:{Tag}");
        protected internal override void OnGui() => Calls.Add($"{Frame}:gui:{Tag}");

        /// <summary>
        /// Each yield marks a point in the frame to observe: null resumes between OnFrame and
        /// OnAfterFrame of the next frame, and Wait.EndOfFrame after OnGui of the same frame.
        /// </summary>
        public IEnumerator WaitAFrame()
        {
            Calls.Add($"{Frame}:routine-start:{Tag}");
            yield return null;
            Calls.Add($"{Frame}:routine-resumed:{Tag}");
            yield return Wait.EndOfFrame;
            Calls.Add($"{Frame}:end-of-frame:{Tag}");
        }
    }

    [Fact]
    public void A_routine_waiting_a_frame_resumes_after_every_per_frame_call_and_before_the_after_frame_calls()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var log = new List<string>();
        var a = new SceneObject(world, "a").AddComponent<Recorder>();
        var b = new SceneObject(world, "b").AddComponent<Recorder>();
        a.Tag = "a"; b.Tag = "b";
        // The first step uses up the OnFirstFrame calls, and clearing the lists afterwards keeps
        // them out of the comparison.
        host.Step();
        a.Calls.Clear(); b.Calls.Clear();

        // The routine runs up to its first yield inside StartRoutine, before the next step, so its
        // first entry still carries frame 1.
        a.StartRoutine(a.WaitAFrame());
        host.Step();

        // Both behaviours share one call list order: merge by recording into a's list only for the routine.
        Assert.Equal(new[] { "1:routine-start:a", "2:frame:a", "2:routine-resumed:a", "2:after:a", "2:render:a", "2:gui:a", "2:end-of-frame:a" }, a.Calls);
        Assert.Equal(new[] { "2:frame:b", "2:after:b", "2:render:b", "2:gui:b" }, b.Calls);
    }

    [Fact]
    public void Per_frame_calls_of_every_behaviour_come_before_any_routine_resumes()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var shared = new List<string>();
        var first = new SceneObject(world, "first").AddComponent<SharedRecorder>();
        var second = new SceneObject(world, "second").AddComponent<SharedRecorder>();
        // Both behaviours write to one list, because separate lists could not show the order
        // between objects.
        first.Log = shared; first.Id = "1";
        second.Log = shared; second.Id = "2";
        host.Step();
        first.StartRoutine(first.Resume());
        shared.Clear();
        host.Step();
        Assert.Equal(new[] { "frame1", "frame2", "resumed1", "after1", "after2" }, shared);
    }

    private sealed class SharedRecorder : Behaviour
    {
        /// <summary>
        /// Inside this class the name Log means this list and hides the engine's static Log.
        /// </summary>
        public List<string> Log = new();
        public string Id = "";
        protected internal override void OnFrame() => Log.Add("frame" + Id);
        protected internal override void OnAfterFrame() => Log.Add("after" + Id);
        public IEnumerator Resume() { yield return null; Log.Add("resumed" + Id); }
    }

    [Fact]
    public void First_frame_comes_once_before_the_first_per_frame_call_and_objects_made_during_a_frame_start_next_frame()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var spawner = new SceneObject(world, "spawner").AddComponent<Spawner>();
        host.Step();
        Assert.NotNull(spawner.Spawned);
        // The object exists by the end of frame 1 but has received no calls, not even the later
        // ones of that frame.
        Assert.Empty(spawner.Spawned!.Calls);
        host.Step();
        Assert.Equal(new[] { "2:first:", "2:frame:", "2:after:", "2:render:", "2:gui:" }, spawner.Spawned.Calls);
    }

    private sealed class Spawner : Behaviour
    {
        public Recorder? Spawned;
        protected internal override void OnFrame()
        {
            // Creates the object only once, so later frames keep the same recorder and its calls.
            Spawned ??= new SceneObject(World, "spawned").AddComponent<Recorder>();
        }
    }

    [Fact]
    public void An_inactive_object_gets_no_calls_and_a_disabled_behaviour_no_per_frame_calls()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var obj = new SceneObject(world, "x");
        var r = obj.AddComponent<Recorder>();
        obj.SetActive(false);
        host.Frames(2);
        Assert.Empty(r.Calls);
        obj.SetActive(true);
        r.Enabled = false;
        host.Step();
        Assert.Empty(r.Calls);
        r.Enabled = true;
        host.Step();
        // Frames 1 and 2 ran inactive and frame 3 disabled, so OnFirstFrame was held back, not
        // lost, and comes in frame 4.
        Assert.Equal("4:first:", r.Calls[0]);
    }

    [Fact]
    public void Enable_and_disable_calls_follow_the_object_and_the_flag()
    {
        var world = new World();
        var parent = new SceneObject(world, "parent");
        var child = new SceneObject(world, "child", parent);
        var t = child.AddComponent<EnableTracker>();
        parent.SetActive(false);
        parent.SetActive(true);
        t.Enabled = false;
        t.Enabled = true;
        // The signs stand for adding the component, parent off, parent on, flag off and flag on.
        // No host is stepped, so these calls come at once and not with the next frame.
        Assert.Equal("+-+-+", t.Trace);

        // The object switched off itself, not only objects below it.
        var own = parent.AddComponent<EnableTracker>();
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal("+-+", own.Trace);
        // The child's tracker also follows the second switch of the parent, which adds one more
        // "-+" to its trace.
        Assert.Equal("+-+-+-+", t.Trace);
    }

    private sealed class EnableTracker : Behaviour
    {
        public string Trace = "";
        protected internal override void OnEnabled() => Trace += "+";
        protected internal override void OnDisabled() => Trace += "-";
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_others_still_run()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        // Created before the recorder so that its exception comes first and could cut the other
        // off.
        new SceneObject(world, "bad").AddComponent<Thrower>();
        var good = new SceneObject(world, "good").AddComponent<Recorder>();
        int before = Log.ErrorCount;
        host.Frames(2);
        Assert.Contains("2:frame:", good.Calls);
        // The error count is shared by the whole process and other tests may add to it, so only
        // growth is checked, not an exact number.
        Assert.True(Log.ErrorCount > before);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
