using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Server;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Catalogue;
using Skirmish.Rules.Referee;
using Skirmish.Rules.Streams;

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

    // Actor 1 owns view 1001 (the shooter), actor 2 owns 2001 (the victim), ten units apart on no map.
    private sealed class TwoSoldiers : IClaimRoom
    {
        private readonly Dictionary<int, StreamCodec> codecs = new() { [1001] = new(SoldierState.Fields), [2001] = new(SoldierState.Fields) };

        public TwoSoldiers(IClaimGuard guard)
        {
            Guard = guard;
            foreach (int view in codecs.Keys) guard.CheckView(this, new ViewClaim(view / 1000, view, ViewTemplates.Soldier, Vector3.Zero, 0));
            guard.CheckView(this, new ViewClaim(1, 1002, ViewTemplates.Grenade, new Vector3(0, 1, 9), 0));
        }

        public IClaimGuard Guard { get; }
        public int OwnerOfView(int viewId) => viewId / 1000;
        public string? TemplateOfView(int viewId) => null;
        public int Scene => -1;
        public int MasterActor => 1;
        public void SetProperties(int actor, IReadOnlyDictionary<string, object> changes) { }
        public void SendCall(int asActor, int viewId, string method, params object[] arguments) { }
        public void Disconnect(int actor, string reason) { }

        private int tick;

        /// <summary>Both soldiers stream where they stand (shaking by a hair, so that a state goes out), as their owners' devices would.</summary>
        public void Stream(double at)
        {
            tick++;
            foreach (var (view, codec) in codecs)
            {
                var fields = new uint[SoldierState.Fields.Length];
                SoldierState.Pack(fields, new Vector3((tick & 1) * 0.02f, 0, view == 1001 ? 0 : 10), Quaternion.Identity, Vector2.Zero, false, 100f);
                var writer = new StateWriter();
                codec.Write(writer, fields);
                Guard.CheckState(this, view / 1000, view, StateReader.Over(writer.Written.ToArray()), at);
            }
        }
    }

    private static string? Hit(TwoSoldiers room, float damage, float kind, double at)
    {
        room.Stream(at);
        return room.Guard.CheckCall(room, new CallClaim(1, 2001, 2, CallNames.ApplyDamage, new object[] { new[] { damage, 1001f, 0f, 0f, 1f, kind }, 2001 }, at));
    }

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
        var guard = new TwoSoldiers(new MatchClaimGuard(WeaponClaimLimits.FromCatalogue()));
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
        var guard = new TwoSoldiers(new MatchClaimGuard(WeaponClaimLimits.FromCatalogue()));
        Assert.Null(Hit(guard, DamageRules.GrenadeDamage(WeaponCatalogue.equipmentDamage2.Max(), 0f), 1f, 0));
        Assert.NotNull(Hit(guard, WeaponCatalogue.equipmentDamage2.Max() + 0.5f, 1f, 1));
    }
}
