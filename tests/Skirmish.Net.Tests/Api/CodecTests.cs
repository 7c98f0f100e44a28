/*
 * Checks the value encoding that carries property sets over the wire, and the reader for view
 * states. The property tests write through a WireWriter and decode the same span with a
 * WireReader, so a bad value fails at the sender with ArgumentException and a malformed set fails
 * at the receiver with ProtocolException. The state reader keeps the opposite rule: short data
 * gives defaults and a flag, not an exception.
 */
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Tests.Api;

public class CodecTests
{
    [Fact]
    public void Property_sets_round_trip_with_their_types()
    {
        var set = new Dictionary<string, object>
        {
            ["team"] = "B", ["equipment"] = new[] { 7, 9, 0 }, ["kill"] = int.MaxValue, ["ratio"] = 0.25f,
            ["isInitialized"] = false, ["aim"] = new Vector3(1, 2, 3), ["dmg"] = new[] { 1f, -1f },
        };
        var w = new WireWriter();
        ValueCodec.WriteProperties(w, set);
        var r = new WireReader(w.Span);
        var back = ValueCodec.ReadProperties(ref r);
        r.ExpectEnd();
        Assert.Equal(set.Keys, back.Keys);
        foreach (var (key, value) in set)
        {
            // The type is compared apart from the value, so a number that returns as another type
            // is reported as exactly that.
            Assert.Equal(value.GetType(), back[key].GetType());
            Assert.Equal(value, back[key]);
        }
    }

    [Fact]
    public void Unsupported_or_oversized_values_are_refused_at_the_sender()
    {
        var w = new WireWriter();
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(w, 1.0));
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(w, null));
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(w, new int[NetLimits.MaxArrayLength + 1]));
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(w, new string('x', NetLimits.MaxTextValueChars + 1)));
    }

    [Fact]
    public void A_duplicate_property_key_is_malformed()
    {
        var w = new WireWriter();
        // The set is written by hand, a count of 2 and then two pairs, because a dictionary cannot
        // hold "kill" twice.
        w.WriteByte(2);
        w.WriteString("kill"); ValueCodec.Write(w, 1);
        w.WriteString("kill"); ValueCodec.Write(w, 2);
        Assert.Throws<ProtocolException>(() => { var r = new WireReader(w.Span); ValueCodec.ReadProperties(ref r); });
    }

    [Fact]
    public void A_state_shorter_than_what_is_read_gives_defaults_and_never_throws()
    {
        var reader = new StateReader();
        // The first four bytes are the int 1, low byte first. One byte is left, too few for a
        // quaternion, so that read and the ones after it fall back to defaults.
        var bytes = new byte[] { 1, 0, 0, 0, 9 };
        reader.Reset(bytes, 0, bytes.Length, 1);
        Assert.Equal(1, reader.ReadInt());
        Assert.Equal(Quaternion.Identity, reader.ReadQuaternion());
        Assert.Equal("", reader.ReadString());
        Assert.False(reader.ReadBool());
        Assert.True(reader.IsTruncated);
    }
}
