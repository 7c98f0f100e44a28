using System.Collections;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Game.Weapons;
using Skirmish.Rules.Catalogue;

namespace Skirmish.Game.Soldier;

// Weapon switching, grenades and the ammunition refill.
public sealed partial class PlayerController
{
    /// <summary>Seconds the weapon takes to go down before the next one is drawn.</summary>
    public const float LowerTime = 0.333f;

    /// <summary>The grenade's fuse after the throw, seconds.</summary>
    public const float FuseTime = 3f;

    /// <summary>Grenade blast radius; inside it the damage falls by 10 a unit from the centre.</summary>
    public const float BlastRadius = DamageRules.BlastRadius;

    /// <summary>Force of the throw (over one physics step) and of its spin.</summary>
    public const float ThrowForce = 600f;

    /// <summary>
    /// Switches the first-person weapon to a slot; −1 lowers and draws the weapon in hand again. The body is kept from
    /// one switch to the next (a new one only while the last still runs).
    /// </summary>
    private IEnumerator SwitchFpsEquipment(int newEquipId)
    {
        if (fpsSwitch is not { IsBusy: false }) fpsSwitch = new FpsSwitchRoutine(this);
        return fpsSwitch.Start(newEquipId);
    }

    // Starts a switch in a handle kept for it: switching weapons in the middle of a match makes nothing.
    private void StartFpsSwitch(int newEquipId) => StartRoutine(SwitchFpsEquipment(newEquipId), ref fpsSwitchHandle);

    private FpsSwitchRoutine? fpsSwitch;
    private Routine? fpsSwitchHandle;

    private sealed class FpsSwitchRoutine(PlayerController pc) : ReusableRoutine
    {
        private const int Lower = 0, Draw = 1;
        private int newEquipId;

        public IEnumerator Start(int equipId)
        {
            newEquipId = equipId;
            return Begin();
        }

        protected override bool Step()
        {
            switch (Stage)
            {
                case Lower:
                    if (Setting.isGameEnded) return false;
                    if (newEquipId != -1)
                    {
                        var es = pc.equipmentScript;
                        if (pc.isSwitching || newEquipId == pc.equipId || (es != null && (es.isReloading || es.IsPlaying(EquipmentScript.ClipFire)))) return false;
                        pc.equipId = newEquipId;
                        if (NetworkRole.IsConnected) pc.SendSwitchTpsEquipment(pc.equipId);
                        es?.ADS(false);
                    }
                    pc.isDrawing = true;
                    pc.isSwitching = true;
                    Current = Wait.Seconds(LowerTime);
                    Stage = Draw;
                    return true;
                case Draw:
                    if (!pc.ShowFpsEquipment(out float drawLength)) return false;
                    Current = Wait.Seconds(0.7f * drawLength);
                    Stage = Draw + 1;
                    return true;
                default:
                    pc.isSwitching = false;
                    return false;
            }
        }
    }

    // The lowered weapon is swapped for the slot's chosen model; false (and the switch over) for no usable slot.
    private bool ShowFpsEquipment(out float drawLength)
    {
        drawLength = 0f;
        int slot = equipId;
        if (slot is not (0 or 1)) { isDrawing = isSwitching = false; return false; }
        int c = equipment[slot];
        var own = slot == 0 ? fpsEquipment0 : fpsEquipment1;
        var other = slot == 0 ? fpsEquipment1 : fpsEquipment0;
        foreach (var m in other) m.Object.SetActive(false);
        for (int i = 0; i < own.Length; i++) own[i].Object.SetActive(i == c);
        if (c >= 0 && c < own.Length)
        {
            LoadWeaponStatistics(slot, c);
            var model = own[c].Object;
            equipmentScript = model.GetComponent<EquipmentScript>();
            drawLength = model.GetComponent<Engine.Animation.ClipPlayer>()?[EquipmentScript.ClipDraw]?.Length ?? 0f;
            equipmentScript?.Initialize(slot, c);
        }
        if (equipmentAxis != null) equipmentAxis.LocalEulerAngles = Vector3.Zero;
        isDrawing = false;
        return true;
    }

    private void LoadWeaponStatistics(int slot, int c)
    {
        if (slot == 0)
        {
            dmg = Setting.equipmentDamage0[c]; minHipAcc = Setting.equipmentMinHipAccuracy0[c]; minAcc = Setting.equipmentMinAccuracy0[c];
            perAcc = Setting.equipmentPerAccuracy0[c]; fireRate = Setting.equipmentFireRate0[c];
        }
        else
        {
            dmg = Setting.equipmentDamage1[c]; minHipAcc = Setting.equipmentMinHipAccuracy1[c]; minAcc = Setting.equipmentMinAccuracy1[c];
            perAcc = Setting.equipmentPerAccuracy1[c]; fireRate = Setting.equipmentFireRate1[c];
        }
    }

