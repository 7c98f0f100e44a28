using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Physics;
using Skirmish.Game.Hud;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Soldier;

// Recoil, sway and accuracy: the per-shot kick and spread, the recovery between bursts, and the per-frame step that
// animates the weapon's pivots, the camera, the bob and the HUD.
public sealed partial class PlayerController
{
    /// <summary>Where the sway pivot of the weapon rests, in its parent's space.</summary>
    public static readonly Vector3 SwayPivotRest = new(0.0282f, 0.9867f, 0f);

    private const float TwoPi = 6.2831855f;

    // The lowered pose of a switch and the carry pose of a sprint.
    private static readonly Quaternion drawPose = Quaternion.Normalize(new Quaternion(0.4f, -0.4f, 0.2f, 0.8f));
    private static readonly Quaternion sprintPose = Quaternion.Normalize(new Quaternion(-0.1f, 0.3f, -0.2f, -0.9f));

    private bool IsAiming => equipmentScript != null && equipmentScript.isAds;

    /// <summary>The per-shot kick: the camera climbs (less as fire goes on), the weapon pivot kicks, the camera rolls with it.</summary>
    public void FireKick()
    {
        if (equipId is 0 or 1)
        {
            int c = equipment[equipId];
            float recCam = equipId == 0 ? Setting.equipmentRecCam0[c] : Setting.equipmentRecCam1[c];
            var time = equipId == 0 ? Setting.equipmentRecTime0[c] : Setting.equipmentRecTime1[c];
            var force = equipId == 0 ? Setting.equipmentRecFrc0[c] : Setting.equipmentRecFrc1[c];
            float k = IsAiming ? 0.015f : 0.03f;
            firingTime += k / System.Math.Clamp(firingTime, 1f, 20f) * recCam;
            recTime = new Vector3(time.X, fireRate, time.Z);
            float side = World.Random.Value() >= 0.5f ? 1f : -1f;
            recFrc = new Vector3(force.X, force.Y, force.Z * side);
        }
        camRecFrcZ = recFrc.Z;
        camRecTimeZ = recTime.Z;
    }

    /// <summary>The per-shot spread: returns the radius the shot strays by and grows the accumulated spread.</summary>
    public float FireSpread()
    {
        bool ads = IsAiming;
        float b = currentAcc == 0f ? (ads ? minAcc : minHipAcc) : (ads ? currentAcc : System.Math.Clamp(currentAcc, minHipAcc, 999f));
        float s = b + moveAcc;
        crosshairRadius = s;
        currentAcc += ads ? perAcc * 0.3f : perAcc;
        return s;
    }

    /// <summary>The spread of a rested weapon with the current movement penalty.</summary>
    public float RestingCrosshair() => (IsAiming ? minAcc : minHipAcc) + moveAcc;

    /// <summary>Between bursts the accumulated spread relaxes towards 0 and the crosshair rests.</summary>
    public void AccuracyRecovery()
    {
        currentAcc = MathX.Lerp(currentAcc, 0f, dt * 7f);
        crosshairRadius = RestingCrosshair();
    }

