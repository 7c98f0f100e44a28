using System.Collections;
using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Hud;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Soldier;

/// <summary>
/// Every soldier of a match: the local player, a remote player or a bot. The role is fixed on the first frame;
/// the other files of this class hold the bot, third-person, damage, network and first-person concerns.
/// </summary>
public sealed partial class PlayerController : Behaviour
{
    /// <summary>Where the local player's soldier waits behind the menu, far outside the arena.</summary>
    public static readonly Vector3 DemoParkingPlace = new(-10, -10, -700);

    // ---- template wiring ----
    public Material? enemyMat;
    /// <summary>The body parts that carry the team look.</summary>
    public MeshRenderer[] myMesh = Array.Empty<MeshRenderer>();
    public SceneObject? fps, tps;
    public Transform? camAxis, cam;
    public ClipPlayer? anm;
    public Transform? spn, spnAxis;
    public Transform? equipmentAxis, equipmentRecoilAxis1, equipmentRecoilAxis2;
    public Transform[] fpsEquipment0 = Array.Empty<Transform>(), fpsEquipment1 = Array.Empty<Transform>();
    public Transform[] tpsEquipment0 = Array.Empty<Transform>(), tpsEquipment1 = Array.Empty<Transform>();
    public Transform[] tpsEquipmentMzlFls0 = Array.Empty<Transform>(), tpsEquipmentMzlFls1 = Array.Empty<Transform>();
    public string tpsMzlFlsFxGo = "TpsMuzzleFlash";
    public Transform? tf;
    public string playerMarker = "PlayerMarker";
    public Transform? tpsAxis;
    public AudioClip? fireSfx, hitSfx, throwSound;
    public AudioClip[] footSounds = Array.Empty<AudioClip>();
    public string bloodFxGo = "BloodFx", sparkFxGo = "SparkFx";
    public string grenade = "Grenade";
    public Transform? shoulderL, spn1;
    public Transform[] bodyPartsTf = Array.Empty<Transform>();

    // ---- engine components captured by code ----
    public CharacterController? cc;
    public AudioSource? audio;

    // ---- identity and team ----
    public bool isMine = true;
    public string myName = "";
    public string myNum = "";
    public string enemyTag = "";
    public int teamA, teamB;

    // ---- health and life ----
    public float hp = 100f;
    public bool isDead;
    public float sinceRespawned = 10f;
    public float lastDamageTimer = 10f;
    public RigidBody?[] bodyPartsRigid = Array.Empty<RigidBody?>();
    public Vector3[] bodyPartsPos = Array.Empty<Vector3>();
    public Vector3[] bodyPartsAng = Array.Empty<Vector3>();

    // ---- loadout and weapon ----
    public int[] equipment = new int[3];
    public int equipId;
    public float dmg;
    public float nextFire;
    public float fireRate = 0.1f;
    public EquipmentScript? equipmentScript;
    public float minHipAcc, minAcc, perAcc, moveAcc, currentAcc, crosshairRadius;
    public int grenadeQty = 2;
    public bool isThrownGrenade, isSwitching, isDrawing, isSupplying;
    public float equipmentOffsetAng;
    public Transform? tpsEquipmentMzlFls;
    public int tpsMzlFlsNum;
    public Transform[] tpsMzlFlsFxTf = Array.Empty<Transform>();

    // ---- bot state ----
    public int targetNum = -1;
    public Vector3 preWaypoint;
    public int stalkNum = -1;
    public float stalkTimer, lastSightedTime, sightingTime;
    public int botWep;
    public int botMag = 1;
    public bool isBotReloading;
    public Vector3 targetPos;
    public int mySkill = 8;
    public SceneObject[] spawnners = Array.Empty<SceneObject>();
    public SceneObject[] waypoints = Array.Empty<SceneObject>();

    // ---- markers ----
    public MarkerManager? mm;
    public SceneObject? markerGo;
    public TextWidget? markerText;

    // ---- first-person control, recoil and view ----
    public Vector3 movement;
    public Vector2 toFpsCamAng, fromFpsCamAng;
    public int aimFingerId = -1;
    public int w;
    public bool canSway = true;
    public float moveFpsSpd;
    public Vector2 smoothMovement;
    public float sprintValue, edgeHeight;
    public float newCamAngZ, camRecTimeZ, camRecFrcZ;
    public Vector3 recTime, recFrc;
    public float firingTime;
    public Vector2 bobbingCycle, bobbing;

