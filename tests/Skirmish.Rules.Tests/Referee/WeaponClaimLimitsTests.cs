using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Weapons;
using Skirmish.Net.Guard;
using Skirmish.Net.Server;
using Skirmish.Server;

namespace Skirmish.Game.Tests.Weapons;

public class ClaimLimitsTests
{
    [Fact]
    public void The_standalone_servers_defaults_are_what_the_catalogue_gives()
    {
        Assert.Equal(WeaponClaimLimits.FromCatalogue(), ClaimOptions.Defaults);
    }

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
        guard.CheckCall(new TwoSoldiers(), new CallClaim(1, 2001, 2, MatchClaimGuard.ApplyDamageCall, new object[] { new[] { damage, 1001f, 0f, 0f, 1f, kind }, 2001 }, at));

    public static TheoryData<int, int> EveryWeapon()
    {
        var rows = new TheoryData<int, int>();
        for (int i = 0; i < Setting.equipmentDamage0.Length; i++) rows.Add(0, i);
        for (int i = 0; i < Setting.equipmentDamage1.Length; i++) rows.Add(1, i);
        return rows;
    }

    [Theory]
    [MemberData(nameof(EveryWeapon))]
    public void A_full_magazine_of_head_hits_from_any_weapon_passes_the_servers_checks(int slot, int row)
    {
        var guard = new MatchClaimGuard(WeaponClaimLimits.FromCatalogue());
        float damage = slot == 0 ? Setting.equipmentDamage0[row] : Setting.equipmentDamage1[row];
        float rate = slot == 0 ? Setting.equipmentFireRate0[row] : Setting.equipmentFireRate1[row];
        int magazine = (slot == 0 ? Setting.equipmentMagSize0[row] : Setting.equipmentMagSize1[row]) + 1;
        int pellets = Setting.IsPelletWeapon(damage) ? Setting.PelletCount : 1;
        for (int shot = 0; shot < magazine; shot++)
            for (int p = 0; p < pellets; p++)
                Assert.Null(Hit(guard, damage / pellets * WeaponClaimLimits.HighestHit / PlayerController.HeadHeight, -1f, shot * rate));
        Assert.NotNull(Hit(guard, WeaponClaimLimits.FromCatalogue().MaxBulletDamage + 1f, -1f, magazine * rate + 5));
    }

    [Fact]
    public void A_blast_of_the_strongest_grenade_passes_and_anything_stronger_does_not()
    {
        var guard = new MatchClaimGuard(WeaponClaimLimits.FromCatalogue());
        Assert.Null(Hit(guard, PlayerController.GrenadeDamage(Setting.equipmentDamage2.Max(), 0f), 1f, 0));
        Assert.NotNull(Hit(guard, Setting.equipmentDamage2.Max() + 0.5f, 1f, 1));
    }
}

public class StandaloneClaimOptionsTests
{
    [Theory]
    [InlineData("--max-bullet-damage 250", true)]
    [InlineData("--max-grenade-damage 90 --max-hits-per-second 12.5 --max-pellets 8", true)]
    [InlineData("--kill-window 4 --hit-rate-slack 2 --refusals-before-disconnect 9", true)]
    [InlineData("--claim-checks off", true)]
    [InlineData("--max-bullet-damage -5", false)]
    [InlineData("--max-hits-per-second NaN", false)]
    [InlineData("--hit-rate-slack 0.5", false)]
    [InlineData("--max-pellets 0", false)]
    [InlineData("--claim-checks maybe", false)]
    public void Claim_options_of_the_standalone_server_are_checked(string line, bool accepted)
    {
        bool ok = ServerOptions.TryParse(line.Split(' '), out var settings, out string error);
        Assert.Equal(accepted, ok);
        if (!ok) Assert.Contains("bad option or value", error);
        else Assert.Equal(line.Contains("off"), settings!.ClaimGuard == null);
    }

    [Fact]
    public void Each_claim_option_changes_its_own_limit()
    {
        var b = new ClaimOptions.Builder();
        foreach (var (o, v) in new[] { ("--max-bullet-damage", "250"), ("--max-hits-per-second", "12.5"), ("--kill-window", "4"), ("--refusals-before-disconnect", "9") })
            Assert.True(ClaimOptions.TryTake(o, v, b));
        Assert.Equal(ClaimOptions.Defaults with { MaxBulletDamage = 250f, MaxHitsPerSecond = 12.5f, KillWindowSeconds = 4f }, b.Limits);
        Assert.Equal(9, b.RefusalsBeforeDisconnect);
        Assert.True(b.Enabled);
        Assert.False(ClaimOptions.TryTake("--port", "5056", b));
    }
}
