using System.Collections;
using System.Globalization;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Physics;
using Skirmish.Engine.UI;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Soldier;

// Bots: set-up, then one pass of the bot loop per frame for the rest of the soldier's life.
public sealed partial class PlayerController
{
    /// <summary>An allied name over a soldier: deep sky blue, or yellow in the colour-blind palette.</summary>
    public static Engine.Rendering.Color AllyMarkerColour => DesktopSettings.colourBlindTeams ? new(1f, 212f / 255f, 0f) : new(0f, 191f / 255f, 1f);

    /// <summary>An enemy's name over a soldier: orange-red, or magenta in the colour-blind palette.</summary>
    public static Engine.Rendering.Color EnemyMarkerColour => DesktopSettings.colourBlindTeams ? new(1f, 0.35f, 0.85f) : new(1f, 0.45f, 0.3f);

    /// <summary>The name colour over a soldier of our side or of the other.</summary>
    public static Engine.Rendering.Color MarkerColour(bool ours) => ours ? AllyMarkerColour : EnemyMarkerColour;

    /// <summary>The bot's navigation agent, on the parent object it moves.</summary>
    public NavAgent? agent;

    private Transform?[] enems = Array.Empty<Transform?>();
    private string enemKey = "";
    private float fallTime;
    private int droppingState;
    private Vector3 beginPos;
    private int myNumber;

    // Where a retreat has got to: 0 heading for the patrol point, 1 for the spawn point, 2 done.
    private int retreatStage;

    /// <summary>A retreating bot with an enemy far enough away may throw a grenade (the grenade code decides).</summary>
    partial void BotWantsToThrow();

    /// <summary>The bot routine: set-up, a start-up wait while the tables fill, then the per-frame loop.</summary>
    private IEnumerator OfflineAiInitialize()
    {
        markerGo = World.Instantiate(playerMarker);
        markerText = markerGo.GetComponentInChildren<TextWidget>(includeInactive: true);
        if (markerText != null)
        {
            markerText.Text = Object.Name;
            markerText.Color = MarkerColour(Object.Tag == Tags.TeamA);
        }
        myNum = Object.Name.Length > 4 ? Object.Name[4..] : "";
        myNumber = ParseNumber(myNum);
        enemyTag = Object.Tag == Tags.TeamA ? Tags.TeamB : Tags.TeamA;
        mm?.AddMarker(markerGo, Transform, Vector3.UnitY * 1.75f, 40f, World.Screen.Width * 1.5f / 1920f, newCastLine: true);

        if (Object.GetComponent<CapsuleCollider>() is { } capsule) capsule.IsTrigger = true;
        AttachNavAgent(atSpawn: true);
        MakeBotRoutines();
        ChooseBotWeapon();
        if (!Setting.isDemo) mySkill = MainMenu.aiSkill;

        for (int k = 1; k < MainMenu.alliesNum + MainMenu.foesNum; k++) yield return null;

        TakeEnemyRoster();
        if (!Setting.isDemo) mySkill = MainMenu.aiSkill;
        fallTime = 0f;
        droppingState = 0;
        beginPos = Vector3.Zero;
        Setting.ShowKillLog("", "bot skill = " + mySkill.ToString(CultureInfo.InvariantCulture), "", true);

        // One pass a frame; a pass that meets a pair key not written yet goes on with its scan next frame.
        while (true)
        {
            BotPass();
            yield return null;
        }
    }

    // The bodies and handles of the routines a bot starts again and again, made with the bot rather than mid-battle.
    private void MakeBotRoutines()
    {
        mixOverlay ??= new MixOverlay(this);
        spareMixOverlay ??= new MixOverlay(this);
        botReload ??= new BotReloadRoutine(this);
        botRespawn ??= new BotRespawn(this);
        spareRespawn ??= new BotRespawn(this);
        ragdoll ??= new RagdollRoutine(this);
        grenadeThrow ??= new GrenadeThrow(this);
        // Behind the menu bots throw no grenades.
        if (!Setting.isDemo)
        {
            GrenadePool.Of(World).Reserve(grenade);
            ExplosionPool.Of(World).Reserve();
            // A blast lists every enemy it may reach: room for the whole other side, so no blast grows the list.
            blastVictims.EnsureCapacity(System.Math.Max(MainMenu.alliesNum, MainMenu.foesNum));
        }
        mixOverlayRoutine ??= NewRoutineHandle();
        spareMixOverlayRoutine ??= NewRoutineHandle();
        botReloadRoutine ??= NewRoutineHandle();
        respawnRoutine ??= NewRoutineHandle();
        spareRespawnRoutine ??= NewRoutineHandle();
        ragdollRoutine ??= NewRoutineHandle();
        grenadeThrowRoutine ??= NewRoutineHandle();
    }

