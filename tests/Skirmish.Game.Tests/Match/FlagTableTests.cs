/*
 * Tests the flag table against a plain dictionary that gets the same random changes, then follows
 * a single slot through its life. A slot is a number that stands for a key: it can be asked for
 * before the key has a value, and it stays the key's own after a removal or a clear.
 */
using Skirmish.Game;
using Skirmish.Game.Match;

namespace Skirmish.Game.Tests.Match;

public class FlagTableTests
{
    [Fact]
    public void Reads_as_a_dictionary_of_flags_would_through_keys_and_slots()
    {
        var table = new FlagTable();
        var model = new Dictionary<string, bool>();
        // A fixed seed, so a failing step comes back on the next run.
        var random = new Random(3);
        // More keys than the first array holds, written, removed and cleared in a random order.
        var keys = Enumerable.Range(0, 150).Select(i => i % 2 == 0 ? $"{i}_{i % 7}" : $"FOE_{i}_isDead").ToArray();
        for (int step = 0; step < 3000; step++)
        {
            string key = keys[random.Next(keys.Length)];
            // Of ten draws, 0 removes, 2 to 5 write through the key and 6 to 9 through the slot. A
            // 1 clears both tables only when the step is a multiple of 500; otherwise it falls
            // through to the write by key.
            switch (random.Next(10))
            {
                case 0: Assert.Equal(model.Remove(key), table.Remove(key)); break;
                case 1 when step % 500 == 0: model.Clear(); table.Clear(); break;
                case < 6: model[key] = table[key] = random.Next(2) == 1; break;
                default: table.Set(table.SlotOf(key), model[key] = random.Next(2) == 0); break;
            }
            string probe = keys[random.Next(keys.Length)];
            Assert.Equal(model.TryGetValue(probe, out bool expected), table.TryGetValue(probe, out bool got));
            Assert.Equal(expected, got);
            // Asking for the slot of an absent key must not make the key present, which the count
            // below would show.
            Assert.Equal(model.TryGetValue(probe, out expected), table.TryGet(table.SlotOf(probe), out got));
            Assert.Equal(expected, got);
            Assert.Equal(expected, table.IsTrue(table.SlotOf(probe)));
            Assert.Equal(model.Count, table.Count);
        }
    }

    [Fact]
    public void A_slot_outlives_clears_and_removals_and_an_absent_key_throws_when_read()
    {
        var table = new FlagTable();
        int slot = table.SlotOf("1_2");
        Assert.False(table.TryGet(slot, out _));
        Assert.Throws<KeyNotFoundException>(() => table["1_2"]);
        table["1_2"] = true;
        Assert.True(table.IsTrue(slot));
        table.Clear();
        Assert.False(table.ContainsKey("1_2"));
        // The slot was taken before the clear, and writing through it brings the key back under
        // the same number.
        table.Set(slot, false);
        Assert.Equal(slot, table.SlotOf("1_2"));
        Assert.True(table.TryGetValue("1_2", out bool value) && !value);
        Assert.True(table.Remove("1_2"));
        // A second removal finds nothing and says so, as a dictionary does.
        Assert.False(table.Remove("1_2"));
        Assert.Equal(0, table.Count);
    }
}
