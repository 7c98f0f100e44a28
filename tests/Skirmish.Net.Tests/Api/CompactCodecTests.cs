using System.Numerics;
using Skirmish.Net.Client;

namespace Skirmish.Net.Tests.Api;

public class CompactCodecTests
{
    [Theory]
    [InlineData(12.34f, -100f, 100f, 16, 0.002f)]
    [InlineData(-100f, -100f, 100f, 16, 0f)]
    [InlineData(100f, -100f, 100f, 16, 0f)]
    [InlineData(250f, -100f, 100f, 16, 150f)]   // clamped to the range
    [InlineData(float.NaN, 0f, 1f, 8, 0f)]       // NaN reads as the range's start
    [InlineData(0.5f, 0f, 1f, 4, 0.034f)]
    public void Quantised_floats_come_back_within_one_step(float value, float min, float max, int width, float tolerance)
    {
        var w = new BitWriter();
        w.WriteQuantized(value, min, max, width);
        Assert.Equal(width, w.BitLength);
        var r = new BitReader();
        r.Reset(w.Span);
        float back = r.ReadQuantized(min, max, width);
        float expected = float.IsNaN(value) ? min : value;
        Assert.InRange(back, expected - tolerance, expected + tolerance);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(359.99f, 0f)]    // rounds to a full turn, which is 0
    [InlineData(-90f, 270f)]
    [InlineData(725f, 5f)]
    [InlineData(123.4f, 123.4f)]
    public void Angles_wrap_into_one_turn(float degrees, float expected)
    {
        var w = new BitWriter();
        w.WriteAngle(degrees, 12);
        var r = new BitReader();
        r.Reset(w.Span);
        float back = r.ReadAngle(12);
        float error = MathF.Abs(((back - expected) % 360f + 540f) % 360f - 180f);
        Assert.True(error <= 360f / 4096f, $"{degrees} came back as {back}");
    }

    [Fact]
    public void Rotations_come_back_within_a_fraction_of_a_degree_whatever_their_sign()
    {
        var rng = new Random(3);
        var w = new BitWriter();
        var r = new BitReader();
        for (int i = 0; i < 500; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            if (i % 2 == 1) q = -q;
            w.Reset();
            w.WriteRotation(q, 10);
            Assert.Equal(32, w.BitLength);
            r.Reset(w.Span);
            var back = r.ReadRotation(10);
            float angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(q, back)))) * 180f / MathF.PI;
            Assert.True(angle < 0.3f, $"{q} came back {angle}° off");
        }
    }

    [Fact]
    public void Fields_equal_to_the_key_state_cost_one_bit_each()
    {
        uint[] key = { 100, 7, 0, 65535 };
        uint[] now = { 100, 9, 0, 65535 };
        byte[] widths = { 16, 4, 1, 16 };
        var w = new BitWriter();
        w.WriteDelta(now, key, widths);
        Assert.Equal(4 + 4, w.BitLength);

        var r = new BitReader();
        r.Reset(w.Span);
        var back = new uint[4];
        r.ReadDelta(back, key, widths);
        Assert.Equal(now, back);
    }

    [Fact]
    public void A_packed_state_travels_in_a_view_state_and_a_short_one_reads_as_truncated()
    {
        var bits = new BitWriter();
        bits.WriteBool(true);
        bits.WriteQuantized(3.5f, 0f, 10f, 10);
        bits.WriteRotation(Quaternion.CreateFromYawPitchRoll(1f, 0.2f, 0f), 9);
        var state = new StateWriter();
        state.Write(bits);
        state.Write(42);

        byte[] bytes = state.Wire.ToArray();
        var reader = new StateReader();
        reader.Reset(bytes, 0, bytes.Length, tick: 1, sender: 1);
        var unpacked = new BitReader();
        reader.Read(unpacked);
        Assert.True(unpacked.ReadBool());
        Assert.Equal(3.5f, unpacked.ReadQuantized(0f, 10f, 10), 2);
        unpacked.ReadRotation(9);
        Assert.False(unpacked.IsTruncated);
        Assert.Equal(42, reader.ReadInt());

        // Cut short inside the packed bytes: zeros and a truncated flag, no exception.
        reader.Reset(bytes, 0, 3, tick: 2, sender: 1);
        reader.Read(unpacked);
        Assert.True(reader.IsTruncated);
        Assert.Equal(Quaternion.Identity, unpacked.ReadRotation(9));
        Assert.True(unpacked.IsTruncated);
    }
}
