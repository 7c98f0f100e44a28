using System.Collections;
using System.Globalization;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Navigation;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Tools;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Match;

// Offline match creation: the routine that builds an offline match (the battle behind the menu, or a real match on
// a map) and then keeps the sight and look tables of the registry fresh, cycle after cycle.
public sealed partial class MainMenu
{
    /// <summary>Template of every soldier of an offline match.</summary>
    public string playerObj = "Soldier";

    /// <summary>Template of the blood effect of the registry's pool.</summary>
    public string bloodFxGo = "BloodFx";

    /// <summary>Roots of the menu screens, the HUD and the movement stick.</summary>
    public SceneObject? mainMenuGo, hudGo, joystickGo;

    /// <summary>Developer statistics panel.</summary>
    public SceneObject? debugText;

    /// <summary>The arenas of the menu scene, inactive until one is chosen.</summary>
    public SceneObject[] demoMaps = Array.Empty<SceneObject>();

    /// <summary>Called once the chosen arena is switched on (the scene re-bakes its navigation there).</summary>
    public Action<World>? onArenaActivated;

    /// <summary>Index of the chosen arena.</summary>
    public int demoMapNum;

    /// <summary>True while a match is being set up; a cycling routine ends when it sees it.</summary>
    public bool isInProgress;

    /// <summary>The frame time, refreshed once per cycle.</summary>
    public float dt;

    /// <summary>Text of the developer statistics panel (allied bot 3).</summary>
    public string debugStatistics = "";

    private float lastMaxDist = 1f;

    /// <summary>Bots made per frame when a match has more; a match of up to this many is made in one frame.</summary>
    public const int SpawnBatch = 50;

    // Each start of the routine gets a number; an older routine still setting up ends at its next wait, so a match
    // chosen during the first fade of the menu does not also build the menu's battle.
    private int routineGeneration;

    /// <summary>The offline play control: reads the loadout and builds an offline match on the chosen map.</summary>
    public void JoinOfflineGame()
    {
        var prefs = World.Prefs;
        Setting.equipment = new[] { prefs.GetInt(ProfileKeys.Equipment0), prefs.GetInt(ProfileKeys.Equipment1), prefs.GetInt(ProfileKeys.Equipment2) };
        if (isInProgress) return;
        isInProgress = true;
        TurnOffTheBots();
        Setting.isDemo = false;
        CreateOfflineRoom();
    }

    /// <summary>Starts the offline match routine.</summary>
    public Routine CreateOfflineRoom() => StartRoutine(OfflineRoutine(++routineGeneration));

    /// <summary>Stops the soldiers of the running battle and removes its grenades.</summary>
    public void TurnOffTheBots()
    {
        foreach (var tag in new[] { Tags.TeamA, Tags.TeamB })
            foreach (var o in World.FindAllWithTag(tag))
            {
                var pc = o.GetComponent<PlayerController>();
                if (pc == null) continue;
                pc.Enabled = false;
                // A disabled behaviour's routines would go on: the bot loop would keep fighting during the fade.
                pc.StopAllRoutines();
            }
        foreach (var g in World.FindAllWithTag(Tags.Grenade)) g.Destroy();
    }

