using System.Collections;
using System.Globalization;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Rendering;

namespace Skirmish.Game;

// Damage, kills and respawn: every hit arrives as the message "ApplyDamage" with a damage record of six floats
// (damage, attacker, direction x, y, z, weapon kind: −1 bullet, above 0 grenade).
public sealed partial class PlayerController
{
    /// <summary>Seconds a dead soldier waits before it respawns.</summary>
    public const float DeathTime = 5f;

    /// <summary>Seconds of protection after a respawn.</summary>
    public const float ProtectionTime = 3f;

    /// <summary>Routes a hit: applied here offline, sent to the victim's owner online.</summary>
    public void ApplyDamage(float[] dmgInf)
    {
        if (dmgInf == null || dmgInf.Length < 6 || hp < 0f) return;
        if (!NetworkRole.IsConnected) ApplyDamageOffline(dmgInf);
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
        string n = dmgInf[1].ToString(CultureInfo.InvariantCulture);
        string killerName = p + n;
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
            StartRoutine(Respawn(force, foeTf, ObjectNames.FoePrefix + n, dmgInf[5]));
        }
        else StartRoutine(OfflineRespawn(force));
    }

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

    /// <summary>The local player's death view, respawn and protection.</summary>
    private IEnumerator Respawn(Vector3 forceVector, Transform? killerTf, string killerName, float isGre)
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

        float t = 0f;
        var camera = cam?.Object.GetComponent<Camera>();
        while (t < DeathTime)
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
            t += dt;
            yield return Wait.EndOfFrame;
        }
        if (equipmentRecoilAxis2 != null) equipmentRecoilAxis2.LocalScale = Vector3.One;
        Setting.HideDeathMessage();
        while (Setting.isGameEnded) yield return null;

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
        // Protection: a death during it (a hit of 101 or more) ends it; the new death routine takes over.
        while (sinceRespawned < ProtectionTime && !isDead)
        {
            sinceRespawned += dt;
            hp = 101f;
            Setting.UpdateHpText(101);
            yield return Wait.EndOfFrame;
        }
        if (!isDead) hp = 100f;
    }

    /// <summary>Refills both weapons, ending with the weapon in hand as the current model.</summary>
    partial void RefillWeapons();

    /// <summary>The ragdoll: bones go dynamic and take the hit's force; they return to the pose once respawned.</summary>
    private IEnumerator ActivateRagdoll(Vector3 forceVector)
    {
        SetLayerRecursive(Object, GameLayers.Ragdoll);
        if (anm != null) anm.Enabled = false;
        // The fallen soldier lets go of the weapon: mounted on the chest it would stand out of the body at odd angles.
        var weapon = ThirdPersonWeaponMount;
        weapon?.SetActive(false);
        foreach (var body in bodyPartsRigid)
        {
            if (body == null) continue;
            body.IsKinematic = false;
            body.DetectCollisions = true;
        }
        yield return null;

        if (bodyPartsRigid.Length > 10)
        {
            bodyPartsRigid[2]?.AddForce(forceVector * 1000f);
            Vector3 motion;
            if (NetworkRole.IsConnected)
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

        yield return Wait.Seconds(4f);
        while (hp <= 0f) yield return null;

        if (NetworkRole.IsConnected) Transform.Position = toTpsPos;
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
        weapon?.SetActive(true);
        SetLayerRecursive(Object, GameLayers.Soldier);
    }

    // The object the third-person weapon models hang on.
    private SceneObject? ThirdPersonWeaponMount =>
        tpsEquipment0.Length > 0 ? tpsEquipment0[0].Parent?.Object : tpsEquipment1.Length > 0 ? tpsEquipment1[0].Parent?.Object : null;

    private static void SetLayerRecursive(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        // By index: a foreach over the read-only list boxes an enumerator for every object of the soldier.
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) SetLayerRecursive(children[i].Object, layer);
    }
}