    // A random primary weapon of the catalogue, with its rate, accuracy, magazine and damage.
    private void ChooseBotWeapon()
    {
        botWep = World.Random.Range(0, Setting.equipmentName0.Length - 1);
        equipment[0] = botWep;
        if (botWep < tpsEquipment0.Length) tpsEquipment0[botWep].Object.SetActive(true);
        fireRate = Setting.equipmentFireRate0[botWep];
        minAcc = Setting.equipmentMinAccuracy0[botWep];
        perAcc = Setting.equipmentPerAccuracy0[botWep];
        botMag = Setting.equipmentMagSize0[botWep];
        if (botWep < tpsEquipmentMzlFls0.Length) tpsEquipmentMzlFls = tpsEquipmentMzlFls0[botWep];
        dmg = Setting.equipmentDamage0[botWep];
        if (botWep < fpsEquipment0.Length) equipmentScript = fpsEquipment0[botWep].Object.GetComponent<EquipmentScript>();
    }

    /// <summary>
    /// Puts the soldier under a new parent object named "bot" that carries its navigation agent: from then on the agent
    /// moves and turns the parent. Finds the side's spawn points and the waypoints; the agent starts at a random spawn
    /// point (or where the soldier stands) and heads for a random waypoint.
    /// </summary>
    private void AttachNavAgent(bool atSpawn)
    {
        var go = new SceneObject(World, ObjectNames.BotParent) { Layer = GameLayers.Soldier };
        go.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        Transform.SetParent(go.Transform);
        agent = go.AddComponent<NavAgent>();
        agent.AvoidsObstacles = false;
        agent.AutoTraverseOffMeshLink = false;
        agent.AngularSpeed = 180f;

        spawnners = World.FindAllWithTag(Tags.Spawn(Object.Tag)).ToArray();
        waypoints = World.FindAllWithTag(Tags.Waypoint).ToArray();
        if (!atSpawn) agent.Warp(Transform.Position);
        else if (spawnners.Length > 0) agent.Warp(spawnners[World.Random.Range(0, spawnners.Length)].Transform.Position);
        if (waypoints.Length > 0)
        {
            preWaypoint = waypoints[World.Random.Range(0, waypoints.Length)].Transform.Position;
            agent.Destination = preWaypoint;
        }
    }

    // The other side's roster of the offline registry and the prefix of its names.
    private void TakeEnemyRoster()
    {
        bool isA = Object.Tag == Tags.TeamA;
        enems = isA ? MainMenu.foesTf : MainMenu.alliesTf;
        enemKey = isA ? ObjectNames.FoePrefix : ObjectNames.AllyPrefix;
        // Each enemy's dead flag and our pair key with it, looked up once here rather than once per enemy per scan.
        enemyDeadSlots = new int[enems.Length];
        pairSlots = new int[enems.Length];
        for (int i = 0; i < enems.Length; i++)
        {
            enemyDeadSlots[i] = MainMenu.lineOfFire.SlotOf(RegistryKeys.Dead(RegistryKeys.Name(enemKey, i)));
            pairSlots[i] = isA ? MainMenu.PairSlot(myNumber, i) : MainMenu.PairSlot(i, myNumber);
        }
    }

    private int[] enemyDeadSlots = Array.Empty<int>();
    private int[] pairSlots = Array.Empty<int>();

    /// <summary>True when enemy i of the roster is dead: its flag in the registry (or, online, its health here).</summary>
    private bool EnemyDown(int i) => enemiesOnThisDevice ? EnemyDownHere(i)
        : i < enemyDeadSlots.Length ? MainMenu.lineOfFire.IsTrue(enemyDeadSlots[i]) : MainMenu.IsDead(RegistryKeys.Name(enemKey, i));

    /// <summary>
    /// Whether the heads of this soldier and enemy i see each other: the registry's pair key (false when the match
    /// routine has not written it yet, and the scan waits), or online a sight test of our own.
    /// </summary>
    private bool TryLineOfFire(int i, bool isA, out bool clear)
    {
        if (enemiesOnThisDevice)
        {
            clear = SeesHere(i);
            return true;
        }
        if (i < pairSlots.Length) return MainMenu.lineOfFire.TryGet(pairSlots[i], out clear);
        string key = isA ? RegistryKeys.Pair(myNumber, i) : RegistryKeys.Pair(i, myNumber);
        return MainMenu.lineOfFire.TryGetValue(key, out clear);
    }

