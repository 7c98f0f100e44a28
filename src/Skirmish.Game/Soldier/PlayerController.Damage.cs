using System.Collections;
using System.Globalization;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Rendering;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Catalogue;

namespace Skirmish.Game.Soldier;

// Damage, kills and respawn: every hit arrives as the message "ApplyDamage" with a damage record of six floats
// (damage, attacker, direction x, y, z, weapon kind: −1 bullet, above 0 grenade).
public sealed partial class PlayerController
{
    /// <summary>Seconds a dead soldier waits before it respawns.</summary>
    public const float DeathTime = 5f;

    /// <summary>Seconds of protection after a respawn.</summary>
    public const float ProtectionTime = Health.ProtectionTime;

    // The damage record this soldier's hits are sent in. The victim reads it (or writes it into a remote call) before
    // the message returns, so one record serves every hit.
    private readonly float[] damageRecord = new float[DamageRecord.Length];

    /// <summary>Sends the message "ApplyDamage" to a victim with this soldier's reused damage record.</summary>
    private void SendDamage(SceneObject victim, float damage, float attacker, Vector3 direction, float weaponKind)
    {
        var r = damageRecord;
        r[0] = damage; r[1] = attacker; r[2] = direction.X; r[3] = direction.Y; r[4] = direction.Z; r[5] = weaponKind;
        victim.SendMessage(MessageNames.ApplyDamage, r);
    }

    /// <summary>Routes a hit: applied here offline, sent to the victim's owner online.</summary>
    public void ApplyDamage(float[] dmgInf)
    {
        if (dmgInf == null || dmgInf.Length < 6 || hp < 0f) return;
        if (!NetworkRole.IsConnected) ApplyDamageOffline(dmgInf);
        // A soldier of this device (the player's, or a bot it runs) hit by another soldier of this device: no other
        // device would answer the call, so it is applied here as its owner applies a call.
        else if (IsOwnedHere && (int)dmgInf[1] != NetworkViewId) ApplyDamageRPC(dmgInf, NetworkViewId);
        else SendApplyDamageRpc(dmgInf);
    }

    /// <summary>Applies a hit on this device: health, effects, and on a death the counts, log lines and respawn.</summary>
    public void ApplyDamageOffline(float[] dmgInf)
    {
        lastDamageTimer = 0f;
        hp -= dmgInf[0];
        bool victimIsB = Object.Tag == Tags.TeamB;
        bool byLocalPlayer = dmgInf[1] == 1f && victimIsB;
        if (isMine)
        {
            if (hitSfx != null) audio?.PlayOneShot(hitSfx, 0.25f);
            HudWidgets.FlashVignette();
            Setting.ShowDamageDirection(new Vector3(dmgInf[2], dmgInf[3], dmgInf[4]), toFpsCamAng.X);
            Setting.UpdateHpText((int)MathF.Round(hp));
            ShakeCamera(dmgInf[0] * 0.1f);
        }
        else if (byLocalPlayer) Setting.ShowHitMarker();
        else MainMenu.ShowBlood(Transform.Position + Vector3.UnitY * World.Random.Range(0.3f, 1.7f));

        if (hp > 0f) return;
        if (equipmentScript != null && equipmentScript.isAds) equipmentScript.ADS(false);
        if (isDead) return;

        isDead = true;
        string name = Object.Name;
        MainMenu.lineOfFire[RegistryKeys.Dead(name)] = true;
        Increment(RegistryKeys.Death(name));

        string p = victimIsB ? ObjectNames.AllyPrefix : ObjectNames.FoePrefix;
        string killerName = AttackerName(p, dmgInf[1]);
        Increment(RegistryKeys.Kill(killerName));
        int killerIndex = (int)dmgInf[1];
        var roster = victimIsB ? MainMenu.alliesTf : MainMenu.foesTf;
        var killer = killerIndex >= 0 && killerIndex < roster.Length ? roster[killerIndex] : null;
        var killerScript = killer?.Object.GetComponent<PlayerController>();
        Setting.ShowKillLog(killerName, GetUsingEquipment(killerScript, dmgInf[5]), name, victimIsB);

        if (byLocalPlayer)
        {
            var local = MainMenu.alliesTf.Length > 1 ? MainMenu.alliesTf[1]?.Object.GetComponent<PlayerController>() : null;
            Setting.ShowKillMessage(name, GetUsingEquipment(local, dmgInf[5]));
            Setting.killstreak++;
        }

        var force = new Vector3(dmgInf[2], dmgInf[3], dmgInf[4]) * dmgInf[0] / 30f;
        if (isMine)
        {
            var foeTf = killerIndex >= 0 && killerIndex < MainMenu.foesTf.Length ? MainMenu.foesTf[killerIndex] : null;
            StartRespawn(force, foeTf, AttackerName(ObjectNames.FoePrefix, dmgInf[1]), dmgInf[5]);
        }
        else StartOfflineRespawn(force);
    }

