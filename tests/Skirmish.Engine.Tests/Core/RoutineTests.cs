/*
 * Pins down when routines resume, when they end and when their handles are reused, on a headless
 * host whose frames last 0.1 seconds. The tests take a new world, host and Timer from Make, start
 * a routine, step the host, then read what the body left in the Timer's fields or in the handle.
 * StartRoutine runs a body up to its first yield before it returns, so a body that ticks once a
 * frame shows one tick more than the frames stepped. Expected frame numbers and counts depend on
 * that and on the 0.1 second frame.
 */
using System.Collections;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;

namespace Skirmish.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Timer : Behaviour
    {
        /// <summary>
        /// Stays null until the wait is over, so null means the routine has not resumed yet.
        /// </summary>
        public double? ResumedAt;
        public int Ticks;
        public bool Flag;
        public readonly List<string> Trace = new();

        public IEnumerator WaitSeconds(float s)
        {
            yield return Wait.Seconds(s);
            ResumedAt = World.Time.Time;
        }

        public IEnumerator Count()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        /// <summary>
        /// The condition is a closure over Flag, so a test ends the wait by setting the field
        /// between frames.
        /// </summary>
        public IEnumerator UntilFlag()
        {
            yield return Wait.Until(() => Flag);
            Trace.Add("flag@" + World.Time.FrameCount);
        }

        public IEnumerator Outer()
        {
            Trace.Add("outer-start");
            yield return StartRoutine(Inner());
            Trace.Add("outer-end@" + World.Time.FrameCount);
        }

        /// <summary>
        /// Needs two later frames to end, because the first yield is reached inside the
        /// StartRoutine call that Outer makes.
        /// </summary>
        private IEnumerator Inner()
        {
            yield return null;
            yield return null;
            Trace.Add("inner-end@" + World.Time.FrameCount);
        }
    }

    /// <summary>
    /// The frame time fixes the arithmetic of the tests: at a time scale of 1, a wait of 1 second
    /// takes 10 frames.
    /// </summary>
    private static (World, HeadlessHost, Timer) Make()
    {
        var world = new World();
        var host = new HeadlessHost(world, frameTime: 0.1f);
        var t = new SceneObject(world, "timer").AddComponent<Timer>();
        return (world, host, t);
    }

    /// <summary>
    /// Frames needed are seconds / (0.1 * timeScale): at scale 0.5 a frame adds 0.05 scaled
    /// seconds, so 1 second takes 20 frames. Checking one frame early and again on the exact frame
    /// catches a wait that is off by one either way.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 10)]
    [InlineData(0.5f, 1f, 20)]
    [InlineData(2f, 1f, 5)]
    public void Seconds_are_scaled_time(float timeScale, float seconds, int framesNeeded)
    {
        var (world, host, t) = Make();
        world.Time.TimeScale = timeScale;
        t.StartRoutine(t.WaitSeconds(seconds));
        host.Frames(framesNeeded - 1);
        Assert.Null(t.ResumedAt);
        host.Step();
        Assert.NotNull(t.ResumedAt);
    }

    [Fact]
    public void A_zero_time_scale_holds_seconds_waits_but_not_frame_waits()
    {
        var (world, host, t) = Make();
        world.Time.TimeScale = 0f;
        t.StartRoutine(t.WaitSeconds(0.1f));
        t.StartRoutine(t.Count());
        host.Frames(30);
        Assert.Null(t.ResumedAt);
        // One tick from the start call and one for each of the 30 frames: a plain yield goes on
        // although scaled time stands still.
        Assert.Equal(31, t.Ticks);
    }

    [Fact]
    public void Routines_end_with_their_owner_object_destroyed_or_deactivated()
    {
        var (world, host, t) = Make();
        var r = t.StartRoutine(t.Count());
        host.Frames(3);
        t.Object.SetActive(false);
        host.Frames(3);
        Assert.False(r.IsRunning);
        // One tick at the start and three from the first frames. The three frames after
        // deactivation add none.
        Assert.Equal(4, t.Ticks);

        // With the object active again, the destroy below is what has to end the second routine.
        t.Object.SetActive(true);
        var r2 = t.StartRoutine(t.Count());
        t.Object.Destroy();
        host.Frames(3);
        Assert.False(r2.IsRunning);
    }

    [Fact]
    public void Routines_start_and_stop_by_name_and_by_reference()
    {
        var (world, host, t) = Make();
        var byName = t.StartRoutine("Count");
        Assert.NotNull(byName);
        host.Frames(2);
        t.StopRoutine("Count");
        host.Frames(2);
        // The start by name ticks once and two frames tick twice. The frames after the stop add
        // nothing.
        Assert.Equal(3, t.Ticks);

        var byRef = t.StartRoutine(t.Count());
        t.StopRoutine(byRef);
        host.Frames(2);
        // Starting by reference ran the body to its first yield, which made the fourth tick. The
        // stop came before any frame could add a fifth.
        Assert.Equal(4, t.Ticks);

        // An unknown name gives null and does not throw. The next call shows that a name can be
        // started with an argument for its method.
        Assert.Null(t.StartRoutine("NoSuchRoutine"));
        Assert.NotNull(t.StartRoutine("WaitSeconds", 0.5f));
    }

    /// <summary>
    /// Three frames pass with the flag down. It is raised between frames, so the fourth frame is
    /// the first that can see it, and the trace must name that frame and not the fifth.
    /// </summary>
    [Fact]
    public void Wait_until_resumes_in_the_frame_the_condition_first_holds()
    {
        var (world, host, t) = Make();
        t.StartRoutine(t.UntilFlag());
        host.Frames(3);
        t.Flag = true;
        host.Step();
        Assert.Equal(new[] { "flag@4" }, t.Trace);
    }

    [Fact]
    public void Yielding_a_routine_waits_for_it_to_end()
    {
        var (world, host, t) = Make();
        t.StartRoutine(t.Outer());
        host.Frames(4);
        // Inner reaches its first yield in the start call, its second in frame 1 and its end in
        // frame 2. Outer must go on in that same frame 2, with no extra frame lost between the
        // two.
        Assert.Equal(new[] { "outer-start", "inner-end@2", "outer-end@2" }, t.Trace);
    }

    // Waits the given frames, then counts its end; one object runs again and again.
    private sealed class FrameSteps : ReusableRoutine
    {
        private int left;
        public int Ends;

        public IEnumerator Start(int frames)
        {
            left = frames;
            return Begin();
        }

        protected override bool Step()
        {
            // The test comes before the decrement, so Start(2) gives true twice and ends on the
            // third call. Start has to set the count again before each run, as it is below zero
            // after an end.
            if (left-- > 0) return true;
            Ends++;
            return false;
        }
    }

    [Fact]
    public void A_kept_handle_is_reused_only_once_its_routine_has_ended_and_left_the_scheduler()
    {
        var (world, host, t) = Make();
        var body = new FrameSteps();
        Routine? handle = null;
        var first = t.StartRoutine(body.Start(2), ref handle);
        Assert.Same(first, handle);

        // Still running: a second start makes a new handle and the first keeps going.
        var second = t.StartRoutine(t.WaitSeconds(0.1f), ref handle);
        Assert.NotSame(first, second);
        Assert.True(first.IsRunning);
        host.Frames(3);
        Assert.False(first.IsRunning);
        Assert.Equal(1, body.Ends);
        Assert.False(body.IsBusy);

        // Ended: the same handle and body run again, and the routine behaves as a fresh one.
        handle = first;
        // Start(1) yields once in the start call and ends in the first frame, which brings Ends to
        // 2.
        var again = t.StartRoutine(body.Start(1), ref handle);
        Assert.Same(first, again);
        Assert.True(again.IsRunning);
        host.Frames(2);
        Assert.Equal(2, body.Ends);

        // Stopped but not yet dropped by the scheduler: not reused, so nothing it still holds is disturbed.
        var third = t.StartRoutine(t.Count(), ref handle);
        Assert.Same(first, third);
        third.Stop();
        var fourth = t.StartRoutine(t.Count(), ref handle);
        Assert.NotSame(third, fourth);
    }

    /// <summary>
    /// Only a body that runs to its own end becomes free again. After the start and one step, four
    /// more frames would have ended this one, so six frames with no end show that the stop held.
    /// </summary>
    [Fact]
    public void A_step_body_stopped_from_outside_stays_busy()
    {
        var (world, host, t) = Make();
        var body = new FrameSteps();
        var r = t.StartRoutine(body.Start(5));
        host.Step();
        r.Stop();
        host.Frames(6);
        Assert.True(body.IsBusy);
        Assert.Equal(0, body.Ends);
    }

    /// <summary>
    /// Equal lengths give the same wait object, so the time a wait is due cannot belong to that
    /// object. The first routine is due in frame 5 and the other, started after frame 2, in frame
    /// 7. The checks fall on exactly those frames.
    /// </summary>
    [Fact]
    public void Waits_of_seconds_behave_the_same_when_shared()
    {
        var (world, host, t) = Make();
        t.StartRoutine(t.WaitSeconds(0.5f));
        var other = new SceneObject(world, "other").AddComponent<Timer>();
        host.Frames(2);
        other.StartRoutine(other.WaitSeconds(0.5f));
        host.Frames(3);
        Assert.NotNull(t.ResumedAt);
        Assert.Null(other.ResumedAt);
        host.Frames(2);
        Assert.NotNull(other.ResumedAt);
        Assert.Same(Wait.Seconds(0.5f), Wait.Seconds(0.5f));
        Assert.NotSame(Wait.Seconds(0.5f), Wait.RealSeconds(0.5f));
    }
}
