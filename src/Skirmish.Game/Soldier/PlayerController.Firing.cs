using System.Collections;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Physics;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Catalogue;

namespace Skirmish.Game.Soldier;

// The local player's trigger: the rate gate, the shot, the hit rays with blood and sparks, and the hard landing.
public sealed partial class PlayerController
{
    /// <summary>Longest hit ray, units.</summary>
    public const float ShotRange = 1000f;

    /// <summary>Head height the hit-height scaling is measured against.</summary>
    public const float HeadHeight = DamageRules.HeadHeight;

    /// <summary>One shot at most: the rate gate, the weapon's cartridge, the sound, kick and spread, and the rays.</summary>
    public void FpsFire()
    {
        Setting.sprintFlag = false;
        if (!NetworkRole.IsConnected)
        {
            MainMenu.lastFiredTime = 1f;
            MainMenu.lastFiredPosition[0] = Transform.Position;
        }
        var es = equipmentScript;
        if (es == null || Now < nextFire || isSwitching || es.isReloading) return;
        if (es.magAndCamber == 0)
        {
            RequestReload();
            crosshairRadius = RestingCrosshair();
            return;
        }
        nextFire = Now + fireRate;
        es.Fire();
        if (fireSfx != null) audio?.PlayOneShot(fireSfx, System.Math.Clamp(dmg / 30f, 0f, 2f) * 0.05f);
        FireKick();
        float s = FireSpread();
        var o = new Vector3(World.Random.Range(-s, s), World.Random.Range(-s, s), World.Random.Range(-s, s));
        if (cam == null) return;
        // The spread tilts the rays, never the view: the camera's own rotation comes back at once.
        var view = cam.LocalRotation;
        cam.LocalEulerAngles += o;
        PelletRayCast(DamageRules.PelletsOf(dmg));
        cam.LocalRotation = view;
    }

    /// <summary>Casts the hit rays from the camera pivot along the camera; enemies get blood and a damage record, anything else sparks.</summary>
    public void PelletRayCast(int pellets)
    {
        if (cam == null || camAxis == null) return;
        var physics = PhysicsWorld.Of(World);
        float scatter = (System.Math.Clamp(pellets, 1, 4) - 1) * 0.05f;
        for (int p = 0; p < pellets; p++)
        {
            var origin = camAxis.Position;
            var dir = cam.Forward;
            if (scatter > 0f)
                dir += new Vector3(World.Random.Value() - 0.5f, World.Random.Value() - 0.5f, World.Random.Value() - 0.5f) * scatter;
            if (!physics.Raycast(origin, dir, ShotRange, GameLayers.AllButRagdolls, out var hit)) continue;
            // Soldiers are struck on their bone colliders, children of the soldier's root.
            var victim = hit.Object.GetComponentInParent<PlayerController>();
            if (victim != null && victim.Object.Tag == enemyTag)
            {
                PlaceEffect(bloodFxTf, ref bloodNum, hit.Point, hit.Normal);
                var away = hit.Point - Transform.Position;
                away = away.LengthSquared() > 0f ? Vector3.Normalize(away) : Vector3.UnitZ;
                float damage = DamageRules.BulletDamage(dmg, pellets, hit.Point.Y - victim.Transform.Position.Y);
                float shooter = NetworkRole.IsConnected ? NetworkViewId : 1f;
                SendDamage(victim.Object, damage, shooter, away, DamageRecord.Bullet);
            }
            else PlaceEffect(sparkFxTf, ref sparkNum, hit.Point, hit.Normal);
        }
    }

    // The next entry of an effect ring, put at the point facing along the normal and started again.
    private static void PlaceEffect(Transform[] pool, ref int index, Vector3 point, Vector3 normal)
    {
        if (pool.Length == 0) return;
        index = (index + 1) % pool.Length;
        var fx = pool[index];
        if (fx.Object.IsDestroyed) return;
        fx.SetPositionAndRotation(point, Rotation.LookRotation(normal));
        fx.Object.SetActive(false);
        fx.Object.SetActive(true);
    }

    // The landing's body and handle, kept from one landing to the next.
    private HardLanding? hardLanding;
    private Routine? hardLandingRoutine;

    /// <summary>Starts the hard landing: out of the sights, a kick by the height fallen, and the two feet's sounds.</summary>
    private void GroundingFx(float fallenHeight)
    {
        if (hardLanding is not { IsBusy: false }) hardLanding = new HardLanding(this);
        StartRoutine(hardLanding.Start(fallenHeight), ref hardLandingRoutine);
    }

    private sealed class HardLanding(PlayerController pc) : ReusableRoutine
    {
        private float fallenHeight, volume;
        private Engine.Audio.AudioClip? clip;

        public IEnumerator Start(float height)
        {
            fallenHeight = height;
            clip = null;
            return Begin();
        }

        protected override bool Step()
        {
            if (Stage == 1)
            {
                pc.audio?.PlayOneShot(clip!, volume);
                return false;
            }
            if (pc.equipmentScript != null && pc.equipmentScript.isAds) pc.equipmentScript.ADS(false);
            pc.camRecTimeZ = 0.05f;
            pc.camRecFrcZ = pc.RandomSign() * fallenHeight / 6f;
            pc.recTime = new Vector3(0.1f, 0.1f, 0.1f);
            pc.recFrc = new Vector3(pc.RandomSign(), -1f, pc.RandomSign()) * fallenHeight / 6f;
            if (!pc.GroundBelow(out var ground) || pc.footSounds.Length < 2 || pc.audio == null) return false;
            bool concrete = ground.Tag == Tags.Concrete;
            clip = concrete ? pc.footSounds[0] : pc.footSounds[1];
            volume = concrete ? fallenHeight / 30f : fallenHeight * 0.8f / 30f;
            pc.audio.PlayOneShot(clip, volume);
            Current = Wait.Seconds(0.1f);
            Stage = 1;
            return true;
        }
    }
}