    // ---- third-person animation and network smoothing ----
    public Vector2 toTpsCamAng, fromTpsCamAng;
    public bool isTpsFiring;
    public float dt;
    public Vector2 oldPos;
    public int framePerSecond = 60;
    public int sprintWeight, walkWeight, idleWeight;
    public float toAng, lookHor;
    public bool isMixing;
    public Vector3 toTpsPos;
    public Quaternion toTpsRot = Quaternion.Identity;

    // ---- scoreboard ----
    public bool isShowScore;
    public int myTeamScore, enTeamScore;

    /// <summary>The allied and enemy columns of the last finished scoreboard pass.</summary>
    public string myStr => myStrMade ??= myShown.ToString();
    public string enStr => enStrMade ??= enShown.ToString();

    // ---- hit-effect pools ----
    public int bloodNum;
    public Transform[] bloodFxTf = Array.Empty<Transform>();
    public int sparkNum;
    public Transform[] sparkFxTf = Array.Empty<Transform>();

    /// <summary>True while the local player is protected after a respawn.</summary>
    public bool IsProtected => sinceRespawned < 3f;

    /// <summary>The game time now, in seconds.</summary>
    private float Now => World.Time.TimeF;

    protected override void OnAttached() => w = World.Screen.Width;

    /// <summary>True for the soldier this device controls.</summary>
    public bool IsLocal => NetworkRole.IsConnected ? IsOwnedHere && !isOnlineBot : isMine;

    protected override void OnFirstFrame()
    {
        World.Time.TimeScale = 1f;
        tf = Transform;
        pv = Object.GetComponent<NetworkView>();
        audio = Object.GetComponent<AudioSource>();
        AudioSystem.Of(World).MasterVolume = (Setting.isDemo ? 0.25f : 1f) * DesktopSettings.VolumeFactor;
        mm = World.Find(ObjectNames.MarkerManager)?.GetComponent<MarkerManager>();
        if (IsLocal) LocalSetUp();
        else NonLocalSetUp();
    }

    private void LocalSetUp()
    {
        BindHudButtons();
        cc = Object.GetComponent<CharacterController>();
        fps?.SetActive(true);
        if (tps != null) World.Destroy(tps);
        var capsule = Object.GetComponent<CapsuleCollider>();
        if (capsule != null) World.Destroy(capsule);
        bloodFxTf = MainMenu.MakeObjPool(World, bloodFxGo, 12);
        sparkFxTf = MainMenu.MakeObjPool(World, sparkFxGo, 12);
        if (Setting.isDemo) Object.Tag = Tags.TeamA;
        else StartRoutine(NetworkInitialize());
        if (!NetworkRole.IsConnected && !Setting.isDemo) StartOfflineScoreboard();
        Object.Name = ObjectNames.LocalPlayer;
        grenadeQty = Setting.equipmentMagSize2[equipment[2]];
        Setting.UpdateGrenadeTxt(grenadeQty);
        edgeHeight = Transform.Position.Y;
        isAutopilot = AutopilotWanted;
        if (isAutopilot) StartRoutine(AutopilotInitialize());
        // The routines the player starts again and again, made now rather than at their first use mid-match.
        MakeRespawnRoutines();
        supplyAmmo ??= new AmmoRefill(this);
        supplyAmmoHandle ??= NewRoutineHandle();
        foreach (var model in fpsEquipment0) model.Object.GetComponent<EquipmentScript>()?.MakeRoutines();
        foreach (var model in fpsEquipment1) model.Object.GetComponent<EquipmentScript>()?.MakeRoutines();
    }

    private void NonLocalSetUp()
    {
        tps?.SetActive(true);
        if (fps != null) World.Destroy(fps);
        tpsMzlFlsFxTf = MainMenu.MakeObjPool(World, tpsMzlFlsFxGo, 2);
        if (Object.GetComponent<CharacterController>() is { } controller) World.Destroy(controller);
        spnAxis = spn?.Parent;
        bodyPartsPos = new Vector3[bodyPartsTf.Length];
        bodyPartsAng = new Vector3[bodyPartsTf.Length];
        bodyPartsRigid = new RigidBody?[bodyPartsTf.Length];
        for (int i = 0; i < bodyPartsTf.Length; i++)
        {
            bodyPartsPos[i] = bodyPartsTf[i].LocalPosition;
            bodyPartsAng[i] = bodyPartsTf[i].LocalEulerAngles;
            var body = bodyPartsTf[i].Object.GetComponent<RigidBody>();
            bodyPartsRigid[i] = body;
            if (body != null)
            {
                body.IsKinematic = true;
                body.DetectCollisions = false;
            }
        }
        if (!NetworkRole.IsConnected) StartRoutine(OfflineAiInitialize());
        else if (isOnlineBot) StartRoutine(OnlineBotInitialize());
    }

