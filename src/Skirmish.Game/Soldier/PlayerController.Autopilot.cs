using System.Collections;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Soldier;

// The autopilot: the local player fights by the bots' own logic (targeting, firing, reloading, retreat) instead of
// the player's hands. It stays the local player for everything else: it fires its first-person weapon, its hits and
// kills are the player's, its death is the player's death view and respawn, the HUD, scoreboard and statistics are
// the player's. Only the decisions and the walking are the bots'.
public sealed partial class PlayerController
{
    /// <summary>Seconds the result screen stays up after its countdown before the autopilot leaves the game.</summary>
    public const float AutopilotLeaveDelay = 1f;

    /// <summary>The head above the feet, for sight lines.</summary>
    private static readonly Vector3 HeadOffset = Vector3.UnitY * 1.6f;

    /// <summary>Where the autopilot aims on an enemy, above its feet: the upper chest.</summary>
    private const float AimHeight = 1.5f;

    /// <summary>How far off the aim point a shot may stray, at the enemy's distance, for the autopilot to take it.</summary>
    private const float MissRadius = 0.35f;

    /// <summary>Within this many degrees of an enemy the view follows it exactly.</summary>
    private const float TrackAngle = 3f;

    /// <summary>Seconds the sights stay up after the enemy went out of view.</summary>
    private const float AimHoldTime = 0.5f;

    /// <summary>True when the autopilot drives this soldier; fixed when the soldier takes the local role.</summary>
    public bool isAutopilot;

    // Online the enemies are the soldiers tagged with the enemy team on this device, seen by our own sight test;
    // offline they are the registry's roster, seen through its tables like the bots see them.
    private bool enemiesOnThisDevice;

    // The trigger for the next frame's first-person step, pulled by the bot logic's fire decision.
    private bool autopilotTrigger;

    // The map's ammunition crates, and whether the autopilot is on its way to the nearest one: it sets off when less
    // than a magazine is left in reserve and keeps going until the reserve is full again.
    private Vector3[] ammoCrates = Array.Empty<Vector3>();
    private bool fetchingAmmo;

    /// <summary>The role decision's one question about the autopilot.</summary>
    private static bool AutopilotWanted => Setting.autopilot && !Setting.isDemo;

    /// <summary>
    /// The autopilot's routine: once the local set-up has chosen the side, drawn the weapon and spawned, the soldier
    /// gets a navigation agent like a bot, then runs one pass of the bot loop a frame for the rest of its life.
    /// </summary>
    private IEnumerator AutopilotInitialize()
    {
        while (equipmentScript == null || Object.Tag == Tags.WaitingForJoinTeam) yield return null;
        Log.Info("The autopilot drives " + Object.Name + ".");
        myNum = Object.Name.Length > 4 ? Object.Name[4..] : "";
        myNumber = ParseNumber(myNum);
        // The agent moves the soldier from now on; the character controller would fight it.
        if (cc != null)
        {
            World.Destroy(cc);
            cc = null;
        }
        AttachNavAgent(atSpawn: false);
        ammoCrates = World.FindAllWithTag(Tags.AmmoBox).Select(c => c.Transform.Position).ToArray();
        enemiesOnThisDevice = NetworkRole.IsConnected;
        if (!enemiesOnThisDevice)
        {
            TakeEnemyRoster();
            // The bots' start-up wait, while the match routine fills the sight tables.
            for (int k = 1; k < MainMenu.alliesNum + MainMenu.foesNum; k++) yield return null;
        }
        fallTime = 0f;
        droppingState = 0;
        beginPos = Vector3.Zero;

        while (!Setting.isGameEnded)
        {
            dt = World.Time.DeltaTime;
            BotSightTimers();
            // Dead: the agent holds still through the death view; the respawn warps it, which lets it go again.
            if (isDead && agent is { IsStopped: false }) agent.Stop();
            autopilotTrigger = false;
            BotPass();
            Setting.fireFlag = autopilotTrigger && !isDead && !Setting.isGameEnded;
            AutopilotAim();
            yield return null;
        }
        Setting.fireFlag = false;
        agent?.Stop();
        // The result screen counts down, then the autopilot leaves: a process it plays in ends with the match.
        yield return Wait.Seconds(ResultCountdown + AutopilotLeaveDelay);
        Log.Info("The match is over; the autopilot leaves the game.");
        World.App.Quit();
    }

    /// <summary>
    /// Aims down the sights while an enemy is in view (and for a moment after, so a sight line that drops out for a few
    /// frames does not toggle it), and from the hip otherwise: from the hip the spread misses at the bots' ranges.
    /// </summary>
    private void AutopilotAim()
    {
        if (equipmentScript == null || isDead) return;
        bool wanted = targetNum != -1 || Now - lastSightedTime < AimHoldTime;
        if (wanted != equipmentScript.isAds) Setting.adsFlag = true;
    }