    private IEnumerator OfflineRoutine(int generation)
    {
        // Setting up the scene.
        Setting.isGameEnded = false;
        Setting.fadeDir = 1f;
        Setting.isFaded = false;
        while (!Setting.isFaded) yield return null;
        if (generation != routineGeneration) yield break;

        if (Setting.isDemo)
        {
            if (demoMaps.Length > 0)
            {
                demoMapNum = World.Random.Range(0, demoMaps.Length);
                demoMaps[demoMapNum].SetActive(true);
                onArenaActivated?.Invoke(World);
            }
        }
        else
        {
            mainMenuGo?.SetActive(false);
            hudGo?.SetActive(true);
            joystickGo?.SetActive(true);
            World.LoadScene(Setting.mapNum);
        }
        Setting.fadeDir = -1f;
        isInProgress = false;
        yield return null;
        if (generation != routineGeneration) yield break;

        // Spawning.
        var allies = new SceneObject?[alliesNum + 1];
        var foes = new SceneObject?[foesNum + 1];
        alliesTf = new Transform?[alliesNum + 1];
        foesTf = new Transform?[foesNum + 1];

        var go = World.Instantiate(playerObj);
        alliesTf[1] = go.Transform;
        ResetSoldierKeys(ObjectNames.LocalPlayer, withLook: false);

        // Big teams are made a batch per frame, held inactive and shown as progress, so the screen does not
        // freeze; they all come alive in one frame, as a team made in a single frame does.
        int bots = alliesNum - 1 + foesNum;
        bool batched = bots > SpawnBatch;
        var held = batched ? new List<SceneObject>(bots) : null;
        SetupProgress? progress = batched ? SetupProgress.Show(World, bots) : null;
        for (int i = 0; i < bots; i++)
        {
            bool ally = i < alliesNum - 1;
            int n = ally ? i + 2 : i - (alliesNum - 1) + 1;
            var bot = ally
                ? allies[n] = SpawnBot(RegistryKeys.Name(ObjectNames.AllyPrefix, n), Tags.TeamA, out alliesTf[n])
                : foes[n] = SpawnBot(RegistryKeys.Name(ObjectNames.FoePrefix, n), Tags.TeamB, out foesTf[n]);
            if (held == null)
            {
                if (!ally) bot.SendMessage(MessageNames.SetEnemyMat);
                continue;
            }
            bot.SetActive(false);
            held.Add(bot);
            if (held.Count % SpawnBatch != 0) continue;
            progress!.Done = held.Count;
            yield return null;
            if (generation != routineGeneration) yield break;
        }
        if (held != null)
        {
            foreach (var bot in held)
            {
                bot.SetActive(true);
                if (bot.Tag == Tags.TeamB) bot.SendMessage(MessageNames.SetEnemyMat);
            }
            progress!.Object.Destroy();
        }

        foreach (var old in bloodFxTf) if (!old.Object.IsDestroyed) old.Object.Destroy();
        bloodFxTf = MakeObjPool(World, bloodFxGo, BloodPoolSize);

        float cycleTime = 0f;
        yield return null;

        lastMaxDist = 1f;
        var alliesAgent = new NavAgent?[alliesNum + 1];
        var foesAgent = new NavAgent?[foesNum + 1];
        for (int n = 2; n <= alliesNum; n++) alliesAgent[n] = AgentOf(alliesTf[n]);
        for (int n = 1; n <= foesNum; n++) foesAgent[n] = AgentOf(foesTf[n]);
        allyLooks = new LookRayMemo();
        foeLooks = new LookRayMemo();

        // Maintaining the tables, one cycle after another.
        while (true)
        {
            if (isInProgress) yield break;
            dt = World.Time.DeltaTime;
            cycleTime = CycleBudget(Setting.isDemo, dt, alliesNum, foesNum);

            for (int a = 1; a <= alliesNum; a++)
                for (int f = 1; f <= foesNum; f++) lineOfFire.Set(PairSlot(a, f), false);

            // Sight cycle. With a budget of half a second or more it runs within this frame, so nobody moves or dies
            // during it: every pair's line is tested at once, then the answers are applied pair by pair.
            if (cycleTime >= 0.5f) SightCycleInOneFrame();
            else
            {
                for (int a = 1; a <= alliesNum; a++)
                {
                    var ally = alliesTf[a];
                    if (ally == null || ally.Object.IsDestroyed || allyDead.IsDead(a, ally.Object.Name)) continue;
                    if (DrawsSightLines) AddCross(ally.Position, new Vector3(0, 1, 0));
                    for (int f = 1; f <= foesNum; f++)
                    {
                        var foe = foesTf[f];
                        if (foe == null || foe.Object.IsDestroyed || foeDead.IsDead(f, foe.Object.Name)) continue;
                        Vector3 foeHead = foe.Position + Vector3.UnitY * 1.6f;
                        Vector3 allyHead = ally.Position + Vector3.UnitY * 1.6f;
                        ApplySight(a, f, foeHead, allyHead, Sight.Blocked(World, foeHead, allyHead, GameLayers.LevelMask));
                        yield return null;
                    }
                }
            }

            // Look scans: allied bots, then enemy bots. With a budget of a second or more they all run within this
            // frame: every ray not read back from the memo is cast at once, then each scan takes its rays in order.
            if (cycleTime >= 1f)
            {
                for (int n = 2; n <= alliesNum; n++) BeginLookScan(alliesTf[n], alliesAgent[n], isAlly: true, n);
                if (alliesNum >= 2 && debugText != null) debugText.SetActive(Setting.isDebug);
                for (int n = 1; n <= foesNum; n++) BeginLookScan(foesTf[n], foesAgent[n], isAlly: false, n);
                FinishLookScans();
            }
            else
            {
                for (int n = 2; n <= alliesNum; n++)
                {
                    BeginLookScan(alliesTf[n], alliesAgent[n], isAlly: true, n);
                    FinishLookScans();
                    if (debugText != null) debugText.SetActive(Setting.isDebug);
                    yield return null;
                }
                for (int n = 1; n <= foesNum; n++)
                {
                    BeginLookScan(foesTf[n], foesAgent[n], isAlly: false, n);
                    FinishLookScans();
                    yield return null;
                }
            }

            if (cycleTime >= 0.5f) yield return null;
        }
    }

