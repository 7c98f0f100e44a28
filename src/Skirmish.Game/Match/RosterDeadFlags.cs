namespace Skirmish.Game.Match;

/// <summary>
/// The death flags of one roster side, read through their slots in the registry's table: a soldier's slot is looked
/// up by its name once, and again only when another name stands at that place, instead of by text every cycle.
/// </summary>
public sealed class RosterDeadFlags
{
    private string?[] names = Array.Empty<string?>();
    private int[] slots = Array.Empty<int>();

    /// <summary>True when the death flag of the soldier of that name, at that place of the roster, is set.</summary>
    public bool IsDead(int index, string name)
    {
        if (index >= names.Length)
        {
            Array.Resize(ref names, index + 1);
            Array.Resize(ref slots, index + 1);
        }
        if (!ReferenceEquals(names[index], name))
        {
            names[index] = name;
            slots[index] = MainMenu.lineOfFire.SlotOf(RegistryKeys.Dead(name));
        }
        return MainMenu.lineOfFire.IsTrue(slots[index]);
    }
}
