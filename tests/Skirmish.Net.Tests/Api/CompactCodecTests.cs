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

    [Theory]
    [InlineData(100u, 100u, 16, 1)]                 // the prediction: one bit
    [InlineData(1u, 0u, 1, 2)]                      // narrow fields go whole
    [InlineData(9u, 7u, 4, 5)]
    [InlineData(1001u, 1000u, 18, 4)]               // one step either way, and two
    [InlineData(998u, 1000u, 18, 4)]
    [InlineData(1002u, 1000u, 18, 4)]
    [InlineData(997u, 1000u, 18, 10)]               // past the small difference: a medium one
    [InlineData(1064u, 1000u, 18, 10)]
    [InlineData(935u, 1000u, 18, 21)]               // past the medium one: the value whole
    [InlineData(1065u, 1000u, 18, 21)]
    [InlineData(0u, 262143u, 18, 4)]                // differences wrap within the width
    [InlineData(3u, 0xFFFF_FFFEu, 18, 10)]          // a prediction beyond the width counts within it
    [InlineData(6u, 1u, 9, 11)]                     // a field too narrow for a medium difference
    [InlineData(0u, uint.MaxValue, 32, 4)]
    [InlineData(0x8000_0000u, 0u, 32, 35)]
    public void A_field_against_its_prediction_costs_what_its_difference_needs_and_comes_back(uint value, uint predicted, int width, int bits)
    {
        var w = new BitWriter();
        w.WriteAgainst(value, predicted, width);
        Assert.Equal(bits, w.BitLength);

        var r = new BitReader();
        r.Reset(w.Span);
        Assert.Equal(value, r.ReadAgainst(predicted, width));
        Assert.False(r.IsTruncated);
        // Cut a bit short, it reads as truncated.
        if (bits > 8) { r.Reset(w.Span[..((bits - 1) / 8)]); r.ReadAgainst(predicted, width); Assert.True(r.IsTruncated); }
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
        state.WriteLast(bits);

        byte[] bytes = state.Wire.ToArray();
        var reader = new StateReader();
        reader.Reset(bytes, 0, bytes.Length, sender: 1);
        var unpacked = new BitReader();
        reader.Read(unpacked);
        Assert.True(unpacked.ReadBool());
        Assert.Equal(3.5f, unpacked.ReadQuantized(0f, 10f, 10), 2);
        unpacked.ReadRotation(9);
        Assert.False(unpacked.IsTruncated);
        Assert.Equal(42, reader.ReadInt());
        // Packed bits written last take the rest of the state, with no count.
        Assert.Equal(bits.ByteLength, reader.Remaining);
        reader.ReadLast(unpacked);
        Assert.True(unpacked.ReadBool());
        Assert.Equal(0, reader.Remaining);

        // Cut short inside the packed bytes: zeros and a truncated flag, no exception.
        reader.Reset(bytes, 0, 3, sender: 1);
        reader.Read(unpacked);
        Assert.True(reader.IsTruncated);
        Assert.Equal(Quaternion.Identity, unpacked.ReadRotation(9));
        Assert.True(unpacked.IsTruncated);
    }
}