    // A death during the protection of the last respawn starts the next respawn before the last one has seen it and
    // ended: the spare body and handle take over, and the busy ones become the spare.
    private static void TakeTurns<T>(ref T? body, ref T? spare, ref Routine? handle, ref Routine? spareHandle) where T : ReusableRoutine
    {
        if (body is not { IsBusy: true }) return;
        (body, spare) = (spare, body);
        (handle, spareHandle) = (spareHandle, handle);
    }

    // The prefix and the attacker of a damage record: a soldier number takes the registry's made-once name.
    private static string AttackerName(string prefix, float attacker) =>
        attacker >= 0f && attacker < 1_000_000f && attacker == MathF.Floor(attacker)
            ? RegistryKeys.Name(prefix, (int)attacker)
            : prefix + attacker.ToString(CultureInfo.InvariantCulture);

    private static void Increment(string key) => MainMenu.offlineScore[key] = MainMenu.offlineScore.GetValueOrDefault(key) + 1;

    /// <summary>The name of the weapon a soldier killed with: "Grenade", the weapon in hand, or empty.</summary>
    public static string GetUsingEquipment(PlayerController? killerScript, float isGre)
    {
        if (isGre > 0f) return "Grenade";
        if (killerScript == null) return "";
        return killerScript.equipId switch
        {
            0 => Setting.equipmentName0[killerScript.equipment[0]],
            1 => Setting.equipmentName1[killerScript.equipment[1]],
            _ => "",
        };
    }

    /// <summary>A camera shake of the local player, scaled by magnitude / 100 (at most 2).</summary>
    public void ShakeCamera(float magnitude)
    {
        float c = System.Math.Clamp(magnitude / 100f, 0f, 2f);
        camRecTimeZ = 0.05f;
        camRecFrcZ = c * 5f * RandomSign();
        recTime = new Vector3(0.1f, 0.1f, 0.1f);
        recFrc = new Vector3(c * RandomSign(), c * RandomSign(), 2f * c * RandomSign());
    }

    private float RandomSign() => MathF.Sign(World.Random.Value() - 0.5f);

    // The local player's death routine's bodies and handles, kept from one death to the next; two take turns, as a
    // bot's do. All are made with the player, not at its first death in the middle of a match.
    private PlayerRespawn? playerRespawn, sparePlayerRespawn;
    private Routine? playerRespawnRoutine, sparePlayerRespawnRoutine;

    private void MakeRespawnRoutines()
    {
        playerRespawn ??= new PlayerRespawn(this);
        sparePlayerRespawn ??= new PlayerRespawn(this);
        playerRespawnRoutine ??= NewRoutineHandle();
        sparePlayerRespawnRoutine ??= NewRoutineHandle();
    }

    /// <summary>Starts the local player's death view, respawn and protection.</summary>
    private void StartRespawn(Vector3 forceVector, Transform? killerTf, string killerName, float isGre)
    {
        MakeRespawnRoutines();
        TakeTurns(ref playerRespawn, ref sparePlayerRespawn, ref playerRespawnRoutine, ref sparePlayerRespawnRoutine);
        if (playerRespawn is not { IsBusy: false }) playerRespawn = new PlayerRespawn(this);
        StartRoutine(playerRespawn.Start(forceVector, killerTf, killerName, isGre), ref playerRespawnRoutine);
    }

    private sealed class PlayerRespawn(PlayerController pc) : ReusableRoutine
    {
        private const int Dying = 0, DeathView = 1, MatchEnding = 2, Protected = 3;
        private Vector3 forceVector;
        private Transform? killerTf;
        private string killerName = "";
        private float isGre, t;
        private Camera? camera;