    protected override void OnFrame()
    {
        if (!IsLocal)
        {
            TpsUpdate();
            return;
        }
        if (Setting.isDemo)
        {
            Transform.Position = DemoParkingPlace;
            if (cam != null)
            {
                if (cam.Object.GetComponent<Camera>() is { } c) c.Enabled = false;
                if (cam.Object.GetComponent<AudioListener>() is { } l) l.Enabled = false;
            }
        }
        // The death view and respawn count by dt, which the controls below refresh; paused they do not run, so the
        // match's own (stopped, offline) time is taken here instead.
        if (PauseMenu.isPaused) dt = World.Time.DeltaTime;
        if (equipmentScript != null && hp > 0f)
        {
            if (!Setting.isGameEnded && !PauseMenu.isPaused)
            {
                FpsControll();
                FpsUpdate();
            }
            // Paused (online the match goes on): the soldier stands still and holds its fire.
            else if (PauseMenu.isPaused) movement = Vector3.Zero;
            if (canSway) RecoilAndSway();
        }
    }

    /// <summary>Gives the soldier the enemy team's look.</summary>
    public void SetEnemyMat()
    {
        if (enemyMat == null) return;
        foreach (var r in myMesh) r.Material = enemyMat;
    }

    /// <summary>Repaints the soldier and the name over it in a new team palette, keeping its side.</summary>
    public void TakeTeamColours(Engine.Rendering.Color ours, Engine.Rendering.Color theirs)
    {
        bool enemy = myMesh.Length > 0 && enemyMat != null && myMesh[0].Material == enemyMat;
        if (enemyMat != null) enemyMat.Color = theirs;
        foreach (var r in myMesh)
            if (r.Material != null && r.Material != enemyMat) r.Material.Color = ours;
        if (markerText != null) markerText.Color = MarkerColour(!enemy);
    }

    protected override void OnDestroyed()
    {
        if (markerGo != null) World.Destroy(markerGo);
        NetworkShutDown();
    }

    /// <summary>Stops following the room (the network partial).</summary>
    partial void NetworkShutDown();

    /// <summary>
    /// Team choice, loadout and spawn of the local player. Offline nobody else is present, so the side is "A".
    /// </summary>
    private IEnumerator NetworkInitialize()
    {
        NetworkSyncOthers();
        while (WaitingForEarlierPlayers()) yield return null;
        Log.Info(teamA + "AvsB" + teamB);
        // A player back in its kept place plays on the side it had; anyone else joins the smaller side.
        string side = RejoinedSide() ?? (teamB < teamA ? Tags.TeamB : Tags.TeamA);
        Object.Tag = side;
        enemyTag = side == Tags.TeamA ? Tags.TeamB : Tags.TeamA;
        if (side == Tags.TeamA) teamA++; else teamB++;
        NetworkPublishReady();
        equipment = (int[])Setting.equipment.Clone();
        StartFpsSwitch(-1);
        MoveToRandomSpawn();
        mm?.Object.SendMessage(MessageNames.Initialize, this);
    }

    private int CountWaiting() => World.FindAllWithTag(Tags.WaitingForJoinTeam).Count;

    // The spawn points found at a respawn, a list kept from one respawn to the next.
    private readonly List<SceneObject> spawnScratch = new();

    /// <summary>
    /// Moves the soldier to a spawn point of its side chosen at random, looking level the way the point faces: into
    /// the map, never at the sky or the ground the last death view left the camera at.
    /// </summary>
    private void MoveToRandomSpawn()
    {
        var spawns = World.FindAllWithTag(Tags.Spawn(Object.Tag), spawnScratch);
        if (spawns.Count == 0)
        {
            Log.Warning($"No spawn point tagged {Tags.SpawnPrefix}{Object.Tag}.");
            return;
        }
        var spawn = spawns[World.Random.Range(0, spawns.Count)].Transform;
        var p = spawn.Position;
        if (agent != null) agent.Warp(p);
        else if (cc != null) cc.Teleport(p);
        else Transform.Position = p;
        toFpsCamAng = fromFpsCamAng = new Vector2(spawn.EulerAngles.Y, 0f);
        Transform.Rotation = Rotation.FromEuler(0f, spawn.EulerAngles.Y, 0f);
    }

    protected override void OnApplicationPause(bool paused) => LeaveOnlineMatch();

    protected override void OnApplicationQuit() => LeaveOnlineMatch();
}