    private void RecoilAndSway()
    {
        if (equipmentRecoilAxis1 == null || equipmentRecoilAxis2 == null || cam == null || camAxis == null || equipmentAxis == null) return;
        dt = World.Time.DeltaTime;
        bool ads = IsAiming;

        var e = equipmentRecoilAxis1.LocalEulerAngles;
        e.X = recTime.X > 0f ? MathX.LerpAngle(e.X, recFrc.X, dt / recTime.X) : MathX.LerpAngle(e.X, 0f, dt / 0.1f);
        e.Y = recTime.Y > 0f ? MathX.LerpAngle(e.Y, recFrc.Y, dt / recTime.Y) : MathX.LerpAngle(e.Y, 0f, dt / 0.2f);
        e.Z = recTime.Z > 0f ? MathX.LerpAngle(e.Z, recFrc.Z, dt / recTime.Z) : MathX.LerpAngle(e.Z, 0f, dt / 0.2f);
        recTime -= new Vector3(dt);

        if (ads)
        {
            bobbingCycle.X = MathF.Min(bobbingCycle.X + 25f * dt, TwoPi);
            bobbingCycle.Y = MathF.Min(bobbingCycle.Y + 25f * dt, TwoPi);
        }
        else
        {
            bobbingCycle += new Vector2(15f * dt, 7.5f * dt) * moveFpsSpd;
            if (bobbingCycle.X > TwoPi)
            {
                bobbingCycle.X = 0f;
                StepSound();
            }
            if (bobbingCycle.Y > TwoPi) bobbingCycle.Y = 0f;
        }
        bobbing = new Vector2(MathF.Sin(bobbingCycle.X), MathF.Sin(bobbingCycle.Y)) * System.Math.Clamp(sprintValue * 1.5f, 1f, 3f);
        equipmentRecoilAxis1.LocalEulerAngles = e;

        Vector2 f = fromFpsCamAng, t = toFpsCamAng, b = bobbing;
        if (ads)
        {
            equipmentRecoilAxis2.LocalEulerAngles = new Vector3(0f, 0f, -6f * smoothMovement.X);
            cam.LocalEulerAngles = new Vector3(b.X + f.Y + (f.Y - t.Y) * 0.5f, b.Y, 15f * e.Z + (f.X - t.X) * 0.25f);
        }
        else
        {
            equipmentRecoilAxis2.LocalEulerAngles = new Vector3(b.X + (f.Y - t.Y) * 0.5f - 30f * e.Y, b.Y, 30f * e.Z + (f.X - t.X) * 0.25f - 6f * smoothMovement.X);
            cam.LocalEulerAngles = new Vector3(f.Y, 0f, 0f);
        }
        var sway = new Vector3(((f.X - t.X) + 2f * b.X) * 0.0004f + SwayPivotRest.X, SwayPivotRest.Y, 0f);
        equipmentRecoilAxis2.LocalPosition = MathX.Lerp(equipmentRecoilAxis2.LocalPosition, sway, dt * 14f);

        newCamAngZ = camRecTimeZ > 0f ? MathX.LerpAngle(newCamAngZ, camRecFrcZ, dt * 20f) : MathX.LerpAngle(newCamAngZ, 0f, dt * 10f);
        camRecTimeZ -= dt;

        float p = MathX.LerpAngle(camAxis.LocalEulerAngles.X, -firingTime, dt * 16f);
        float roll = b.Y * 0.5f + newCamAngZ * 20f;
        camAxis.LocalEulerAngles = new Vector3(p, 0f, roll);

        if (HudWidgets.hudBase is { } hud && !hud.IsDestroyed)
        {
            hud.LocalRotation = Rotation.FromEuler((f.Y - t.Y) * 0.1f, (f.X - t.X) * 0.05f, roll * 0.2f + smoothMovement.X * 0.5f);
            hud.LocalPosition = new Vector3(0f, -2f * b.X, 2f * MathX.DeltaAngle(0f, p));
        }

        Quaternion pose = isDrawing ? drawPose : Setting.sprintFlag && !Setting.isGameEnded ? sprintPose : Quaternion.Identity;
        float k = isDrawing ? 3f : Setting.sprintFlag && !Setting.isGameEnded ? 2.5f : 10f;
        equipmentAxis.LocalRotation = MathX.Slerp(equipmentAxis.LocalRotation, pose, dt * k);
    }

    // One step: the sound of the ground under the soldier, louder when sprinting.
    private void StepSound()
    {
        if (footSounds.Length < 2 || audio == null) return;
        if (!GroundBelow(out var ground)) return;
        float loud = moveFpsSpd + sprintValue / SprintTop;
        if (ground.Tag == Tags.Concrete) audio.PlayOneShot(footSounds[0], loud * 0.03f);
        else audio.PlayOneShot(footSounds[1], loud * 0.025f);
    }

    // The ground within a unit below the feet (cast from a little above them, so a ray starting on the floor still strikes it).
    private bool GroundBelow(out SceneObject ground)
    {
        ground = null!;
        const float lift = 0.5f;
        if (!PhysicsWorld.Of(World).Raycast(Transform.Position + Vector3.UnitY * lift, -Vector3.UnitY, 1f + lift, GameLayers.AllButRagdolls, out var hit)) return false;
        ground = hit.Object;
        return true;
    }
}