    private bool BotIsReloading => isAutopilot ? equipmentScript is { isReloading: true } : isBotReloading;

    private bool BotMagazineHalfEmpty => isAutopilot
        ? equipmentScript is { } es && es.magAndCamber <= (es.defMagAndCamber - 1) * 0.5f
        : botMag <= Setting.equipmentMagSize0[botWep] * 0.5f;

    private void StartBotReload()
    {
        if (isAutopilot) RequestReload();
        else StartBotReloadRoutine();
    }

    /// <summary>The reaction build-up and the stalk countdown, every frame of a soldier the bot logic drives.</summary>
    private void BotSightTimers()
    {
        stalkTimer -= dt;
        if (Now - lastSightedTime < mySkill / 5f) sightingTime = System.Math.Clamp(sightingTime + dt, 0f, 99f);
        else sightingTime = System.Math.Clamp(sightingTime - 2f * dt, 0f, 5f);
    }

    // The scan of a pass that had to wait for a pair key resumes here on the next frame.
    private bool scanPending;
    private int scanIndex;
    private float scanLeastDist;
    private Vector3 scanPosition;

    /// <summary>
    /// One pass of the bot loop. Returns false, with the scan kept, when a pair key the match routine has not written
    /// yet is missing: the caller waits a frame and calls again, and the scan goes on at the same enemy.
    /// </summary>
    private bool BotPass()
    {
        if (agent == null) return true;
        if (!scanPending && (isDead || Setting.isGameEnded))
        {
            stalkNum = targetNum = -1;
            stalkTimer = 0f;
        }
        else
        {
            if (!scanPending)
            {
                scanLeastDist = float.PositiveInfinity;
                scanPosition = Transform.Position;
                targetNum = -1;
                scanIndex = 1;
                if (enemiesOnThisDevice) RefreshAutopilotRoster();
            }
            scanPending = false;
            Vector3 tfPosition = scanPosition;
            bool isA = Object.Tag == Tags.TeamA;
            // The soldier's yaw does not change during the scan: read once, when the first enemy in clear sight needs it.
            float yaw = float.NaN;
            for (; scanIndex < enems.Length; scanIndex++)
            {
                int i = scanIndex;
                var enemy = enems[i];
                if (enemy == null || enemy.Object.IsDestroyed) continue;
                if (EnemyDown(i)) continue;
                if (!TryLineOfFire(i, isA, out bool clear))
                {
                    scanPending = true;
                    return false;
                }
                if (!clear) continue;
                Vector3 ep = enemy.Position;
                if (float.IsNaN(yaw)) yaw = Transform.EulerAngles.Y;
                if (!BotRules.InFieldOfView(tfPosition, yaw, ep)) continue;
                float d = Vector3.Distance(ep, tfPosition);
                if (d < scanLeastDist)
                {
                    scanLeastDist = d;
                    stalkNum = targetNum = i;
                    stalkTimer = mySkill * 0.75f;
                }
            }

            if (targetNum != -1)
            {
                var target = enems[targetNum]!;
                targetPos = target.Position;
                lastSightedTime = Now;
                if (sightingTime > BotRules.ReactionThreshold(mySkill) && hp > 0f && sinceRespawned > 3f)
                {
                    if (isAutopilot) PullTrigger(target);
                    else TpsFire(target);
                }
            }
            else if (stalkTimer > 0f)
            {
                if (stalkNum > 0 && stalkNum < enems.Length && enems[stalkNum] is { } stalked && !EnemyDown(stalkNum))
                    targetPos = stalked.Position;
            }
            else if (MainMenu.lookPos.TryGetValue(Object.Name, out var look) && look != Vector3.Zero && MainMenu.lastFiredTime < 0.5f)
                targetPos = look;

            agent.StoppingDistance = 0f;

            if (targetNum != -1 || agent.Velocity.Length() < 4f)
            {
                float bearing = MathX.Bearing(targetPos.X - tfPosition.X, targetPos.Z - tfPosition.Z);
                if (isAutopilot) AutopilotFace(bearing, targetNum != -1 ? enems[targetNum] : null);
                else
                {
                    var e = Transform.EulerAngles;
                    Transform.EulerAngles = new Vector3(0f, MathX.LerpAngle(e.Y, bearing, dt * 6f), 0f);
                    toTpsCamAng = new Vector2(0f, -MathF.Atan2(targetPos.Y - tfPosition.Y, scanLeastDist) * MathX.Rad2Deg - 10f);
                }
                if (targetNum != -1 && hp > 50f)
                {
                    Head(targetPos);
                    agent.StoppingDistance = mySkill * 3f;
                }
            }
            else
            {
                if (isAutopilot) AutopilotFaceAlongPath();
                else
                {
                    var le = Transform.LocalEulerAngles;
                    Transform.LocalEulerAngles = new Vector3(le.X, MathX.LerpAngle(le.Y, 0f, dt * 6f), le.Z);
                }
                toTpsCamAng = new Vector2(0f, -10f);
                if (stalkTimer > 0f && stalkNum > 0 && stalkNum < enems.Length && enems[stalkNum] is { } stalked)
                    Head(stalked.Position);
            }

            if (hp < 70f || BotIsReloading)
            {
                if (targetNum != -1 && Vector3.Distance(tfPosition, targetPos) > 10f
                    && (int)MathF.Ceiling(Now * targetNum) % 5 == 0 && !Setting.isDemo && !isOnlineBot)
                    BotWantsToThrow();
                agent.StoppingDistance = 0f;
                // Back to the patrol point, then on to the side's first spawn point, then patrol again: going by the
                // remaining distance alone kept a hurt bot hovering a unit from its patrol point until it healed.
                if (retreatStage == 0)
                {
                    Head(preWaypoint);
                    if (agent.RemainingDistance < 1f) retreatStage = spawnners.Length > 0 ? 1 : 2;
                }
                if (retreatStage == 1)
                {
                    Head(spawnners[0].Transform.Position);
                    if (agent.RemainingDistance < 1f) retreatStage = 2;
                }
            }
            else retreatStage = 0;

            agent.Speed = 3f;

            if (targetNum == -1)
            {
                float r = agent.RemainingDistance;
                if (r > 6f || hp < 40f)
                {
                    if (MainMenu.lastFiredTime < 0f) agent.Speed = 5.25f;
                    else
                    {
                        var shot = MainMenu.lastFiredPosition[isA ? 1 : 0];
                        if (Vector3.Distance(tfPosition, shot) < 20f) targetPos = shot;
                    }
                }
                if (r < 1f && waypoints.Length > 0 && !fetchingAmmo)
                {
                    preWaypoint = agent.Destination;
                    Head(waypoints[World.Random.Range(0, waypoints.Length)].Transform.Position);
                }
            }

            if (targetNum == -1 && Now - lastSightedTime > 3f && !BotIsReloading && BotMagazineHalfEmpty)
                StartBotReload();
        }
        if (isAutopilot) AutopilotFetchAmmo();
        CrossOffMeshLink();
        return true;
    }