    /// <summary>
    /// The cycle's time budget: 10 in demo mode; otherwise dt × (A·F + A + F), less dt × A·F when that exceeds 0.5.
    /// Below 0.5 the routine waits after every pair, below 1 after every look scan.
    /// </summary>
    public static float CycleBudget(bool demo, float dt, int allies, int foes)
    {
        if (demo) return 10f;
        float budget = dt * (allies * foes + allies + foes);
        if (budget > 0.5f) budget -= dt * allies * foes;
        return budget;
    }

    // Each side's death flags, read through slots kept per roster place.
    private readonly RosterDeadFlags allyDead = new(), foeDead = new();

    // For a sight cycle within one frame: the living allies' and enemies' numbers and heads, in roster order, and
    // whether the line from each enemy's head to each ally's is blocked.
    private int[] seeingAllies = [], seeingFoes = [];
    private Vector3[] allyHeads = [], foeHeads = [];
    private bool[] linesBlocked = [];

    private void SightCycleInOneFrame()
    {
        if (seeingAllies.Length != alliesTf.Length || seeingFoes.Length != foesTf.Length)
        {
            seeingAllies = new int[alliesTf.Length];
            allyHeads = new Vector3[alliesTf.Length];
            seeingFoes = new int[foesTf.Length];
            foeHeads = new Vector3[foesTf.Length];
            linesBlocked = new bool[alliesTf.Length * foesTf.Length];
        }
        int allies = 0, foes = 0;
        for (int a = 1; a <= alliesNum; a++)
        {
            var ally = alliesTf[a];
            if (ally == null || ally.Object.IsDestroyed || allyDead.IsDead(a, ally.Object.Name)) continue;
            seeingAllies[allies] = a;
            allyHeads[allies++] = ally.Position + Vector3.UnitY * 1.6f;
        }
        for (int f = 1; f <= foesNum; f++)
        {
            var foe = foesTf[f];
            if (foe == null || foe.Object.IsDestroyed || foeDead.IsDead(f, foe.Object.Name)) continue;
            seeingFoes[foes] = f;
            foeHeads[foes++] = foe.Position + Vector3.UnitY * 1.6f;
        }
        Sight.BlockedGrid(World, foeHeads.AsSpan(0, foes), allyHeads.AsSpan(0, allies), GameLayers.LevelMask, linesBlocked);
        for (int i = 0; i < allies; i++)
        {
            int a = seeingAllies[i];
            if (DrawsSightLines) AddCross(alliesTf[a]!.Position, new Vector3(0, 1, 0));
            for (int j = 0; j < foes; j++) ApplySight(a, seeingFoes[j], foeHeads[j], allyHeads[i], linesBlocked[j * allies + i]);
        }
    }

    private static bool DrawsSightLines => Setting.isDemo && Setting.isDebug;

    // One tested pair: a clear line sets its key; the developer view draws allied soldier 3's lines.
    private void ApplySight(int a, int f, Vector3 foeHead, Vector3 allyHead, bool blocked)
    {
        if (!blocked) lineOfFire.Set(PairSlot(a, f), true);
        if (!DrawsSightLines || a != 3) return;
        if (blocked)
        {
            AddLine(foeHead, allyHead, new Vector3(1, 1, 0));
            AddCross(foesTf[f]!.Position, new Vector3(1, 1, 0));
        }
        else AddLine(foeHead, allyHead, new Vector3(1, 0, 0));
    }

