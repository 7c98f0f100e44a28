namespace Skirmish.Game.Match;

/// <summary>
/// A map from text keys to flags, as a dictionary would hold them, whose values live in a flat array: each key gets a
/// slot the first time it is used, and code that reads the same keys frame after frame keeps their slots and reads
/// the array instead of hashing the texts. A slot stays its key's for the table's whole life, through removals and
/// clears; a key removed or cleared reads as absent again.
/// </summary>
public sealed class FlagTable
{
    private const sbyte Absent = -1;
    private readonly Dictionary<string, int> slots = new();
    private sbyte[] values = new sbyte[64];
    private int present;

    /// <summary>Keys with a value.</summary>
    public int Count => present;

    /// <summary>The key's value; reading an absent key throws <see cref="KeyNotFoundException"/>, as a dictionary does.</summary>
    public bool this[string key]
    {
        get => TryGetValue(key, out bool value) ? value : throw new KeyNotFoundException($"The key '{key}' is not in the table.");
        set => Set(SlotOf(key), value);
    }

    /// <summary>The key's slot, made (absent) when the key is new. Never throws for a non-null key.</summary>
    public int SlotOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (slots.TryGetValue(key, out int slot)) return slot;
        slot = slots.Count;
        if (slot == values.Length)
        {
            int old = values.Length;
            Array.Resize(ref values, old * 2);
            Array.Fill(values, Absent, old, old);
        }
        else values[slot] = Absent;
        slots[key] = slot;
        return slot;
    }

    /// <summary>The key's value, false (and a false value) when it is absent or was never used.</summary>
    public bool TryGetValue(string key, out bool value)
    {
        if (slots.TryGetValue(key, out int slot)) return TryGet(slot, out value);
        value = false;
        return false;
    }

    /// <summary>The value in a slot of <see cref="SlotOf"/>, false when absent.</summary>
    public bool TryGet(int slot, out bool value)
    {
        sbyte v = values[slot];
        value = v == 1;
        return v != Absent;
    }

    /// <summary>True when the slot holds true.</summary>
    public bool IsTrue(int slot) => values[slot] == 1;

    /// <summary>Writes a value into a slot of <see cref="SlotOf"/>.</summary>
    public void Set(int slot, bool value)
    {
        if (values[slot] == Absent) present++;
        values[slot] = value ? (sbyte)1 : (sbyte)0;
    }

    /// <summary>Removes the key's value; false when it had none.</summary>
    public bool Remove(string key)
    {
        if (!slots.TryGetValue(key, out int slot) || values[slot] == Absent) return false;
        values[slot] = Absent;
        present--;
        return true;
    }

    /// <summary>True when the key has a value.</summary>
    public bool ContainsKey(string key) => TryGetValue(key, out _);

    /// <summary>Removes every value; the keys keep their slots.</summary>
    public void Clear()
    {
        Array.Fill(values, Absent, 0, slots.Count);
        present = 0;
    }
}
