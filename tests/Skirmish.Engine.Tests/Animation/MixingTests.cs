/*
 * Checks how clips on different layers of one player share a figure's bones, and what happens to
 * bones that no playing clip drives. Each test builds a world and a figure, adds clips before
 * playing them by name, advances time by calling Animate or by stepping a host, then reads pitches
 * or positions back from the bones. The overlay tests start from RunningWithOverlay, which leaves
 * the upper clip unplayed so that a test can confine it first.
 */
using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;

namespace Skirmish.Engine.Tests.Animation;

public class MixingTests
{
    /// <summary>
    /// A sixteenth is exact in binary, so summed steps give exact clip times: 4 steps make 0.25 s
    /// and 8 make 0.5 s.
    /// </summary>
    private const float Dt = 1f / 16f;

    // Running on layer 0 poses every bone; the fire overlay on layer 5 poses every bone too, unless confined.
    private static Figure RunningWithOverlay(out ClipState fire)
    {
        var f = new Figure(new World());
        f.Player.AddClip(Figure.Hold("run", 30f, Figure.Thigh, Figure.Spine, Figure.Spine1, Figure.Arm));
        fire = f.Player.AddClip(Figure.Hold("fire", -50f, Figure.Thigh, Figure.Spine, Figure.Spine1, Figure.Arm));
        fire.Layer = 5;
        f.Player.Play("run");
        return f;
    }

    [Fact]
    public void OverlayConfinedToTheUpperSpineLeavesTheLegsAndLowerSpineToTheLowerLayer()
    {
        var f = RunningWithOverlay(out var fire);
        // Descendants are included by default, so Arm, which hangs below Spine1, goes to the
        // overlay as well.
        fire.AddMixingBone(f.Bone(Figure.Spine1));
        f.Player.Play("fire");

        f.Player.Animate(Dt);

        Assert.Equal(30f, f.Pitch(Figure.Thigh), 0.01f);
        Assert.Equal(30f, f.Pitch(Figure.Spine), 0.01f);
        Assert.Equal(-50f, f.Pitch(Figure.Spine1), 0.01f);
        Assert.Equal(-50f, f.Pitch(Figure.Arm), 0.01f);
    }

    [Fact]
    public void ConfinementWithoutDescendantsPosesThatBoneAlone()
    {
        var f = RunningWithOverlay(out var fire);
        fire.AddMixingBone(f.Bone(Figure.Spine1), includeDescendants: false);
        f.Player.Play("fire");

        f.Player.Animate(Dt);

        Assert.Equal(-50f, f.Pitch(Figure.Spine1), 0.01f);
        Assert.Equal(30f, f.Pitch(Figure.Arm), 0.01f);
    }

    [Fact]
    public void RemovingTheConfinementLetsTheOverlayPoseEveryBone()
    {
        var f = RunningWithOverlay(out var fire);
        fire.AddMixingBone(f.Bone(Figure.Spine1));
        f.Player.Play("fire");
        // This pass applies the confined pose, so the next one shows that removal takes effect on
        // a clip already playing.
        f.Player.Animate(Dt);

        fire.RemoveMixingBone(f.Bone(Figure.Spine1));
        f.Player.Animate(Dt);

        Assert.False(fire.IsConfined);
        Assert.Equal(-50f, f.Pitch(Figure.Thigh), 0.01f);
    }

    [Fact]
    public void OverlayFadingInTakesOnlyItsWeightFromTheLowerLayer()
    {
        var f = RunningWithOverlay(out var fire);
        fire.AddMixingBone(f.Bone(Figure.Spine1));
        // One step of 0.0625 s into a 0.25 s fade gives a weight of 0.0625 / 0.25 = 0.25.
        f.Player.CrossFade("fire", 0.25f);

        f.Player.Animate(Dt);

        // Weight 0.25 on the overlay: the blend lies a quarter of the way from 30 to -50 (nlerp, not exact).
        Assert.Equal(0.25f, fire.Weight, 3);
        Assert.Equal(10f, f.Pitch(Figure.Spine1), 1f);
        Assert.Equal(30f, f.Pitch(Figure.Thigh), 0.01f);
        // The overlay's cross-fade touched only its own layer.
        Assert.Equal(1f, f.Player["run"]!.Weight);
    }

    [Fact]
    public void BonesNoPlayingClipAnimatesKeepWhatTheGameSet()
    {
        var f = new Figure(new World());
        f.Player.AddClip(Figure.Hold("run", 30f, Figure.Thigh));
        f.Player.Play("run");
        var aim = Rotation(20f);
        // The clip has no keys for Spine, so Animate must leave this value alone rather than reset
        // it.
        f.Bone(Figure.Spine).LocalRotation = aim;

        f.Player.Animate(Dt);

        Assert.Equal(20f, f.Pitch(Figure.Spine), 0.01f);
    }

    [Fact]
    public void PositionKeysMoveTheBoneAndRotationOnlyClipsLeaveItsPosition()
    {
        var f = new Figure(new World());
        var clip = new AnimationClip("bob", 1f).PositionKey(Figure.Hips, 0f, new Vector3(0, 1, 0)).PositionKey(Figure.Hips, 1f, new Vector3(0, 2, 0));
        f.Player.AddClip(clip);
        f.Player.Play("bob");

        // Eight steps reach 0.5 s, halfway between the keys at heights 1 and 2, hence 1.5.
        for (int i = 0; i < 8; i++) f.Player.Animate(Dt);

        Assert.Equal(1.5f, f.Bone(Figure.Hips).LocalPosition.Y, 4);
    }

    [Fact]
    public void DisabledPlayerStopsPosingAndResumesWhereItStopped()
    {
        var world = new World();
        var host = new HeadlessHost(world, Dt);
        var f = new Figure(world);
        var sweep = f.Player.AddClip(Figure.Sweep("run", 1f, 80f, WrapMode.Loop, Figure.Thigh));
        f.Player.Play("run");
        // The sweep turns 80 degrees in 1 s, so 4 frames of 1/16 s give 20 degrees.
        host.Frames(4);
        Assert.Equal(20f, f.Pitch(Figure.Thigh), 0.01f);

        // A ragdoll takes the bones over.
        f.Player.Enabled = false;
        f.Bone(Figure.Thigh).LocalRotation = Rotation(-70f);
        host.Frames(4);
        Assert.Equal(-70f, f.Pitch(Figure.Thigh), 0.01f);
        Assert.Equal(0.25f, sweep.Time, 4);

        f.Player.Enabled = true;
        // The clip's time stood at 0.25 s while disabled, so 4 more frames reach 0.5 s and 40
        // degrees. Had it run on, the pitch would be 60.
        host.Frames(4);
        Assert.Equal(40f, f.Pitch(Figure.Thigh), 0.01f);
    }

    private static Quaternion Rotation(float pitch) => Skirmish.Engine.Math.Rotation.FromEuler(pitch, 0, 0);
}
