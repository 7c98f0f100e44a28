/*
 * Checks how ClipPlayer moves clip time and weights and what pose results. Each playback test
 * builds a Figure with Hold or Sweep clips, starts them, steps whole frames and reads back times,
 * weights or bone angles. Sweep clips turn a bone in proportion to time, so an angle also tells
 * which moment was sampled: 60 degrees of an 80 degree sweep over one second means 0.75 s.
 */
using Skirmish.Engine.Animation;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Tests.Animation;

public class ClipPlaybackTests
{
    // A frame time exact in binary, so times land on key boundaries.
    private const float Dt = 1f / 16f;

    /// <summary>
    /// Rounds to whole frames, so pass multiples of Dt: 0.4375 s is exactly 7 frames.
    /// </summary>
    private static void Run(ClipPlayer player, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) player.Animate(Dt);
    }

    [Theory]
    // seconds after the cross-fade began, weight of the old clip, weight of the new one
    [InlineData(0.125, 0.75, 0.25)]
    [InlineData(0.25, 0.5, 0.5)]
    [InlineData(0.375, 0.25, 0.75)]
    [InlineData(0.5, 0.0, 1.0)]
    public void CrossFadeMovesWeightsLinearlyOverTheFadeTime(float seconds, float oldWeight, float newWeight)
    {
        // In the first row two frames cover 0.125 s of the 0.5 s fade, a quarter: the weights are
        // 0.75 and 0.25, and the pitch is about 40 * 0.75 = 30. The pitch tolerance is wider than
        // elsewhere because blended rotations need not follow the angle exactly linearly.
        var f = new Figure(new World());
        f.Player.AddClip(Figure.Hold("run", 40f, Figure.Thigh));
        f.Player.AddClip(Figure.Hold("idle", 0f, Figure.Thigh));
        f.Player.Play("run");
        f.Player.CrossFade("idle", 0.5f);

        Run(f.Player, seconds);

        Assert.Equal(oldWeight, f.Player["run"]!.Weight, 3);
        Assert.Equal(newWeight, f.Player["idle"]!.Weight, 3);
        // The old clip counts as playing until the fade is complete, and is stopped in the last
        // row, where its weight reaches 0.
        Assert.Equal(newWeight < 1f, f.Player.IsPlaying("run"));
        // The pose is the weighted blend of the two held angles.
        Assert.Equal(40f * oldWeight, f.Pitch(Figure.Thigh), 0.3f);
    }

    [Fact]
    public void CrossFadeEndsWithTheOldClipStoppedAndRepeatedCallsDoNotRestartIt()
    {
        var f = new Figure(new World());
        f.Player.AddClip(Figure.Hold("run", 40f, Figure.Thigh));
        f.Player.AddClip(Figure.Sweep("walk", 2f, 90f, WrapMode.Loop, Figure.Thigh));
        f.Player.Play("run");

        // The game asks for the same cross-fade every frame.
        for (int i = 0; i < 6; i++) { f.Player.CrossFade("walk", 0.2f); f.Player.Animate(Dt); }

        Assert.False(f.Player.IsPlaying("run"));
        Assert.True(f.Player.IsPlaying("walk"));
        Assert.Equal(1f, f.Player["walk"]!.Weight);
        // Six frames of 1/16 s make 0.375 s, so none of the repeated calls set the time back. The
        // 0.2 s fade was over by the fourth frame, and the later calls found walk already at full
        // weight.
        Assert.Equal(0.375f, f.Player["walk"]!.Time, 4);
    }

    [Fact]
    public void NegativeSpeedPlaysBackwardsFromTheEnd()
    {
        var f = new Figure(new World());
        var s = f.Player.AddClip(Figure.Sweep("run", 1f, 80f, WrapMode.Loop, Figure.Thigh));
        s.Speed = -1f;
        f.Player.Play("run");

        Run(f.Player, 0.25f);
        // A quarter second back from the end at 1 s is 0.75 s, and 0.75 * 80 gives 60 degrees.
        Assert.Equal(0.75f, s.Time, 4);
        Assert.Equal(60f, f.Pitch(Figure.Thigh), 0.01f);

        Run(f.Player, 0.25f);
        Assert.Equal(40f, f.Pitch(Figure.Thigh), 0.01f);

        // Past the start a looping clip comes round from its end again.
        Run(f.Player, 0.75f);
        Assert.Equal(60f, f.Pitch(Figure.Thigh), 0.01f);
    }

    [Theory]
    [InlineData(WrapMode.Once, false, 80f)]
    [InlineData(WrapMode.Clamp, true, 80f)]
    [InlineData(WrapMode.Loop, true, 20f)]
    public void PastTheEndEachWrapModeDoesItsOwnThing(WrapMode wrap, bool stillPlaying, float pitch)
    {
        var f = new Figure(new World());
        f.Player.AddClip(Figure.Sweep("throw", 1f, 80f, wrap, Figure.Arm));
        f.Player.Play("throw");

        // Runs a quarter second past the end of a 1 s clip. Once has stopped but leaves the bone
        // at its last pose, Clamp goes on holding 80, and Loop has come round to 0.25 s, which is
        // 20 degrees.
        Run(f.Player, 1.25f);

        Assert.Equal(stillPlaying, f.Player.IsPlaying("throw"));
        Assert.Equal(pitch, f.Pitch(Figure.Arm), 0.01f);
    }

    [Fact]
    public void OnceClipShowsItsLastPoseInTheFrameItEndsThenRewinds()
    {
        var f = new Figure(new World());
        var s = f.Player.AddClip(Figure.Sweep("throw", 0.5f, 80f, WrapMode.Once, Figure.Arm));
        f.Player.Play("throw");

        // Seven frames stop one short of the end; the eighth lands exactly on 0.5 s.
        Run(f.Player, 0.4375f);
        Assert.True(f.Player.IsPlaying("throw"));
        f.Player.Animate(Dt);

        Assert.False(f.Player.IsPlaying("throw"));
        Assert.False(f.Player.IsPlayingAny);
        // The bone shows the end pose while the clip's time is already back at 0, so the pose has
        // to be written before the rewind.
        Assert.Equal(80f, f.Pitch(Figure.Arm), 0.01f);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void PlayKeepsTheTimeOfAPlayingClipAndStopsTheOthersOfItsLayerOnly()
    {
        var f = new Figure(new World());
        var run = f.Player.AddClip(Figure.Sweep("run", 1f, 80f, WrapMode.Loop, Figure.Thigh));
        var idle = f.Player.AddClip(Figure.Hold("idle", 0f, Figure.Thigh));
        var wave = f.Player.AddClip(Figure.Hold("wave", 30f, Figure.Arm));
        // Puts wave on a layer of its own, while run and idle share the default one.
        wave.Layer = 5;
        f.Player.Play("wave");
        f.Player.Play("run");
        Run(f.Player, 0.5f);

        // Playing a clip that is already playing must not restart it, so the time stays at 0.5 s.
        f.Player.Play("run");
        Assert.Equal(0.5f, run.Time, 4);

        f.Player.Play("idle");
        Assert.False(f.Player.IsPlaying("run"));
        Assert.True(f.Player.IsPlaying("wave"));
        Assert.True(idle.Enabled);
    }

    [Fact]
    public void UnknownClipNamesAreRefusedWithoutThrowing()
    {
        var f = new Figure(new World());
        Assert.False(f.Player.Play("missing"));
        Assert.False(f.Player.CrossFade("missing", 0.2f));
        // Stop has no result checked here; the test would fail if it threw.
        f.Player.Stop("missing");
        Assert.False(f.Player.IsPlaying("missing"));
    }
}
