/*
 * Checks the soldier's stream by playing both ends: Soldier packs a state into fields, and Cross
 * has the owner's codec write it and the copy's codec read it. Both codecs remember earlier ticks,
 * since a delta is read against the last key, so a test keeps one pair and crosses its ticks in
 * order. The remaining tests check the rounding of health and position and feed the reader states
 * that are too short.
 */
using System.Numerics;
using Skirmish.Net.Client;

namespace Skirmish.Game.Tests.Online;

public class StreamCodecTests
{
    /// <summary>
    /// One entry per field: it sets up the codecs, and its length sizes the field arrays.
    /// </summary>
    private static readonly byte[] Widths = PlayerController.SoldierStreamFields;

    // One tick: the owner writes, the bytes cross, the copy reads; null when the copy dropped the state.
    private static (uint[]? read, int bytes) Cross(StreamCodec owner, StreamCodec copy, uint[] fields, bool lost = false)
    {
        var writer = new StateWriter();
        owner.Write(writer, fields);
        var bytes = writer.Written.ToArray();
        // The owner has already written by now, so its count of ticks moves on just as it would
        // for a packet lost on the way.
        if (lost) return (null, bytes.Length);
        var into = new uint[fields.Length];
        return (copy.Read(StateReader.Over(bytes), into) ? into : null, bytes.Length);
    }

    private static uint[] Soldier(Vector3 at, float yaw, float hp)
    {
        var f = new uint[Widths.Length];
        // The rotation needs radians while the look angles are passed in degrees. The soldier is
        // packed as firing.
        PlayerController.PackState(f, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f), new Vector2(yaw, -10f), true, hp);
        return f;
    }

    [Fact]
    public void States_cross_as_written_with_a_key_every_ten_ticks_and_small_deltas_between()
    {
        var owner = new StreamCodec(Widths);
        var copy = new StreamCodec(Widths);
        int keyBytes = 0, deltaBytes = 0, standingBytes = 0;
        for (int tick = 0; tick < 30; tick++)
        {
            var fields = Soldier(new Vector3(100f + tick * 0.3f, 2f, -50f), 90f, 100f);
            var (read, bytes) = Cross(owner, copy, fields);
            Assert.Equal(fields, read);
            // The first write is a key, so counting from zero finds the later ones: ticks 0, 10
            // and 20.
            if (tick % StreamCodec.KeyInterval == 0) keyBytes = bytes; else deltaBytes = bytes;
        }
        // A soldier that stands still costs a bit a field.
        var still = Soldier(new Vector3(109f, 2f, -50f), 90f, 100f);
        // Only the last size is kept, so the count matters. These are ticks 30 to 41: 40 is a key
        // and 41 a delta against it with nothing changed, which is the cost being measured.
        for (int tick = 0; tick < 12; tick++) standingBytes = Cross(owner, copy, still).bytes;
        Assert.True(deltaBytes < keyBytes, $"a delta of {deltaBytes} bytes against a key of {keyBytes}");
        Assert.True(standingBytes <= 3, $"a still soldier costs {standingBytes} bytes");
        Assert.True(keyBytes <= 17, $"a key state costs {keyBytes} bytes");
    }

    [Fact]
    public void A_delta_against_a_lost_key_is_dropped_until_the_next_key_repairs_it()
    {
        var owner = new StreamCodec(Widths);
        var copy = new StreamCodec(Widths);
        Assert.NotNull(Cross(owner, copy, Soldier(Vector3.One, 0f, 100f)).read);
        // Ticks 1 to 9 use up the first key's deltas, so the next write is a key.
        for (int tick = 1; tick < StreamCodec.KeyInterval; tick++) Cross(owner, copy, Soldier(Vector3.One * tick, 0f, 100f));
        // The next key is lost on the way: deltas against it cannot be read.
        Cross(owner, copy, Soldier(new Vector3(20f, 0f, 0f), 0f, 90f), lost: true);
        Assert.Null(Cross(owner, copy, Soldier(new Vector3(21f, 0f, 0f), 0f, 90f)).read);
        // The rest of the lost key's interval, ticks 12 to 19. The write after this loop is tick
        // 20, a key that needs nothing from before.
        for (int tick = 2; tick < StreamCodec.KeyInterval; tick++) Cross(owner, copy, Soldier(new Vector3(20f + tick, 0f, 0f), 0f, 90f));
        var repaired = Soldier(new Vector3(40f, 0f, 0f), 0f, 80f);
        Assert.Equal(repaired, Cross(owner, copy, repaired).read);
    }

    /// <summary>
    /// Health is sent as (hp + 256) * 2, so that negative values fit an unsigned field: 42.5
    /// becomes 597, and 597 / 2 - 256 gives 42.5 again.
    /// </summary>
    [Theory]
    [InlineData(101f)]
    [InlineData(100f)]
    [InlineData(0f)]
    [InlineData(-77f)]
    [InlineData(42.5f)]
    public void Health_crosses_exactly_in_half_points(float hp) => Assert.Equal(hp, PlayerController.PackHealth(hp) / 2f - 256f);

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(400f, 12.5f, -380f)]
    [InlineData(-1000f, -200f, 1000f)]
    public void Positions_cross_within_a_centimetre(float x, float y, float z)
    {
        var f = new uint[3];
        StreamCodec.PackPosition(new Vector3(x, y, z), f);
        // The limit is on the distance over three axes: an error of 1 cm on each adds up to about
        // 1.73 cm.
        Assert.True(Vector3.Distance(new Vector3(x, y, z), StreamCodec.UnpackPosition(f)) < 0.02f);
    }

    [Fact]
    public void A_short_state_from_a_peer_is_dropped()
    {
        var copy = new StreamCodec(Widths);
        // Read has to report a short or empty state by returning false; an exception would fail
        // the test.
        Assert.False(copy.Read(StateReader.Over(new byte[] { 3, 0x80 }), new uint[Widths.Length]));
        Assert.False(copy.Read(StateReader.Over(Array.Empty<byte>()), new uint[Widths.Length]));
    }
}