        public IEnumerator Start(Vector3 force, Transform? killer, string name, float grenade)
        {
            forceVector = force;
            killerTf = killer;
            killerName = name;
            isGre = grenade;
            camera = null;
            return Begin();
        }

        protected override bool Step()
        {
            while (true)
                switch (Stage)
                {
                    case Dying:
                        pc.Die(forceVector, killerTf, killerName, isGre);
                        t = 0f;
                        camera = pc.cam?.Object.GetComponent<Camera>();
                        Stage = DeathView;
                        break;
                    case DeathView:
                        if (t < DeathTime)
                        {
                            pc.WatchKiller(killerTf, camera);
                            t += pc.dt;
                            Current = Wait.EndOfFrame;
                            return true;
                        }
                        if (pc.equipmentRecoilAxis2 != null) pc.equipmentRecoilAxis2.LocalScale = Vector3.One;
                        Setting.HideDeathMessage();
                        Stage = MatchEnding;
                        break;
                    case MatchEnding:
                        if (Setting.isGameEnded)
                        {
                            Current = null;
                            return true;
                        }
                        pc.Respawned();
                        Stage = Protected;
                        break;
                    default:
                        // Protection: a death during it (a hit of 101 or more) ends it; the new death routine takes over.
                        if (pc.sinceRespawned < ProtectionTime && !pc.isDead)
                        {
                            pc.sinceRespawned += pc.dt;
                            pc.hp = 101f;
                            Setting.UpdateHpText(101);
                            Current = Wait.EndOfFrame;
                            return true;
                        }
                        if (!pc.isDead) pc.hp = 100f;
                        return false;
                }
        }
    }

    // The local player's fall: the HUD away, the death panel naming the killer, the kill streak saved and reset.
    private void Die(Vector3 forceVector, Transform? killerTf, string killerName, float isGre)
    {
        if (NetworkRole.IsConnected) SendActivateRagdollRpc(forceVector);
        Setting.sprintFlag = false;
        Setting.fireFlag = false;
        if (equipmentScript != null) equipmentScript.isAds = false;
        if (equipmentRecoilAxis2 != null) equipmentRecoilAxis2.LocalScale = Vector3.Zero;
        HudWidgets.SetActive(HudWidgets.hudBase, false);
        Setting.ShowDeathMessage(killerName, GetUsingEquipment(killerTf?.Object.GetComponent<PlayerController>(), isGre));

        string bestKey = ProfileKeys.Stat(ProfileKeys.HighestKillstreakPrefix, NetworkRole.IsConnected);
        if (World.Prefs.GetInt(bestKey) < Setting.killstreak) World.Prefs.SetInt(bestKey, Setting.killstreak);
        Setting.killstreak = 0;
    }

    // One frame of the death view: the camera turns to the killer and zooms in on them.
    private void WatchKiller(Transform? killerTf, Camera? camera)
    {
        // The controls and the sway, which keep dt, do not run while dead: take this frame's own game time.
        dt = World.Time.DeltaTime;
        if (killerTf != null && !killerTf.Object.IsDestroyed && cam != null)
        {
            Vector3 look = killerTf.Position + Vector3.UnitY;
            cam.Rotation = MathX.Slerp(cam.Rotation, Rotation.LookRotation(look - cam.Position), dt * 4f);
            if (camera != null) camera.FieldOfView = MathX.Lerp(camera.FieldOfView, 60f - Vector3.Distance(look, cam.Position), dt * 4f);
        }
        movement = Vector3.Zero;
    }

    // Back in the match at a random spawn point with full health, weapons and grenades.
    private void Respawned()
    {
        HudWidgets.SetActive(HudWidgets.hudBase, true);
        hp = 100f;
        Setting.UpdateHpText(100);
        grenadeQty = Setting.equipmentMagSize2[equipment[2]];
        Setting.UpdateGrenadeTxt(grenadeQty);
        RefillWeapons();
        MoveToRandomSpawn();
        edgeHeight = Transform.Position.Y;
        isDead = false;
        MainMenu.lineOfFire[RegistryKeys.Dead(Object.Name)] = false;
        sinceRespawned = 0f;
    }

    /// <summary>Refills both weapons, ending with the weapon in hand as the current model.</summary>
    partial void RefillWeapons();

    // The ragdoll's body and handle, kept from one death to the next.
    private RagdollRoutine? ragdoll;
    private Routine? ragdollRoutine;

