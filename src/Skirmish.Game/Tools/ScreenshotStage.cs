/*
 * Poses the local player of an offline match for a screenshot, driven by one coroutine that starts
 * on the component's first frame. It waits until the demo is over, sets what the stage needs
 * beforehand, waits for a usable player, and then applies the one-off changes. After that it
 * loops, renewing aim and fire each frame for the stages that need them. It acts mostly through
 * static state shared with the game, such as Setting and MainMenu.
 */
using System.Collections;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Game.Controls;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Tools;

/// <summary>
/// A developer aid (--stage NAME with --offline): once the offline match has started it puts the local player into
/// the situation a screenshot should show — firing from the hip, aiming, the scope, dead, the scoreboard, the result
/// screen, the touch layout or the layout editor.
/// </summary>
internal sealed class ScreenshotStage : Behaviour
{
    public static readonly string[] Names = { "hipfire", "ads", "scope", "death", "scoreboard", "result", "touch", "editor" };

    /// <summary>The stage asked for on the command line, or null.</summary>
    public static string? Requested;

    private string stage = "";

    /// <summary>Adds the stage to the persistent root when one was asked for (once per run).</summary>
    public static void AddIfRequested(World world, SceneObject root)
    {
        if (Requested == null) return;
        root.AddComponent<ScreenshotStage>().stage = Requested;
        Requested = null;
    }

    protected override void OnFirstFrame() => StartRoutine(Run());

    private IEnumerator Run()
    {
        while (Setting.isDemo) yield return null;
        if (stage == "ads") Setting.equipment = new[] { 1, 0, 0 };
        if (stage == "scope") Setting.equipment = new[] { 8, 0, 0 };
        if (stage == "touch") PlayerController.touchControls = true;
        PlayerController? me = null;
        // The first controller found may be another soldier; then the body looks the local player
        // up by name. Either way the loop ends only with a non-null player that has its equipment
        // script and is not switching.
        while ((me = World.FindFirst<PlayerController>()) == null || !me.isMine || me.equipmentScript == null || me.isSwitching)
        {
            me = World.Find(ObjectNames.LocalPlayer)?.GetComponent<PlayerController>();
            if (me != null && me.equipmentScript != null && !me.isSwitching) break;
            yield return null;
        }
        if (stage == "editor") { LayoutEditor.OpenLayoutEditor(World); yield break; }
        if (stage == "touch")
        {
            // The frame between the two positions makes this a drag, not a resting touch: on a
            // 1920 by 1080 screen, from (230.4, 270) to (307.2, 324).
            World.Input.SetFinger(7, new Vector2(World.Screen.Width * 0.12f, World.Screen.Height * 0.25f));
            yield return null;
            World.Input.SetFinger(7, new Vector2(World.Screen.Width * 0.16f, World.Screen.Height * 0.3f));
        }
        if (stage is "ads" or "scope") Setting.adsFlag = true;
        if (stage == "scoreboard") me.isShowScore = true;
        if (stage == "result")
        {
            Setting.scoreLimit = 1;
            MainMenu.offlineScore[RegistryKeys.Kill(ObjectNames.LocalPlayer)] = 1;
        }
        if (stage == "death" && MainMenu.foesTf.Length > 1 && MainMenu.foesTf[1] is { } killer)
        {
            // Points from the killer to the player; the small lift avoids normalizing a zero
            // vector when both stand on the same spot.
            var d = Vector3.Normalize(me.Transform.Position - killer.Position + Vector3.UnitY * 0.01f);
            me.Object.SendMessage(MessageNames.ApplyDamage, new[] { 500f, 1f, d.X, d.Y, d.Z, -1f });
        }
        while (true)
        {
            if (stage is "hipfire" or "ads" or "scope" or "touch") LookAtNearestFoe(me);
            if (stage == "hipfire") Setting.fireFlag = true;
            yield return null;
        }
    }

    private static void LookAtNearestFoe(PlayerController me)
    {
        Transform? best = null;
        float bestD = float.MaxValue;
        foreach (var foe in MainMenu.foesTf)
        {
            if (foe == null || foe.Object.IsDestroyed) continue;
            var pc = foe.Object.GetComponent<PlayerController>();
            if (pc == null || pc.isDead) continue;
            var eye = me.Transform.Position + Vector3.UnitY * 1.6f;
            // Foes hidden by level geometry are skipped; if none is left, the view angles stay
            // unchanged.
            if (Sight.Blocked(me.World, eye, foe.Position + Vector3.UnitY * 1.4f, GameLayers.LevelMask)) continue;
            float d = Vector3.Distance(foe.Position, me.Transform.Position);
            if (d < bestD) { bestD = d; best = foe; }
        }
        if (best == null) return;
        var to = best.Position + Vector3.UnitY * 1.3f - (me.Transform.Position + Vector3.UnitY * 1.6f);
        me.toFpsCamAng.X = MathX.Bearing(to.X, to.Z);
        // Pitch is positive downwards: a foe 10 units away on level ground gives to.Y = -0.3, so
        // about 1.7 degrees.
        me.toFpsCamAng.Y = -MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * MathX.Rad2Deg;
    }
}
