using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Rules.Streams;

namespace Skirmish.Rules.Tests.Streams;

public class StreamCodecTests
{
    private static readonly StreamField[] Fields = SoldierState.Fields;

    // One tick: the owner writes, the bytes cross, the copy reads; null when nothing was sent or the copy dropped it.
    private static (uint[]? read, int bytes) Cross(StreamCodec owner, StreamCodec copy, uint[] fields, bool lost = false)
    {
        var writer = new StateWriter();
        owner.Write(writer, fields);
        var bytes = writer.Written.ToArray();
        if (lost || bytes.Length == 0) return (null, bytes.Length);
        var into = new uint[fields.Length];
        return (copy.Read(StateReader.Over(bytes), into) ? into : null, bytes.Length);
    }

    private static uint[] Soldier(Vector3 at, float yaw, float hp, float pitch = -10f, bool firing = true)
    {
        var f = new uint[Fields.Length];
        SoldierState.Pack(f, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f), new Vector2(yaw, pitch), firing, hp);
        return f;
    }

    // A soldier running straight on and turning steadily, at the game's pace of 6 units a second.
    private static uint[] Running(int tick) => Soldier(new Vector3(100f + tick * 0.3f, 2f, -50f + tick * 0.1f), 90f + tick * 0.85f, 100f);

    [Fact]
    public void A_running_soldier_crosses_as_written_in_a_few_bytes_between_keys()
    {
        var owner = new StreamCodec(Fields);
        var copy = new StreamCodec(Fields);
        var sizes = new int[30];
        for (int tick = 0; tick < 30; tick++)
        {
            var fields = Running(tick);
            var (read, bytes) = Cross(owner, copy, fields);
            Assert.Equal(fields, read);
            sizes[tick] = bytes;
        }
        // A key every ten ticks; from the second state after it on, the soldier goes on as predicted.
        Assert.All(new[] { 0, 10, 20 }, tick => Assert.InRange(sizes[tick], 14, 16));
        Assert.All(Enumerable.Range(0, 30).Where(t => t % StreamCodec.KeyInterval >= 2), tick => Assert.True(sizes[tick] <= 4, $"tick {tick}: {sizes[tick]} bytes"));
    }

    [Fact]
    public void A_soldier_standing_still_sends_nothing_but_a_key_every_ten_ticks()
    {
        var owner = new StreamCodec(Fields);
        var copy = new StreamCodec(Fields);
        var still = Soldier(new Vector3(109f, 2f, -50f), 90f, 100f);
        var sent = new List<int>();
        for (int tick = 0; tick < 25; tick++)
        {
            var (read, bytes) = Cross(owner, copy, still);
            if (bytes == 0) continue;
            sent.Add(tick);
            Assert.Equal(still, read);
        }
        Assert.Equal([0, 10, 20], sent);
    }

    [Theory]
    [InlineData(10)] // a key
    [InlineData(11)] // the first state after it
    [InlineData(15)] // one between
    [InlineData(19)] // the last before the next key
    public void After_a_lost_state_the_copy_reads_nothing_wrong_and_the_next_key_repairs_it(int lostTick)
    {
        var owner = new StreamCodec(Fields);
        var copy = new StreamCodec(Fields);
        for (int tick = 0; tick < 31; tick++)
        {
            var fields = Running(tick);
            var (read, _) = Cross(owner, copy, fields, lost: tick == lostTick);
            if (tick == lostTick) continue;
            // Until the next key every state is dropped; after it, every one crosses again.
            bool waiting = tick > lostTick && tick < (lostTick / StreamCodec.KeyInterval + 1) * StreamCodec.KeyInterval;
            if (waiting) Assert.Null(read);
            else Assert.Equal(fields, read);
        }
    }

    public static TheoryData<string, uint[], uint[]> Jumps => new()
    {
        { "a step of a centimetre", Soldier(new Vector3(10f, 1f, 10f), 0f, 100f), Soldier(new Vector3(10.01f, 1f, 10f), 0f, 100f) },
        { "a step of a metre, past the small difference", Soldier(new Vector3(10f, 1f, 10f), 0f, 100f), Soldier(new Vector3(11f, 1f, 9f), 0f, 100f) },
        { "a respawn across the map, past the medium one", Soldier(new Vector3(-1000f, -200f, 1000f), 0f, 0f), Soldier(new Vector3(1000f, 200f, -1000f), 0f, 101f) },
        { "beyond the ends of the range", Soldier(new Vector3(5000f, 900f, -5000f), 0f, 100f), Soldier(new Vector3(-5000f, -900f, 5000f), 0f, 100f) },
        { "a turn through north", Soldier(Vector3.Zero, 359.9f, 100f), Soldier(Vector3.Zero, 0.1f, 100f) },
        { "a turn that changes the rotation's largest component", Soldier(Vector3.Zero, 80f, 100f), Soldier(Vector3.Zero, 100f, 100f) },
        { "pitch from one end to the other", Soldier(Vector3.Zero, 0f, 100f, pitch: -90f), Soldier(Vector3.Zero, 0f, 100f, pitch: 90f) },
        { "a hit, and the trigger let go", Soldier(Vector3.Zero, 0f, 100f), Soldier(Vector3.Zero, 0f, 72.5f, firing: false) },
        { "death", Soldier(Vector3.Zero, 0f, 10f), Soldier(Vector3.Zero, 0f, -17.5f) },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void Every_change_crosses_exactly_whatever_its_size(string what, uint[] from, uint[] to)
    {
        var owner = new StreamCodec(Fields);
        var copy = new StreamCodec(Fields);
        // There and back twice: after the first jump the prediction runs on past the second.
        foreach (var state in new[] { from, to, from, to })
            Assert.True(state.SequenceEqual(Cross(owner, copy, state).read ?? []), what);
    }

    [Theory]
    [InlineData(101f)]
    [InlineData(100f)]
    [InlineData(0f)]
    [InlineData(-77f)]
    [InlineData(42.5f)]
    public void Health_crosses_exactly_in_half_points(float hp) => Assert.Equal(hp, SoldierState.PackHealth(hp) / 2f - 256f);

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(400f, 12.5f, -380f)]
    [InlineData(-1000f, -200f, 1000f)]
    public void Poses_cross_within_a_centimetre_and_a_fraction_of_a_degree(float x, float y, float z)
    {
        var f = new uint[StreamCodec.PoseFields];
        var rotation = Quaternion.CreateFromYawPitchRoll(x / 100f, 0.3f, -0.2f);
        StreamCodec.PackPose(new Vector3(x, y, z), rotation, f);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), StreamCodec.UnpackPosition(f)) < 0.02f);
        float angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(rotation, StreamCodec.UnpackRotation(f))))) * 180f / MathF.PI;
        Assert.True(angle < 0.5f, $"{angle}° off");
    }

    [Fact]
    public void A_malformed_state_from_a_peer_is_dropped_and_changes_nothing()
    {
        var owner = new StreamCodec(Fields);
        var copy = new StreamCodec(Fields);
        var into = new uint[Fields.Length];
        var writer = new StateWriter();
        owner.Write(writer, Running(0));
        var key = writer.Written.ToArray();
        writer = new StateWriter();
        owner.Write(writer, Running(1));
        var next = writer.Written.ToArray();

        Assert.False(copy.Read(StateReader.Over([]), into));
        Assert.False(copy.Read(StateReader.Over(next), into));           // between keys, before any key
        Assert.False(copy.Read(StateReader.Over(key[..^2]), into));      // cut short
        Assert.False(copy.Read(StateReader.Over([.. key, 0, 0]), into)); // longer than a state
        Assert.True(copy.Read(StateReader.Over(key), into));
        Assert.Equal(Running(0), into);
        Assert.True(copy.Read(StateReader.Over(next), into));
        Assert.Equal(Running(1), into);
        Assert.False(copy.Read(StateReader.Over(next), into));           // the same state twice
    }
}