    private SceneObject SpawnBot(string name, string tag, out Transform? tf)
    {
        var bot = World.Instantiate(playerObj);
        bot.Name = name;
        ResetSoldierKeys(name, withLook: true);
        tf = bot.Transform;
        var pc = bot.GetComponent<PlayerController>();
        if (pc != null) pc.isMine = false;
        bot.Tag = tag;
        return bot;
    }

    private static void ResetSoldierKeys(string name, bool withLook)
    {
        offlineScore[RegistryKeys.Kill(name)] = 0;
        offlineScore[RegistryKeys.Death(name)] = 0;
        lineOfFire[RegistryKeys.Dead(name)] = false;
        if (withLook) lookPos[name] = Vector3.Zero;
    }

    private static NavAgent? AgentOf(Transform? soldier) => soldier?.Parent?.Object.GetComponent<NavAgent>();

    // The eight horizontal look rays' directions, 45 degrees apart from +Z: the same every scan, so made once.
    private static readonly Vector3[] LookDirections = MakeLookDirections();

    private static Vector3[] MakeLookDirections()
    {
        var dirs = new Vector3[8];
        for (int k = 0; k < dirs.Length; k++) dirs[k] = Vector3.Transform(Vector3.UnitZ, Rotation.AngleAxis(45f * k, Vector3.UnitY));
        return dirs;
    }

    // What each side's bots' look rays met, for bots that have not moved since.
    private LookRayMemo allyLooks = new(), foeLooks = new();

    // A look scan between its start and its end: the bot, where it stood, which of its eight rays it uses and which of
    // those are cast (the rest are read back from the memo), and where its cast rays sit among the rays to cast.
    private struct LookScanPending
    {
        public Transform Bot;
        public int N;
        public bool IsAlly;
        public Vector3 Feet, Velocity;
        public byte Used, Cast;
        public int FirstRay;
    }

    private LookScanPending[] pendingScans = [];
    private int pendingCount, rayCount;
    private Vector3[] rayOrigins = [], rayDirections = [], rayPoints = [];
    private bool[] rayStruck = [];

    // The eight horizontal look rays of one bot; the farthest hit becomes its look position. A scan starts by choosing
    // its rays (reading back from the memo those cast before from the same head) and ends, in FinishLookScans, once
    // the others are cast: several scans may start before they all end together.
    private void BeginLookScan(Transform? bot, NavAgent? agent, bool isAlly, int n)
    {
        if (bot == null || bot.Object.IsDestroyed) return;
        Vector3 feet = bot.Position;
        Vector3 head = feet + Vector3.UnitY * 1.6f;
        Vector3 velocity = agent?.Velocity ?? Vector3.Zero;
        bool standing = velocity.Length() < 1f;
        float parentYaw = standing ? 0f : bot.Parent?.EulerAngles.Y ?? bot.EulerAngles.Y;
        var memo = isAlly ? allyLooks : foeLooks;
        memo.Begin(n, head, Sight.CastVersion(World, GameLayers.LevelMask));
        if (pendingCount == pendingScans.Length) Array.Resize(ref pendingScans, System.Math.Max(16, pendingCount * 2));
        ref var scan = ref pendingScans[pendingCount++];
        scan = new LookScanPending { Bot = bot, N = n, IsAlly = isAlly, Feet = feet, Velocity = velocity, FirstRay = rayCount };
        for (int k = 0; k < LookRayMemo.Rays; k++)
        {
            float yaw = 45f * k;
            bool use = standing || MathF.Abs(MathX.DeltaAngle(yaw, parentYaw)) < 160f;
            if (!use) continue;
            scan.Used |= (byte)(1 << k);
            if (memo.TryGet(n, k, out _, out _)) continue;
            scan.Cast |= (byte)(1 << k);
            if (rayCount == rayOrigins.Length) GrowRays();
            rayOrigins[rayCount] = head;
            rayDirections[rayCount++] = LookDirections[k];
        }
    }

    private void GrowRays()
    {
        int size = System.Math.Max(64, rayOrigins.Length * 2);
        Array.Resize(ref rayOrigins, size);
        Array.Resize(ref rayDirections, size);
        Array.Resize(ref rayPoints, size);
        Array.Resize(ref rayStruck, size);
    }