    /// <summary>Starts the ragdoll: bones go dynamic and take the hit's force; they return to the pose once respawned.</summary>
    private void StartRagdoll(Vector3 forceVector)
    {
        if (ragdoll is not { IsBusy: false }) ragdoll = new RagdollRoutine(this);
        StartRoutine(ragdoll.Start(forceVector), ref ragdollRoutine);
    }

    private sealed class RagdollRoutine(PlayerController pc) : ReusableRoutine
    {
        private const int Fall = 0, Push = 1, Lying = 2;
        private Vector3 forceVector;
        // The fallen soldier lets go of the weapon: mounted on the chest it would stand out of the body at odd angles.
        private SceneObject? weapon;

        public IEnumerator Start(Vector3 force)
        {
            forceVector = force;
            weapon = null;
            return Begin();
        }

        protected override bool Step()
        {
            switch (Stage)
            {
                case Fall:
                    pc.GoLimp();
                    weapon = pc.ThirdPersonWeaponMount;
                    weapon?.SetActive(false);
                    pc.FreeBones();
                    Current = null;
                    Stage = Push;
                    return true;
                case Push:
                    pc.PushRagdoll(forceVector);
                    Current = Wait.Seconds(4f);
                    Stage = Lying;
                    return true;
                default:
                    if (pc.hp <= 0f)
                    {
                        Current = null;
                        return true;
                    }
                    pc.StandUp();
                    weapon?.SetActive(true);
                    SetLayerRecursive(pc.Object, GameLayers.Soldier);
                    return false;
            }
        }
    }

    // The soldier drops: on the ragdoll layer, the animation off, every bone dynamic and colliding.
    private void GoLimp()
    {
        SetLayerRecursive(Object, GameLayers.Ragdoll);
        if (anm != null) anm.Enabled = false;
    }

    private void FreeBones()
    {
        foreach (var body in bodyPartsRigid)
        {
            if (body == null) continue;
            body.IsKinematic = false;
            body.DetectCollisions = true;
        }
    }

    // The hit's force on the chest, the soldier's own motion on the hips, and a random tumble.
    private void PushRagdoll(Vector3 forceVector)
    {
        if (bodyPartsRigid.Length <= 10) return;
        bodyPartsRigid[2]?.AddForce(forceVector * 1000f);
        Vector3 motion;
        if (FollowsStream)
        {
            var d = toTpsPos - Transform.Position;
            float len = new Vector2(toTpsPos.X - Transform.Position.X, toTpsPos.Y - Transform.Position.Y).Length();
            motion = (d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero) * len * 1000f;
        }
        else
        {
            var pos = Transform.Position;
            var v = oldPos - new Vector2(pos.X, pos.Z);
            var vn = v.LengthSquared() > 0f ? Vector2.Normalize(v) : Vector2.Zero;
            var scaled = vn * v.Length() * 900f;
            motion = new Vector3(scaled.X, scaled.Y, 0f);
        }
        bodyPartsRigid[10]?.AddForce(motion);
        var torque = new Vector3(World.Random.Value(), World.Random.Value(), World.Random.Value());
        if (torque.LengthSquared() > 0f) torque = Vector3.Normalize(torque);
        bodyPartsRigid[10]?.AddTorque(torque * 1000f);
    }

    // Respawned: the bones back in their pose, kinematic and not colliding, and the animation on.
    private void StandUp()
    {
        if (FollowsStream) Transform.Position = toTpsPos;
        for (int i = 0; i < bodyPartsTf.Length; i++)
        {
            bodyPartsTf[i].LocalPosition = bodyPartsPos[i];
            bodyPartsTf[i].LocalEulerAngles = bodyPartsAng[i];
            var body = bodyPartsRigid[i];
            if (body == null) continue;
            body.IsKinematic = true;
            body.DetectCollisions = false;
        }
        if (anm != null) anm.Enabled = true;
    }

    // The object the third-person weapon models hang on.
    private SceneObject? ThirdPersonWeaponMount =>
        tpsEquipment0.Length > 0 ? tpsEquipment0[0].Parent?.Object : tpsEquipment1.Length > 0 ? tpsEquipment1[0].Parent?.Object : null;

    private static void SetLayerRecursive(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var tf = obj.Transform;
        for (int i = 0; i < tf.ChildCount; i++) SetLayerRecursive(tf.GetChild(i).Object, layer);
    }
}
