using Skirmish.Net.Server;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Catalogue;
using Skirmish.Rules.Referee;
namespace Skirmish.Rules.Tests.Referee;

public class WeaponClaimLimitsTests
{
    [Fact]
    public void The_limits_come_from_the_strongest_and_fastest_rows()
    {
        var limits = WeaponClaimLimits.FromCatalogue();
        // "L96" at the top of a head; "Frag"; "MAC-11" at 0.05 s a shot; the six pellets of "M1300".
        Assert.Equal(160f * 2f / 1.8f, limits.MaxBulletDamage, 3);
        Assert.Equal(130f, limits.MaxGrenadeDamage);
        Assert.Equal(20f, limits.MaxHitsPerSecond, 3);
        Assert.Equal(6, limits.MaxPelletsPerShot);
    }

    // Actor 1 owns view 1001 (the shooter), actor 2 owns 2001 (the victim).
    private sealed class TwoSoldiers : IClaimRoom
    {
        public int OwnerOfView(int viewId) => viewId / 1000;
    }

    private static string? Hit(IClaimGuard guard, float damage, float kind, double at) =>
        guard.CheckCall(new TwoSoldiers(), new CallClaim(1, 2001, 2, CallNames.ApplyDamage, new object[] { new[] { damage, 1001f, 0f, 0f, 1f, kind }, 2001 }, at));

    public static TheoryData<int, int> EveryWeapon()
    {
        var rows = new TheoryData<int, int>();
        for (int i = 0; i < WeaponCatalogue.equipmentDamage0.Length; i++) rows.Add(0, i);
        for (int i = 0; i < WeaponCatalogue.equipmentDamage1.Length; i++) rows.Add(1, i);
        return rows;
    }

    [Theory]
    [MemberData(nameof(EveryWeapon))]
    public void A_full_magazine_of_head_hits_from_any_weapon_passes_the_servers_checks(int slot, int row)
    {
        var guard = new MatchClaimGuard(WeaponClaimLimits.FromCatalogue());
        float damage = slot == 0 ? WeaponCatalogue.equipmentDamage0[row] : WeaponCatalogue.equipmentDamage1[row];
        float rate = slot == 0 ? WeaponCatalogue.equipmentFireRate0[row] : WeaponCatalogue.equipmentFireRate1[row];
        int magazine = (slot == 0 ? WeaponCatalogue.equipmentMagSize0[row] : WeaponCatalogue.equipmentMagSize1[row]) + 1;
        int pellets = DamageRules.PelletsOf(damage);
        for (int shot = 0; shot < magazine; shot++)
            for (int p = 0; p < pellets; p++)
                Assert.Null(Hit(guard, damage / pellets * WeaponClaimLimits.HighestHit / DamageRules.HeadHeight, -1f, shot * rate));
        Assert.NotNull(Hit(guard, WeaponClaimLimits.FromCatalogue().MaxBulletDamage + 1f, -1f, magazine * rate + 5));
    }

    [Fact]
    public void A_blast_of_the_strongest_grenade_passes_and_anything_stronger_does_not()
    {
        var guard = new MatchClaimGuard(WeaponClaimLimits.FromCatalogue());
        Assert.Null(Hit(guard, DamageRules.GrenadeDamage(WeaponCatalogue.equipmentDamage2.Max(), 0f), 1f, 0));
        Assert.NotNull(Hit(guard, WeaponCatalogue.equipmentDamage2.Max() + 0.5f, 1f, 1));
    }
}
