using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Content;

/// <summary>The soldier's clips, keyed by bone paths below the third-person body.</summary>
public static class SoldierClips
{
    private const string Pelvis = "tpsAxis/pelvis";
    private const string ThighL = Pelvis + "/thighL", ShinL = ThighL + "/shinL";
    private const string ThighR = Pelvis + "/thighR", ShinR = ThighR + "/shinR";
    private const string Chest = Pelvis + "/spineAxis/spine/spineRig/chest";
    private const string ArmL = Chest + "/shoulderL/upperArmL", ForeL = ArmL + "/lowerArmL";
    private const string ArmR = Chest + "/shoulderR/upperArmR", ForeR = ArmR + "/lowerArmR";

    /// <summary>Adds every clip, each also in its handgun form.</summary>
    public static void AddTo(ClipPlayer player)
    {
        foreach (bool pistol in new[] { false, true })
        {
            string suffix = pistol ? PlayerController.HandGunSuffix : "";
            Add(player, Idle(PlayerController.ClipIdle + suffix, pistol));
            Add(player, Run(PlayerController.ClipRun0 + suffix, pistol, side: 0f));
            Add(player, Run(PlayerController.ClipRun45 + suffix, pistol, side: 12f));
            Add(player, Run(PlayerController.ClipRun90 + suffix, pistol, side: 25f));
            Add(player, Run(PlayerController.ClipRun270 + suffix, pistol, side: -25f));
            Add(player, Run(PlayerController.ClipRun315 + suffix, pistol, side: -12f));
            Add(player, Sprint(PlayerController.ClipSprint + suffix, pistol));
            Add(player, Fire(PlayerController.ClipFire + suffix, pistol));
        }
        Add(player, Throw(PlayerController.ClipThrow));
    }

    private static void Add(ClipPlayer player, AnimationClip clip) => player.AddClip(clip);

    // Arms holding the weapon at the chest: rifle with the left hand forward, pistol with both hands out.
    private static void Hold(AnimationClip c, float t, bool pistol, float lift = 0f)
    {
        if (pistol)
        {
            c.EulerKey(ArmR, t, new Vector3(-80f - lift, -12f, 0f)).EulerKey(ForeR, t, new Vector3(-10f, 0, 0));
            c.EulerKey(ArmL, t, new Vector3(-78f - lift, 20f, 0f)).EulerKey(ForeL, t, new Vector3(-15f, 0, 0));
        }
        else
        {
            c.EulerKey(ArmR, t, new Vector3(-55f - lift, -15f, 10f)).EulerKey(ForeR, t, new Vector3(-75f, 0, 0));
            c.EulerKey(ArmL, t, new Vector3(-75f - lift, 30f, -10f)).EulerKey(ForeL, t, new Vector3(-35f, 0, 0));
        }
    }

    private static AnimationClip Idle(string name, bool pistol)
    {
        var c = new AnimationClip(name, 2f, WrapMode.Loop);
        foreach (float t in new[] { 0f, 1f, 2f })
        {
            float breathe = t == 1f ? 2f : 0f;
            Hold(c, t, pistol, breathe);
            c.EulerKey(ThighL, t, new Vector3(-4f, 0, -3f)).EulerKey(ShinL, t, new Vector3(6f, 0, 0));
            c.EulerKey(ThighR, t, new Vector3(2f, 0, 3f)).EulerKey(ShinR, t, new Vector3(4f, 0, 0));
        }
        return c;
    }

    // A running cycle: thighs swing opposite each other, shins fold on the back swing; side tilts the legs for strafing.
    private static AnimationClip Run(string name, bool pistol, float side) =>
        Gait(name, length: 0.7f, swing: 35f, fold: 60f, bend: 10f, side, (c, t, phase) => Hold(c, t, pistol, 3f * MathF.Abs(phase)));

    private static AnimationClip Sprint(string name, bool pistol) =>
        Gait(name, length: 0.5f, swing: 55f, fold: 85f, bend: 15f, side: 0f, (c, t, phase) =>
        {
            // The weapon swings low across the body while sprinting.
            c.EulerKey(ArmR, t, new Vector3(-25f + 20f * phase, -20f, 10f)).EulerKey(ForeR, t, new Vector3(-90f, 0, 0));
            c.EulerKey(ArmL, t, new Vector3(-45f - 20f * phase, 35f, -10f)).EulerKey(ForeL, t, new Vector3(-70f, 0, 0));
        });

    // Five keys of a leg cycle; arms(clip, time, phase) keys the upper body at each.
    private static AnimationClip Gait(string name, float length, float swing, float fold, float bend, float side, Action<AnimationClip, float, float> arms)
    {
        var c = new AnimationClip(name, length, WrapMode.Loop);
        for (int i = 0; i <= 4; i++)
        {
            float t = length * i / 4f;
            float angle = i / 4f * MathF.PI * 2f;
            float phase = MathF.Sin(angle);
            float foldL = MathF.Max(0f, MathF.Cos(angle)), foldR = MathF.Max(0f, -MathF.Cos(angle));
            c.EulerKey(ThighL, t, new Vector3(-swing * phase, side, side * 0.3f)).EulerKey(ShinL, t, new Vector3(bend + fold * foldL, 0, 0));
            c.EulerKey(ThighR, t, new Vector3(swing * phase, side, side * 0.3f)).EulerKey(ShinR, t, new Vector3(bend + fold * foldR, 0, 0));
            arms(c, t, phase);
        }
        return c;
    }

    // The fire overlay: a short kick of both arms.
    private static AnimationClip Fire(string name, bool pistol)
    {
        var c = new AnimationClip(name, 0.2f, WrapMode.Once);
        Hold(c, 0f, pistol);
        Hold(c, 0.05f, pistol, 8f);
        Hold(c, 0.2f, pistol);
        return c;
    }

    // The throw overlay on the left shoulder: wind up behind the head, then swing forward.
    private static AnimationClip Throw(string name)
    {
        var c = new AnimationClip(name, 0.9f, WrapMode.Once);
        c.EulerKey(ArmL, 0f, new Vector3(-75f, 30f, -10f)).EulerKey(ForeL, 0f, new Vector3(-35f, 0, 0));
        c.EulerKey(ArmL, 0.35f, new Vector3(-160f, -10f, -20f)).EulerKey(ForeL, 0.35f, new Vector3(-90f, 0, 0));
        c.EulerKey(ArmL, 0.55f, new Vector3(-70f, 20f, 0f)).EulerKey(ForeL, 0.55f, new Vector3(-5f, 0, 0));
        c.EulerKey(ArmL, 0.9f, new Vector3(-75f, 30f, -10f)).EulerKey(ForeL, 0.9f, new Vector3(-35f, 0, 0));
        return c;
    }
}