    // Where the bot logic sends the soldier; an autopilot on its way to an ammunition crate keeps going there.
    private void Head(Vector3 destination)
    {
        if (!fetchingAmmo) agent!.Destination = destination;
    }

    // Links are crossed by hand: walk to the start, step off, then fall to the end.
    private void CrossOffMeshLink()
    {
        if (agent == null) return;
        if (!agent.IsOnOffMeshLink)
        {
            fallTime = 0f;
            droppingState = 0;
            beginPos = Vector3.Zero;
            return;
        }
        var link = agent.CurrentOffMeshLink;
        if (beginPos == Vector3.Zero) beginPos = agent.Position;
        fallTime += dt;
        Vector3 p = agent.Position;
        switch (droppingState)
        {
            case 0:
                p = MathX.MoveTowards(beginPos, link.Start, agent.Speed * fallTime);
                if (p == link.Start) { fallTime = 0f; droppingState = 1; }
                break;
            case 1:
                p = MathX.MoveTowards(link.Start, new Vector3(link.End.X, link.Start.Y, link.End.Z), agent.Speed * fallTime);
                if (agent.Speed * fallTime > 0.6f) { beginPos = p; fallTime = 0f; droppingState = 2; }
                break;
            default:
                p = MathX.MoveTowards(beginPos, link.End, fallTime * fallTime * 9.8f);
                break;
        }
        agent.Position = p;
        if (p == link.End) agent.CompleteOffMeshLink();
    }

    // The reload's body and handle, kept from one reload to the next.
    private BotReloadRoutine? botReload;
    private Routine? botReloadRoutine;

    /// <summary>Starts the bot's reload: three seconds, then a full magazine.</summary>
    private void StartBotReloadRoutine()
    {
        if (botReload is not { IsBusy: false }) botReload = new BotReloadRoutine(this);
        StartRoutine(botReload.Start(), ref botReloadRoutine);
    }

    private sealed class BotReloadRoutine(PlayerController pc) : ReusableRoutine
    {
        public IEnumerator Start() => Begin();