    // Casts the started scans' rays, then ends each scan in the order they started.
    private void FinishLookScans()
    {
        Sight.RayEach(World, rayOrigins.AsSpan(0, rayCount), rayDirections.AsSpan(0, rayCount), 1000f, GameLayers.LevelMask,
            rayStruck.AsSpan(0, rayCount), rayPoints.AsSpan(0, rayCount));
        for (int i = 0; i < pendingCount; i++)
        {
            FinishLookScan(ref pendingScans[i]);
            pendingScans[i].Bot = null!;
        }
        pendingCount = 0;
        rayCount = 0;
    }

    private void FinishLookScan(ref LookScanPending scan)
    {
        var bot = scan.Bot;
        int n = scan.N;
        string name = bot.Object.Name;
        float maxDist = 0f;
        // Nothing reads the look position during the scan: it is written once, at the end.
        Vector3 farthest = Vector3.Zero;
        bool debugBot = Setting.isDemo && Setting.isDebug && scan.IsAlly && n == 3;
        Vector3 feet = scan.Feet;
        Vector3 head = feet + Vector3.UnitY * 1.6f;
        var memo = scan.IsAlly ? allyLooks : foeLooks;
        int ray = scan.FirstRay;
        for (int k = 0; k < LookRayMemo.Rays; k++)
        {
            if (debugBot) AddLine(feet, feet + scan.Velocity, Vector3.Zero);
            if ((scan.Used & (1 << k)) == 0) continue;
            bool struck;
            Vector3 hit;
            if ((scan.Cast & (1 << k)) != 0)
            {
                struck = rayStruck[ray];
                hit = rayPoints[ray++];
                memo.Store(n, k, struck, hit);
            }
            else memo.TryGet(n, k, out struck, out hit);
            if (!struck) continue;
            float d = Vector3.Distance(hit, feet);
            if (debugBot)
            {
                float c = MathX.Clamp01(d / System.Math.Clamp(lastMaxDist, 0.001f, 1000f));
                AddLine(head, hit, new Vector3(1, 1 - c, 1));
            }
            if (d > maxDist)
            {
                maxDist = d;
                farthest = hit;
            }
        }
        lookPos[name] = farthest;
        if (Setting.isDemo && Setting.isDebug)
        {
            AddLine(bot.Position, bot.Position + bot.Right + bot.Forward, new Vector3(0, 0, 1));
            AddLine(bot.Position, bot.Position - bot.Right + bot.Forward, new Vector3(0, 0, 1));
        }
        if (debugBot)
        {
            lastMaxDist = maxDist;
            var pc = bot.Object.GetComponent<PlayerController>();
            if (pc != null) debugStatistics = BotStatistics(pc);
            DebugTextWidget.Write(debugText, debugStatistics);
        }
    }

    /// <summary>The developer statistics text of a bot from its fields and the primary-weapon tables.</summary>
    public static string BotStatistics(PlayerController pc)
    {
        int w = pc.botWep;
        return "hp:" + G(pc.hp) + "\nskill:8\nweapon:" + Setting.equipmentName0[w]
            + "\n  damage:" + G(Setting.equipmentDamage0[w])
            + "\n  hipAccuracy:" + G(10f - Setting.equipmentMinHipAccuracy0[w])
            + "\n  accuracy:" + G(10f - Setting.equipmentMinAccuracy0[w])
            + "\n  spread:" + G(Setting.equipmentPerAccuracy0[w])
            + "\n  recoil:" + G(Setting.equipmentRecCam0[w])
            + "\n  rate:" + ((int)MathF.Ceiling(60f / Setting.equipmentFireRate0[w])).ToString(CultureInfo.InvariantCulture)
            + "\n  magazine:" + pc.botMag.ToString(CultureInfo.InvariantCulture) + "/" + Setting.equipmentMagSize0[w].ToString(CultureInfo.InvariantCulture) + "\n";
    }

    /// <summary>A float with at most 7 significant digits and no trailing zeros.</summary>
    public static string G(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    private void AddLine(Vector3 a, Vector3 b, Vector3 rgb) => DemoCamera.Current(World)?.AddLine(a, b, rgb);

    private void AddCross(Vector3 p, Vector3 rgb)
    {
        Vector3 r = Vector3.UnitX * 0.7f, w = Vector3.UnitZ * 0.7f;
        AddLine(p + r - w / 2, p + r + w, rgb);
        AddLine(p - r + w / 2, p - r - w, rgb);
        AddLine(p + w - r / 2, p + w + r, rgb);
        AddLine(p - w + r / 2, p - w - r, rgb);
    }
}
