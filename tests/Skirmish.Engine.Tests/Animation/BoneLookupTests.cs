/*
 * Checks that a ClipPlayer notices when the skeleton or a clip's confinement changes between
 * frames. The hierarchy tests pose a Figure once so that the player has found its bones, make the
 * change, then pose again and read the angles. The last test covers the same idea inside a track:
 * sampling with a remembered key position must match sampling without one.
 */
using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Tests.Animation;

// A player keeps the bones it found and which of them a confined clip poses from frame to frame; these are the
// changes to the hierarchy after which it must look again.
public class BoneLookupTests
{
    private const float Dt = 1f / 16f;

    [Fact]
    public void ABoneDestroyedAndBuiltAgainIsFoundAgain()
    {
        var f = new Figure(new World());
        f.Player.AddClip(Figure.Hold("hold", 40f, Figure.Thigh));
        f.Player.Play("hold");
        // This first pose makes the player find the old thigh; without it the later pose would be
        // a first lookup and prove nothing.
        f.Player.Animate(Dt);
        var old = f.Bone(Figure.Thigh);

        // The old thigh must be gone before its namesake is built, because bones are found by path
        // and both would answer to Hips/Thigh.
        f.World.DestroyImmediate(old.Object);
        var rebuilt = new SceneObject(f.World, "Thigh", f.Bone(Figure.Hips).Object);
        f.Player.Animate(Dt);

        // Pitch looks the path up anew, so it reads the rebuilt bone, which gets its 40 degrees
        // from the second pose.
        Assert.Equal(40f, f.Pitch(Figure.Thigh), 0.01f);
        Assert.NotSame(old, rebuilt.Transform);
    }

    [Fact]
    public void ABoneMovedOutOfThePlayersObjectIsNoLongerPosed()
    {
        var f = new Figure(new World());
        f.Player.AddClip(Figure.Hold("hold", 40f, Figure.Thigh));
        f.Player.Play("hold");
        f.Player.Animate(Dt);
        var thigh = f.Bone(Figure.Thigh);

        var elsewhere = f.World.CreateObject("Elsewhere");
        thigh.SetParent(elsewhere.Transform, keepWorld: false);
        // Clears the 40 degrees left by the first pose, so any rotation seen afterwards must have
        // been written by the player.
        thigh.LocalRotation = Quaternion.Identity;
        f.Player.Animate(Dt);

        Assert.Equal(Quaternion.Identity, thigh.LocalRotation);
    }

    [Fact]
    public void AConfinementBoneMovedUnderAnotherChangesWhichBonesTheClipPoses()
    {
        // Confined to the upper spine and below: the arm follows the overlay until it is moved under the thigh.
        var f = new Figure(new World());
        f.Player.AddClip(Figure.Hold("run", 30f, Figure.Thigh, Figure.Arm));
        var fire = f.Player.AddClip(Figure.Hold("fire", -50f, Figure.Thigh, Figure.Arm));
        fire.Layer = 5;
        fire.AddMixingBone(f.Bone(Figure.Spine1));
        f.Player.Play("run");
        f.Player.Play("fire");
        f.Player.Animate(Dt);
        // The arm lies below Spine1 and fire sits on layer 5, so fire's -50 wins over run's 30.
        Assert.Equal(-50f, f.Pitch(Figure.Arm), 0.01f);

        var arm = f.Bone(Figure.Arm);
        arm.SetParent(f.Bone(Figure.Thigh), keepWorld: false);
        f.Player.Animate(Dt);

        // The old path no longer leads to the arm, so the new one is spelt out. Run's 30 means
        // that fire has let go of the arm, while run still poses it although its track was keyed
        // under the old path.
        Assert.Equal(30f, f.Pitch("Hips/Thigh/Arm"), 0.01f);
    }