    /// <summary>
    /// The third-person weapon switch of a soldier seen from outside (the remote call "SwitchTpsEquipment"; offline it is
    /// called locally). Waits until the soldier's view is known, then shows the model of the slot's chosen row.
    /// </summary>
    [RemoteCall]
    public IEnumerator SwitchTpsEquipment(int vId, int newEquipId)
    {
        while (NetworkRole.IsConnected && NetworkViewId == 0) yield return null;
        if (vId != NetworkViewId) yield break;
        equipId = newEquipId;
        if (equipId is not (0 or 1)) yield break;
        int c = equipment[equipId];
        var own = equipId == 0 ? tpsEquipment0 : tpsEquipment1;
        var other = equipId == 0 ? tpsEquipment1 : tpsEquipment0;
        var muzzles = equipId == 0 ? tpsEquipmentMzlFls0 : tpsEquipmentMzlFls1;
        foreach (var m in other) m.Object.SetActive(false);
        for (int i = 0; i < own.Length; i++) own[i].Object.SetActive(i == c);
        if (c >= 0 && c < muzzles.Length) tpsEquipmentMzlFls = muzzles[c];
        fireRate = equipId == 0 ? Setting.equipmentFireRate0[c] : Setting.equipmentFireRate1[c];
        equipmentOffsetAng = equipId == 0 ? Setting.equipmentOffsetAng0[c] : Setting.equipmentOffsetAng1[c];
    }

    /// <summary>The throw seen in third person: the throwing overlay on the left shoulder.</summary>
    [RemoteCall]
    public void TpsThrowGrenade()
    {
        if (shoulderL != null) StartAnimationMix(ClipThrow, shoulderL);
    }

    /// <summary>Whether a throw would start now (the routine's guard).</summary>
    public bool CanThrowGrenade =>
        !Setting.isGameEnded && !isThrownGrenade && !isSwitching && grenadeQty > 0 && Setting.isFaded
        && (isMine ? WeaponModelReady : BotWeaponReady);

    // The local player throws with a live weapon model in hand that is neither reloading nor firing.
    private bool WeaponModelReady =>
        equipmentScript is { IsDestroyed: false } es && !es.isReloading && !es.IsPlaying(EquipmentScript.ClipFire);

    // A bot's weapon is its catalogue primary, shown by its third-person model; its first-person models went with the
    // rig it never uses, so its own reload decides.
    private bool BotWeaponReady => botWep >= 0 && botWep < Setting.equipmentName0.Length && !isBotReloading;

    // The throw's body and handle, kept from one throw to the next.
    private GrenadeThrow? grenadeThrow;
    private Routine? grenadeThrowRoutine;

    /// <summary>
    /// Starts the grenade throw of the local player or an offline bot: in hand, thrown, three seconds, the blast. A throw
    /// that could not start now makes no routine.
    /// </summary>
    internal void FpsThrowGrenade()
    {
        if (!CanThrowGrenade) return;
        if (grenadeThrow is not { IsBusy: false }) grenadeThrow = new GrenadeThrow(this);
        StartRoutine(grenadeThrow.Start(), ref grenadeThrowRoutine);
    }

    private sealed class GrenadeThrow(PlayerController pc) : ReusableRoutine
    {
        private const int InHand = 0, BotWindUp = 1, Swing = 2, Release = 3, Fuse = 4;
        private bool local;
        private SceneObject? go;
        private Grenade? script;

        public IEnumerator Start()
        {
            go = null;
            script = null;
            return Begin();
        }

        protected override bool Step()
        {
            switch (Stage)
            {
                case InHand:
                    if (!pc.CanThrowGrenade) return false;
                    pc.isThrownGrenade = true;
                    pc.grenadeQty--;
                    local = pc.isMine;
                    if (local)
                    {
                        Setting.UpdateGrenadeTxt(pc.grenadeQty);
                        pc.equipmentScript!.ADS(false);
                        pc.StartFpsSwitch(-1);
                        if (NetworkRole.IsConnected) pc.SendTpsThrowGrenade();
                        return WaitFor(Wait.Seconds(0.25f), Swing);
                    }
                    pc.TpsThrowGrenade();
                    return WaitFor(Wait.Seconds(0.25f), BotWindUp);
                case BotWindUp:
                    return WaitFor(Wait.Seconds(0.25f), Swing);
                case Swing:
                    if (pc.throwSound != null) pc.audio?.PlayOneShot(pc.throwSound, 0.25f);
                    return WaitFor(Wait.Seconds(0.25f), Release);
                case Release:
                    go = pc.ThrowGrenadeObject(local);
                    script = go.GetComponent<Grenade>();
                    return WaitFor(Wait.Seconds(FuseTime), Fuse);
                default:
                    if (!go!.IsDestroyed)
                    {
                        pc.GrenadeBlast(go.Transform.Position, local);
                        script?.Detonate();
                        if (script == null) go.Destroy();
                    }
                    go = null;
                    script = null;
                    pc.isThrownGrenade = false;
                    return false;
            }
        }

        private bool WaitFor(Wait wait, int next)
        {
            Current = wait;
            Stage = next;
            return true;
        }
    }

