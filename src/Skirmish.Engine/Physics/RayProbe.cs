using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics;

/// <summary>
/// One ray's slab test against boxes, all three axes at once. It answers as the boxes' own ray test does, bit for bit:
/// the same divisions give the same entry and exit times, and the one-axis-at-a-time checks of that test pass exactly
/// when the latest entry is no later than the earliest exit, which is what is compared here. An axis the ray barely
/// moves along only asks whether the origin lies within the box on it, as there. So a tree walk that uses it visits
/// the same nodes in the same order, with none of the branches of three separate axes.
/// </summary>
internal readonly struct RayProbe
{
    private readonly Vector128<float> origin, direction;
    // Lanes (x, y, z) the ray moves along, and those it does not; the fourth lane is in neither.
    private readonly Vector128<float> moving, still;

    public RayProbe(in JVector origin, in JVector direction)
    {
        this.origin = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        this.direction = Vector128.Create(direction.X, direction.Y, direction.Z, 1f);
        var xyz = Vector128.Create(-1, -1, -1, 0).AsSingle();
        var flat = Vector128.LessThan(this.direction * this.direction, Vector128.Create(TreeBox.Epsilon * TreeBox.Epsilon));
        still = flat & xyz;
        moving = Vector128.AndNot(xyz, flat);
    }

    /// <summary>Whether the ray meets a tree box, and where it enters it (0 when it starts inside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Meets(in TreeBox box, out float enter)
    {
        ref float f = ref Unsafe.As<TreeBox, float>(ref Unsafe.AsRef(in box));
        return Meets(Vector128.LoadUnsafe(ref f), Vector128.LoadUnsafe(ref f, 4), out enter);
    }

    /// <summary>Whether the ray meets a box, and where it enters it (0 when it starts inside).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Meets(in JBoundingBox box, out float enter)
    {
        // The box is six floats: the corners are read as (min, any) and (any, max) and the spare lane turned aside.
        ref float f = ref Unsafe.As<JBoundingBox, float>(ref Unsafe.AsRef(in box));
        var min = Vector128.LoadUnsafe(ref f);
        var max = Vector128.Shuffle(Vector128.LoadUnsafe(ref f, 2), Vector128.Create(1, 2, 3, 0));
        return Meets(min, max, out enter);
    }

    /// <summary>
    /// The same test against two tree boxes at once (a node's children), each answered as <see cref="Meets(in TreeBox, out float)"/>
    /// answers it alone.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void MeetsBoth(in TreeBox first, in TreeBox second, out bool meetsFirst, out float enterFirst, out bool meetsSecond, out float enterSecond)
    {
        ref float a = ref Unsafe.As<TreeBox, float>(ref Unsafe.AsRef(in first));
        ref float b = ref Unsafe.As<TreeBox, float>(ref Unsafe.AsRef(in second));
        if (!Vector256.IsHardwareAccelerated)
        {
            meetsFirst = Meets(Vector128.LoadUnsafe(ref a), Vector128.LoadUnsafe(ref a, 4), out enterFirst);
            meetsSecond = Meets(Vector128.LoadUnsafe(ref b), Vector128.LoadUnsafe(ref b, 4), out enterSecond);
            return;
        }
        var min = Vector256.Create(Vector128.LoadUnsafe(ref a), Vector128.LoadUnsafe(ref b));
        var max = Vector256.Create(Vector128.LoadUnsafe(ref a, 4), Vector128.LoadUnsafe(ref b, 4));
        var o = Vector256.Create(origin, origin);
        var d = Vector256.Create(direction, direction);
        var move = Vector256.Create(moving, moving);
        var near = Vector256.ConditionalSelect(move, Vector256.MinNative((min - o) / d, (max - o) / d), Vector256<float>.Zero);
        var far = Vector256.ConditionalSelect(move, Vector256.MaxNative((min - o) / d, (max - o) / d), Vector256.Create(float.MaxValue));
        near = Vector256.MaxNative(near, Vector256.Shuffle(near, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6)));
        near = Vector256.MaxNative(near, Vector256.Shuffle(near, Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5)));
        far = Vector256.MinNative(far, Vector256.Shuffle(far, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6)));
        far = Vector256.MinNative(far, Vector256.Shuffle(far, Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5)));
        var within = Vector256.GreaterThanOrEqual(o, min) & Vector256.LessThanOrEqual(o, max);
        uint outside = Vector256.AndNot(Vector256.Create(still, still), within).ExtractMostSignificantBits();
        enterFirst = near.GetElement(0);
        enterSecond = near.GetElement(4);
        meetsFirst = (outside & 0x0F) == 0 && enterFirst <= far.GetElement(0);
        meetsSecond = (outside & 0xF0) == 0 && enterSecond <= far.GetElement(4);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Meets(Vector128<float> min, Vector128<float> max, out float enter)
    {
        var a = (min - origin) / direction;
        var b = (max - origin) / direction;
        var near = Vector128.ConditionalSelect(moving, Vector128.MinNative(a, b), Vector128<float>.Zero);
        var far = Vector128.ConditionalSelect(moving, Vector128.MaxNative(a, b), Vector128.Create(float.MaxValue));
        near = Vector128.MaxNative(near, Vector128.Shuffle(near, Vector128.Create(1, 0, 3, 2)));
        near = Vector128.MaxNative(near, Vector128.Shuffle(near, Vector128.Create(2, 3, 0, 1)));
        far = Vector128.MinNative(far, Vector128.Shuffle(far, Vector128.Create(1, 0, 3, 2)));
        far = Vector128.MinNative(far, Vector128.Shuffle(far, Vector128.Create(2, 3, 0, 1)));
        var within = Vector128.GreaterThanOrEqual(origin, min) & Vector128.LessThanOrEqual(origin, max);
        enter = near.ToScalar();
        return Vector128.AndNot(still, within).AsUInt32() == Vector128<uint>.Zero && enter <= far.ToScalar();
    }
}
