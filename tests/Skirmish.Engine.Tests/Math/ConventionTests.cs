/*
 * Fixes the sign, order and range conventions of the angle, rotation and random helpers, so that a
 * change to one of them shows up as a failed number. Forward is +Z, right is +X and up is +Y, with
 * angles in degrees. The tests stand alone and share no state. Rotations are compared by the angle
 * between them or by where they send an axis, because one rotation can be written in several ways.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using static Skirmish.Engine.Tests.Core.ObjectTests;

namespace Skirmish.Engine.Tests.Math;

public class ConventionTests
{
    [Fact]
    public void Yaw_90_faces_plus_X_and_right_is_then_minus_Z()
    {
        var world = new World();
        var t = new SceneObject(world, "o").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        AssertNear(Vector3.UnitX, t.Forward);
        AssertNear(-Vector3.UnitZ, t.Right);
        AssertNear(Vector3.UnitY, t.Up);
    }

    /// <summary>
    /// Turning +Z by 30 degrees about +X gives a height of -sin 30, which is -0.5.
    /// </summary>
    [Fact]
    public void Positive_pitch_looks_down()
    {
        var q = Rotation.FromEuler(30, 0, 0);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(f.Y < 0);
        Assert.Equal(-0.5f, f.Y, 4);
    }

    [Fact]
    public void Euler_angles_apply_roll_then_pitch_then_yaw()
    {
        var q = Rotation.FromEuler(30, 90, 45);
        // In a quaternion product the right factor acts first, so this reads from right to left:
        // roll 45, pitch 30, yaw 90.
        var expected = Quaternion.Normalize(Rotation.AngleAxis(90, Vector3.UnitY) * Rotation.AngleAxis(30, Vector3.UnitX) * Rotation.AngleAxis(45, Vector3.UnitZ));
        Assert.True(Rotation.Angle(expected, q) < 0.01f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 90, 0)]
    [InlineData(350, 10, 20)]
    [InlineData(45, 270, 180)]
    [InlineData(80, 123, 300)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var back = Rotation.ToEuler(Rotation.FromEuler(x, y, z));
        Assert.InRange(back.X, 0, 360); Assert.InRange(back.Y, 0, 360); Assert.InRange(back.Z, 0, 360);
        // The angles themselves may come back different: pitch 45, yaw 270, roll 180 is the same
        // rotation as 135, 90, 0. So the two rotations are compared, not the numbers.
        Assert.True(Rotation.Angle(Rotation.FromEuler(x, y, z), Rotation.FromEuler(back)) < 0.05f, $"{back}");
    }

    [Fact]
    public void Lerp_of_angles_from_350_to_10_passes_through_0()
    {
        // The result is the start plus a share of the shorter arc, 350 + 20 * 0.5, and is not
        // wrapped. Callers who need 0 to 360 must wrap it, as the next check does.
        Assert.Equal(360f, MathX.LerpAngle(350, 10, 0.5f), 3);
        Assert.Equal(0f, MathX.Repeat360(MathX.LerpAngle(350, 10, 0.5f)), 3);
        Assert.Equal(355f, MathX.LerpAngle(350, 10, 0.25f), 3);
        // The factor is clamped.
        Assert.Equal(370f, MathX.LerpAngle(350, 10, 3f), 3);
    }

    /// <summary>
    /// The sign gives the direction from a to b. Whole turns drop out, so -720 to 45 is 45, and the
    /// tie at half a turn comes out as +180.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 90)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(-720, 45, 45)]
    public void Delta_angle_takes_the_shorter_arc(float a, float b, float expected) =>
        Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);

    [Fact]
    public void Move_towards_and_lerp_never_overshoot()
    {
        Assert.Equal(1f, MathX.MoveTowards(0, 1, 5));
        Assert.Equal(0.25f, MathX.MoveTowards(0, 1, 0.25f));
        Assert.Equal(10f, MathX.Lerp(0, 10, 2f));
        Assert.Equal(0f, MathX.Lerp(0, 10, -1f));
    }

    /// <summary>
    /// The x difference is the first argument, so +Z is 0 and +X is 90. The result is signed: -X
    /// gives -90, not 270.
    /// </summary>
    [Fact]
    public void Bearings_are_atan2_of_dx_over_dz()
    {
        Assert.Equal(0f, MathX.Bearing(0, 1), 3);
        Assert.Equal(90f, MathX.Bearing(1, 0), 3);
        Assert.Equal(-90f, MathX.Bearing(-1, 0), 3);
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction()
    {
        var d = Vector3.Normalize(new Vector3(1, -1, 2));
        AssertNear(d, Vector3.Transform(Vector3.UnitZ, Rotation.LookRotation(d)));
        // A zero vector has no direction, so the result is the identity rotation.
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero));
    }

    [Fact]
    public void The_random_source_repeats_with_its_seed_and_stays_in_range()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        var r = new RandomSource(1);
        for (int i = 0; i < 10000; i++)
        {
            float v = r.Value();
            Assert.InRange(v, 0f, 1f);
            int n = r.Range(3, 6);
            // The upper bound of the whole-number range is left out: Range(3, 6) gives 3, 4 or 5.
            Assert.InRange(n, 3, 5);
        }
    }
}