        protected override bool Step()
        {
            if (Stage == 0)
            {
                pc.isBotReloading = true;
                Current = Wait.Seconds(3f);
                Stage = 1;
                return true;
            }
            pc.botMag = Setting.equipmentMagSize0[pc.botWep];
            pc.isBotReloading = false;
            return false;
        }
    }

    // The log lines of spawn points the player could see, one per try.
    private static readonly string[] MissLines = { "miss: 0", "miss: 1", "miss: 2" };

    // The bodies and handles of a bot's death routine, used again from one death to the next. A death during the
    // protection starts the next respawn before the last one has seen it and ended: two take turns.
    private BotRespawn? botRespawn, spareRespawn;
    private Routine? respawnRoutine, spareRespawnRoutine;

    /// <summary>Starts a bot's ragdoll, respawn point choice and protection.</summary>
    private void StartOfflineRespawn(Vector3 forceVector)
    {
        TakeTurns(ref botRespawn, ref spareRespawn, ref respawnRoutine, ref spareRespawnRoutine);
        if (botRespawn is not { IsBusy: false }) botRespawn = new BotRespawn(this);
        StartRoutine(botRespawn.Start(forceVector), ref respawnRoutine);
    }

    /// <summary>A bot's ragdoll, respawn point choice (up to three tries at a point the player cannot see) and protection.</summary>
    private sealed class BotRespawn(PlayerController pc) : ReusableRoutine
    {
        private const int Dead = 0, Revived = 1, FirstPoint = 2, NextPoint = 3, TriedPoint = 4, Placed = 5, Protected = 6;
        private Vector3 forceVector, chosen;
        private int tryNumber;
        private bool hidden;

        public IEnumerator Start(Vector3 force)
        {
            forceVector = force;
            return Begin();
        }

        protected override bool Step()
        {
            while (true)
                switch (Stage)
                {
                    case Dead:
                        pc.agent?.Stop();
                        pc.StartRagdoll(forceVector);
                        return WaitFor(Wait.Seconds(DeathTime), Revived);
                    case Revived:
                        pc.hp = 100f;
                        return WaitFor(null, FirstPoint);
                    case FirstPoint:
                        chosen = pc.Transform.Position;
                        tryNumber = 0;
                        Stage = NextPoint;
                        break;
                    case NextPoint:
                        if (tryNumber >= 3 || pc.spawnners.Length == 0)
                        {
                            Stage = Placed;
                            break;
                        }
                        chosen = pc.spawnners[pc.World.Random.Range(0, pc.spawnners.Length)].Transform.Position;
                        var player = MainMenu.alliesTf.Length > 1 ? MainMenu.alliesTf[1] : null;
                        hidden = pc.isOnlineBot || player == null || Sight.Blocked(pc.World, chosen + Vector3.UnitY * 1.6f, player.Position, GameLayers.LevelMask);
                        return WaitFor(null, TriedPoint);
                    case TriedPoint:
                        if (hidden)
                        {
                            Stage = Placed;
                            break;
                        }
                        Log.Info(MissLines[tryNumber]);
                        tryNumber++;
                        Stage = NextPoint;
                        break;
                    case Placed:
                        pc.Revive(chosen);
                        Stage = Protected;
                        break;
                    default:
                        // Protection: a death during it ends it; the new death's routine takes over.
                        if (pc.sinceRespawned < ProtectionTime && !pc.isDead)
                        {
                            pc.sinceRespawned += pc.dt;
                            pc.hp = 100f;
                            return WaitFor(Wait.EndOfFrame, Protected);
                        }
                        if (pc.markerText != null) pc.markerText.Text = pc.myName;
                        return false;
                }
        }

        private bool WaitFor(object? wait, int next)
        {
            Current = wait;
            Stage = next;
            return true;
        }
    }

    // A bot back on its feet at a spawn point, with a full magazine and its grenades, its marker reading "Protect".
    private void Revive(Vector3 chosen)
    {
        preWaypoint = chosen;
        if (agent != null)
        {
            agent.Warp(chosen);
            agent.Resume();
        }
        Transform.LocalPosition = Vector3.Zero;
        if (agent != null && waypoints.Length > 0) agent.Destination = waypoints[World.Random.Range(0, waypoints.Length)].Transform.Position;

        isDead = false;
        MainMenu.lineOfFire[RegistryKeys.Dead(Object.Name)] = false;
        targetNum = stalkNum = -1;
        stalkTimer = 0f;
        botMag = Setting.equipmentMagSize0[botWep];
        grenadeQty = Setting.equipmentMagSize2[equipment[2]];
        sinceRespawned = 0f;
        if (markerText != null)
        {
            myName = markerText.Text;
            markerText.Text = "Protect";
        }
    }

    private static int ParseNumber(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
}
