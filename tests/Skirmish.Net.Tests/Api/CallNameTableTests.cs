/*
 * Checks how remote-call names are shortened on a connection, by passing them from a writing table
 * to a reading one. Both tables number names in the order they meet them, so they agree only while
 * they see the same names in the same order. Cross drives that exchange and also reports what each
 * name cost in bytes.
 */
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Tests.Api;

/// <summary>Remote-call names on a connection: their text the first time, their number after.</summary>
public class CallNameTableTests
{
    // Each name written by one end, read by the other: the names read and the bytes each took.
    private static (string[] Read, int[] Bytes) Cross(CallNameTable from, CallNameTable to, params string[] names)
    {
        var read = new string[names.Length];
        var bytes = new int[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // A fresh writer for each name makes its length the cost of that name alone, while the
            // tables keep their numbers between rounds.
            var w = new WireWriter();
            from.Write(w, names[i]);
            var r = new WireReader(w.Span);
            read[i] = to.Read(ref r);
            r.ExpectEnd();
            bytes[i] = w.Length;
        }
        return (read, bytes);
    }

    [Fact]
    public void A_name_crosses_as_its_text_the_first_time_and_as_one_byte_after()
    {
        var (read, bytes) = Cross(new CallNameTable(), new CallNameTable(), "ApplyDamageRPC", "AddKill", "ApplyDamageRPC", "AddKill", "ApplyDamageRPC");
        Assert.Equal(["ApplyDamageRPC", "AddKill", "ApplyDamageRPC", "AddKill", "ApplyDamageRPC"], read);
        // A new name costs a one-byte code, a two-byte length and its text, so "ApplyDamageRPC"
        // takes 1 + 2 + 14 = 17 bytes.
        Assert.Equal([1 + 2 + 14, 1 + 2 + 7, 1, 1, 1], bytes);
    }

    [Fact]
    public void Past_a_full_table_names_cross_as_their_text_each_time()
    {
        var from = new CallNameTable();
        var to = new CallNameTable();
        var names = Enumerable.Range(0, NetLimits.MaxCallNames).Select(i => $"Call{i}").ToArray();
        Assert.Equal(names, Cross(from, to, names).Read);

        var (read, bytes) = Cross(from, to, "Extra", "Extra", "Call200");
        Assert.Equal(["Extra", "Extra", "Call200"], read);
        // "Call200" still has its number from the filling round, but its code 2 * 200 + 2 = 402 no
        // longer fits in seven bits and takes two bytes.
        Assert.Equal([1 + 2 + 5, 1 + 2 + 5, 2], bytes);
    }

    [Fact]
    public void A_name_taken_back_before_its_message_went_is_named_again()
    {
        var from = new CallNameTable();
        var to = new CallNameTable();
        // The bytes are thrown away, so the reader never learns this name. Without Unsend the next
        // write would send a number the reader does not know.
        from.Write(new WireWriter(), "Lost");
        from.Unsend();
        Assert.Equal(["Lost", "Lost"], Cross(from, to, "Lost", "Lost").Read);
    }

    /// <summary>
    /// Code 2n + 2 refers to number n and 2n + 1 introduces it. The last case decodes as 2 + 4 *
    /// 128 = 514, which would be number 256.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 2 * 0 + 2 })]                    // a number never given
    [InlineData(new byte[] { 2 * 1 + 1, 1, 0, (byte)'x' })]   // a new name out of turn
    [InlineData(new byte[] { 0x82, 0x04 })]                   // a code past the table
    public void A_name_the_other_end_never_numbered_is_refused(byte[] bytes) =>
        Assert.Throws<ProtocolException>(() =>
        {
            var r = new WireReader(bytes);
            new CallNameTable().Read(ref r);
        });
}