    // The grenade leaves the hand with the force of the throw and a spin.
    private SceneObject ThrowGrenadeObject(bool local)
    {
        // The local player's grenade leaves just ahead of the camera, so it does not start inside the player's own capsule.
        Vector3 start = local && cam != null ? cam.Position + cam.Forward * 0.5f : Transform.Position + Vector3.UnitY * 1.5f;
        // Online the player's grenade is made on every device and follows this one's flight there; any other comes
        // from the world's pool.
        var go = local && NetworkRole.IsConnected && NetworkDriver.Current != null
            ? NetworkDriver.Current.Instantiate(NetworkDriver.GrenadeTemplate, start, Quaternion.Identity)
            : null;
        if (go != null)
        {
            if (go.GetComponent<Grenade>() is { } thrown) thrown.isThrower = true;
            GrenadePool.AddFlight(go);
        }
        else go = GrenadePool.Of(World).Take(grenade, start);
        var body = go.GetComponent<RigidBody>()!;
        Vector3 d;
        if (local && cam != null) d = cam.Forward + new Vector3(0f, 0.25f, 0f);
        else
        {
            var spine = spn1 ?? Transform;
            d = spine.Forward + Vector3.UnitY - 0.35f * spine.Right;
        }
        body.AddForce(ThrowForce * d);
        body.AddTorque(ThrowForce * new Vector3(World.Random.Value(), World.Random.Value(), 0f));
        return go;
    }

    // The blast of this soldier's grenade at a point: a hit on every enemy it reaches through no cover.
    private void GrenadeBlast(Vector3 g, bool local)
    {
        if (local) ShakeCamera((10f - Vector3.Distance(g, Transform.Position)) / 10f * 40f);
        float thrower = NetworkRole.IsConnected ? NetworkViewId : local ? 1f : myNumber;
        float damage = Setting.equipmentDamage2[System.Math.Clamp(equipment[2], 0, Setting.equipmentDamage2.Length - 1)];
        foreach (var victim in World.FindAllWithTag(enemyTag, blastVictims))
        {
            var p = victim.Transform.Position;
            float amount = DamageRules.GrenadeDamage(damage, Vector3.Distance(g, p));
            // Beyond the fall-off radius the blast deals nothing: no hit at all, rather than a hit that heals.
            if (amount <= 0f || GrenadeCovered(World, g, p)) continue;
            var away = p - g;
            away = away.LengthSquared() > 0f ? Vector3.Normalize(away) : Vector3.UnitY;
            SendDamage(victim, amount, thrower, away, 1f);
        }
    }

    // The soldiers a blast of this soldier's grenade reaches, a list kept from one blast to the next.
    private readonly List<SceneObject> blastVictims = new();

    /// <summary>
    /// True when level geometry (layer 10) lies between the blast and a soldier. The line runs from just above the
    /// grenade to the soldier's chest, so a floor the grenade rests on never counts as cover.
    /// </summary>
    public static bool GrenadeCovered(World world, Vector3 blast, Vector3 soldierFeet) =>
        PhysicsWorld.Of(world).Linecast(blast + Vector3.UnitY * 0.2f, soldierFeet + Vector3.UnitY, GameLayers.LevelMask);

    // Asked on many frames in a row: a refused throw makes no routine.
    partial void BotWantsToThrow() => FpsThrowGrenade();

    partial void RefillWeapons()
    {
        var secondary = ModelScript(fpsEquipment1, equipment[1]);
        var primary = ModelScript(fpsEquipment0, equipment[0]);
        if (secondary != null) { equipmentScript = secondary; secondary.ResetAmmo(); }
        if (primary != null) { equipmentScript = primary; primary.ResetAmmo(); }
        if (equipId != 0 && secondary != null) { equipmentScript = secondary; secondary.ResetAmmo(); }
    }

    private static EquipmentScript? ModelScript(Transform[] models, int row) =>
        row >= 0 && row < models.Length ? models[row].Object.GetComponent<EquipmentScript>() : null;

    /// <summary>The refill at an ammunition box (also by its name "SupplyAmmo"): at most one a second.</summary>
    public IEnumerator SupplyAmmo()
    {
        // A player standing at a box asks on many frames: one body serves every refill.
        if (supplyAmmo is not { IsBusy: false }) supplyAmmo = new AmmoRefill(this);
        return supplyAmmo.Start();
    }

    private AmmoRefill? supplyAmmo;
    private Routine? supplyAmmoHandle;

    /// <summary>Starts a refill at an ammunition box in a handle kept for it (asked on many frames while standing there).</summary>
    public void StartSupplyAmmo() => StartRoutine(SupplyAmmo(), ref supplyAmmoHandle);

    private sealed class AmmoRefill(PlayerController pc) : ReusableRoutine
    {
        public IEnumerator Start() => Begin();

        protected override bool Step()
        {
            if (Stage == 1)
            {
                pc.isSupplying = false;
                return false;
            }
            if (pc.isSupplying) return false;
            pc.isSupplying = true;
            pc.equipmentScript?.SupplyAmmo();
            Current = Wait.Seconds(1f);
            Stage = 1;
            return true;
        }
    }
}