    /// <summary>
    /// Runs for the nearest ammunition crate, with the bots' navigation, once the reserve of the weapon in hand runs
    /// low, and stays on its way (still fighting what it sees) until the crate has filled the reserve; a player that
    /// ran dry would otherwise stand at 000/000 for the rest of the match.
    /// </summary>
    private void AutopilotFetchAmmo()
    {
        if (agent == null || equipmentScript is not { } es || ammoCrates.Length == 0) return;
        if (!fetchingAmmo && !isDead && es.amo < es.defMagAndCamber)
        {
            fetchingAmmo = true;
            Log.Info($"The autopilot runs low ({es.magAndCamber}/{es.amo}) and goes for ammunition.");
        }
        else if (fetchingAmmo && (es.amo >= es.defAmo || isDead))
        {
            fetchingAmmo = false;
            Log.Info(isDead ? "The autopilot died on its way to ammunition." : "The autopilot has refilled.");
        }
        if (!fetchingAmmo) return;
        var here = Transform.Position;
        var nearest = ammoCrates[0];
        foreach (var crate in ammoCrates)
            if (Vector3.DistanceSquared(crate, here) < Vector3.DistanceSquared(nearest, here)) nearest = crate;
        agent.Destination = nearest;
        agent.StoppingDistance = 0f;
        if (targetNum == -1) agent.Speed = 5.25f;
    }

    /// <summary>Online, the enemies seen on this device, numbered from 1 like a roster.</summary>
    private void RefreshAutopilotRoster()
    {
        if (!enemiesOnThisDevice) return;
        // Several bots of one device look every frame: into a list each keeps, not a new one a look.
        var found = World.FindAllWithTag(enemyTag, enemyScratch);
        if (enems.Length != found.Count + 1) enems = new Transform?[found.Count + 1];
        for (int i = 0; i < found.Count; i++) enems[i + 1] = found[i].Transform;
    }

    private readonly List<SceneObject> enemyScratch = new();

    private bool EnemyDownHere(int i) => enems[i]?.Object.GetComponent<PlayerController>() is not { } enemy || enemy.hp <= 0f;

    private bool SeesHere(int i) =>
        !Sight.Blocked(World, enems[i]!.Position + HeadOffset, Transform.Position + HeadOffset, GameLayers.LevelMask);

    /// <summary>
    /// The bot logic's decision to fire at an enemy: the first-person trigger is held for the next frame while the shot
    /// can hit. A bot's shot is a chance by distance; the first-person rays go where the camera points, so the trigger
    /// waits while the kick of the last shot and the spread of the burst would carry the shot off the body at that
    /// distance, as a player waits for the sights to settle.
    /// </summary>
    private void PullTrigger(Transform enemy)
    {
        if (camAxis == null) return;
        var eye = camAxis.Position;
        var aim = enemy.Position + Vector3.UnitY * AimHeight;
        float off = cam != null ? MathX.Angle(cam.Forward, aim - eye) : 0f;
        bool onTarget = Vector3.Distance(eye, aim) * MathF.Tan((off + currentAcc) * MathX.Deg2Rad) < MissRadius;
        if (onTarget) autopilotTrigger = true;
    }

    /// <summary>
    /// Turns the view towards a bearing, as a bot turns its body (factor dt × 6); with an enemy in view the view turns
    /// straight at it and pitches at its upper chest, so the first-person rays can hit it.
    /// </summary>
    private void AutopilotFace(float bearing, Transform? enemy)
    {
        if (enemy == null || camAxis == null)
        {
            SetViewTarget(MathX.LerpAngle(toFpsCamAng.X, bearing, dt * 6f), 0f);
            return;
        }
        var eye = camAxis.Position;
        var aim = enemy.Position + Vector3.UnitY * AimHeight;
        float flat = new Vector2(aim.X - eye.X, aim.Z - eye.Z).Length();
        float pitch = -MathF.Atan2(aim.Y - eye.Y, flat) * MathX.Rad2Deg;
        SetViewTarget(bearing, pitch);
        // Once the view is on the enemy it stays on it: the view's own easing would trail a running enemy.
        if (MathF.Abs(MathX.DeltaAngle(fromFpsCamAng.X, bearing)) < TrackAngle) fromFpsCamAng = toFpsCamAng;
    }

    /// <summary>A sprinting soldier with nobody in view looks the way its agent runs.</summary>
    private void AutopilotFaceAlongPath()
    {
        float heading = agent != null ? agent.Transform.EulerAngles.Y : toFpsCamAng.X;
        SetViewTarget(MathX.LerpAngle(toFpsCamAng.X, heading, dt * 6f), 0f);
    }

    // The view target is not wrapped (the view eases towards it in a straight line), so it moves by the short way.
    private void SetViewTarget(float yaw, float pitch) =>
        toFpsCamAng = new Vector2(toFpsCamAng.X + MathX.DeltaAngle(toFpsCamAng.X, yaw), pitch);
}