    [Fact]
    public void AConfinementSetWhileTheClipPlaysTakesEffectInTheNextPose()
    {
        var f = new Figure(new World());
        f.Player.AddClip(Figure.Hold("run", 30f, Figure.Thigh, Figure.Arm));
        var fire = f.Player.AddClip(Figure.Hold("fire", -50f, Figure.Thigh, Figure.Arm));
        fire.Layer = 5;
        f.Player.Play("run");
        f.Player.Play("fire");
        f.Player.Animate(Dt);
        Assert.Equal(-50f, f.Pitch(Figure.Thigh), 0.01f);

        // Nothing is replayed after this call, so the player itself has to notice the new
        // confinement. The thigh lies outside Spine1 and falls back to run's 30; the arm lies
        // inside and keeps -50.
        fire.AddMixingBone(f.Bone(Figure.Spine1));
        f.Player.Animate(Dt);

        Assert.Equal(30f, f.Pitch(Figure.Thigh), 0.01f);
        Assert.Equal(-50f, f.Pitch(Figure.Arm), 0.01f);
    }

    // Key times 0, 0.25, 0.5, 1: times walked forwards, backwards, across a wrap, onto keys and past both ends.
    public static TheoryData<float[]> TimeWalks => new()
    {
        new[] { 0f, 0.1f, 0.2f, 0.25f, 0.3f, 0.49f, 0.5f, 0.75f, 0.99f, 1f, 1.5f },
        new[] { 1.2f, 1f, 0.9f, 0.5f, 0.4f, 0.25f, 0.1f, 0f, -0.5f },
        new[] { 0.9f, 0.05f, 0.95f, 0.26f, 0.24f, 0.5f, 0.5f, 0f, 1f, 0.6f },
        new[] { float.NaN, 0.3f, float.PositiveInfinity, 0.3f, float.NegativeInfinity, 0.7f },
    };

    /// <summary>
    /// The hints carry over from one time to the next, so each row tests a sequence rather than
    /// separate times. The row with NaN and infinities checks that such a time does not spoil the
    /// ordinary sample after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(TimeWalks))]
    public void SamplingFromTheLastKeyFoundGivesExactlyWhatAFreshSearchGives(float[] times)
    {
        var clip = new AnimationClip("c", 1f)
            .EulerKey("b", 0f, new Vector3(0, 0, 0)).EulerKey("b", 0.25f, new Vector3(40, 10, 0))
            .EulerKey("b", 0.5f, new Vector3(-30, 0, 5)).EulerKey("b", 1f, new Vector3(90, 0, 0))
            .PositionKey("b", 0f, Vector3.Zero).PositionKey("b", 0.25f, new Vector3(1, 2, 3))
            .PositionKey("b", 0.5f, new Vector3(-1, 0, 0)).PositionKey("b", 1f, new Vector3(0, 5, 0));
        // All keys name the bone "b", so one track holds both the rotations and the positions.
        var track = clip.Tracks[0];
        // -1 stands for no key found yet; rotation and position keep separate hints.
        int rotHint = -1, posHint = -1;
        foreach (float time in times)
        {
            var q = track.SampleRotation(time);
            var p = track.SamplePosition(time);
            Assert.Equal(Bits(q), Bits(track.SampleRotation(time, ref rotHint)));
            Assert.Equal(Bits(p), Bits(track.SamplePosition(time, ref posHint)));
        }
    }

    private static (int, int, int, int) Bits(Quaternion q) => Bits(q.X, q.Y, q.Z, q.W);

    private static (int, int, int, int) Bits(Vector3 v) => Bits(v.X, v.Y, v.Z, 0f);

    /// <summary>
    /// Comparing bits is stricter than comparing floats: 0 and -0 count as different, and a NaN
    /// must match bit for bit.
    /// </summary>
    private static (int, int, int, int) Bits(float x, float y, float z, float w) =>
        (BitConverter.SingleToInt32Bits(x), BitConverter.SingleToInt32Bits(y), BitConverter.SingleToInt32Bits(z), BitConverter.SingleToInt32Bits(w));
}
