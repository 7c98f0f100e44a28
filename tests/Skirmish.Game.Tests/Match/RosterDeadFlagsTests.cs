using Skirmish.Game;
using Skirmish.Game.Match;

namespace Skirmish.Game.Tests.Match;

// The sight cycle reads death flags through slots it keeps per roster place; it must read what the registry holds.
public class RosterDeadFlagsTests : GameStateTest
{
    [Fact]
    public void Reads_the_registry_flag_as_it_changes_and_follows_a_new_name_at_a_place()
    {
        var flags = new RosterDeadFlags();
        string first = RegistryKeys.Name(ObjectNames.FoePrefix, 3);
        string second = RegistryKeys.Name(ObjectNames.FoePrefix, 4);
        Assert.False(flags.IsDead(3, first));
        MainMenu.lineOfFire[RegistryKeys.Dead(first)] = true;
        Assert.True(flags.IsDead(3, first));
        Assert.Equal(MainMenu.IsDead(second), flags.IsDead(3, second));
        MainMenu.lineOfFire[RegistryKeys.Dead(second)] = true;
        MainMenu.lineOfFire[RegistryKeys.Dead(first)] = false;
        Assert.True(flags.IsDead(3, second));
        Assert.False(flags.IsDead(3, first));
        // A name made anew (the same text, another string) still finds its flag, and a cleared registry reads clear.
        Assert.True(flags.IsDead(3, new string(second.AsSpan())));
        MainMenu.ResetRegistry();
        Assert.False(flags.IsDead(3, second));
        Assert.False(flags.IsDead(12, first));
    }
}
