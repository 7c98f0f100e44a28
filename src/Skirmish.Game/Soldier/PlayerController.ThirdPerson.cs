using System.Collections;
using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Soldier;

// The third person: every soldier seen from outside (bots and remote players) moves, aims and shoots here.
public sealed partial class PlayerController
{
    public const string ClipIdle = "soldier@rifleFreeIdle";
    public const string ClipSprint = "soldier@rifleSprint";
    public const string ClipRun0 = "soldier@rifleRunFree0";
    public const string ClipRun45 = "soldier@rifleRunFree45";
    public const string ClipRun90 = "soldier@rifleRunFree90";
    public const string ClipRun270 = "soldier@rifleRunFree270";
    public const string ClipRun315 = "soldier@rifleRunFree315";
    public const string ClipFire = "soldier@rifleFreeFire";
    public const string ClipThrow = "soldier@rifleFreeThrow";
    public const string HandGunSuffix = "HandGun";

    // The directional running clips by sector centre (degrees), tried in this order; m = −1 plays backwards.
    private static readonly (float centre, string clip, float m)[] runSectors =
    {
        (180f, ClipRun0, 1f), (135f, ClipRun315, 1f), (90f, ClipRun270, 1f), (-135f, ClipRun45, 1f),
        (-90f, ClipRun90, 1f), (45f, ClipRun45, -1f), (-45f, ClipRun315, -1f), (0f, ClipRun0, -1f),
    };

    // The two fixed spine poses the aim blends between (x, y, z, w).
    private static readonly Quaternion spinePoseLow = new(0.2f, -0.2f, 0.2f, -0.9f);
    private static readonly Quaternion spinePoseHigh = new(-0.8f, -0.3f, -0.1f, -0.6f);

    // The handgun names of clips, made once for every soldier.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> handGunNames = new();

    /// <summary>Every frame, for every soldier not controlled here.</summary>
    private void TpsUpdate()
    {
        dt = World.Time.DeltaTime;
        framePerSecond = dt > 0f ? (int)(1f / dt) : 0;
        if (hp <= 0f) return;

        if (FollowsStream) RemoteSmoothing();
        else
        {
            BotSightTimers();
            if (lastDamageTimer < 10f) lastDamageTimer += dt;
            else if (hp < 100f) hp = MathF.Min(100f, hp + 5f * dt);
        }

        Vector3 pos = Transform.Position;
        Vector2 v = oldPos - new Vector2(pos.X, pos.Z);
        oldPos = new Vector2(pos.X, pos.Z);
        float s = dt > 0f ? v.Length() * 0.333f / dt : 0f;
        float heading = MathF.Atan2(v.X, v.Y);

        int cap = framePerSecond / 4;
        sprintWeight = System.Math.Clamp(sprintWeight - 1, 0, cap);
        walkWeight = System.Math.Clamp(walkWeight - 1, 0, cap);
        idleWeight = System.Math.Clamp(idleWeight - 1, 0, cap);
        float absS = MathF.Abs(s);
        if (absS <= 0.2f) idleWeight += 2;
        else if (absS > 1.35f) sprintWeight += 2;
        else walkWeight += 2;

        var (clip, m, q) = ChooseClip(heading, Transform.EulerAngles.Y, s);
        if (equipId == 1) clip = HandGun(clip);
        if (anm != null)
        {
            var state = anm[clip];
            if (state != null) state.Speed = System.Math.Clamp(m * q, -1.25f, 1.25f);
            anm.CrossFade(clip, 0.2f);
        }

        fromTpsCamAng.Y = MathX.Lerp(fromTpsCamAng.Y, toTpsCamAng.Y, dt * 6f);
        float blendTarget = sprintWeight < idleWeight + walkWeight ? equipmentOffsetAng + (fromTpsCamAng.Y + 60f) / 120f : 0.5f;
        toAng = MathX.Lerp(toAng, blendTarget, dt * 7f);

        if (NetworkRole.IsConnected && isTpsFiring) TpsFire(null);

        if (tpsAxis != null) tpsAxis.LocalEulerAngles = new Vector3(0f, -lookHor, 0f);
        if (spn != null && spnAxis != null)
        {
            var turn = Rotation.AngleAxis(lookHor + (spnAxis.EulerAngles.Y - 40f), Vector3.UnitY);
            var pose = Quaternion.Normalize(Quaternion.Lerp(spinePoseLow, spinePoseHigh, MathX.Clamp01(toAng)));
            spn.Rotation = turn * pose;
        }
    }

    // The locomotion clip from the votes and the direction of travel; lookHor follows the matched sector.
    private (string clip, float m, float q) ChooseClip(float heading, float yaw, float s)
    {
        if (idleWeight >= walkWeight + sprintWeight) return (ClipIdle, 1f, s);
        if (walkWeight > sprintWeight || isTpsFiring)
        {
            float d = heading * 180f / 3.1415927f - yaw;
            foreach (var (centre, clip, m) in runSectors)
            {
                float diff = MathX.DeltaAngle(d, centre);
                if (MathF.Abs(diff) < 22.5f)
                {
                    lookHor = MathX.LerpAngle(lookHor, centre - d, dt * 8f);
                    return (clip, m, s);
                }
            }
            return (ClipRun0, 1f, s);
        }
        return (ClipSprint, 1f, 0.8f);
    }

    private static string HandGun(string clip) => handGunNames.GetOrAdd(clip, static c => c + HandGunSuffix);

    /// <summary>A third-person shot: rate and magazine, effects, and for a bot the hit chance and the damage record.</summary>
    public void TpsFire(Transform? targetTf)
    {
        if (Now < nextFire || botMag < 1) return;
        // Offline every bot, online a bot of this device: the shot's outcome is decided here.
        bool decides = !NetworkRole.IsConnected || isOnlineBot;
        if (decides)
        {
            botMag--;
            if (botMag == 0 && !isBotReloading) StartBotReloadRoutine();
        }
        nextFire = Now + fireRate;
        // One overlay at a time: while one plays, a request would end at once, so none is made.
        if (idleWeight > walkWeight + sprintWeight && spn1 != null && !isMixing)
            StartAnimationMix(equipId == 1 ? HandGun(ClipFire) : ClipFire, spn1);
        if (Setting.isDebug) Log.Info("tpsforesound" + dmg);
        if (fireSfx != null) audio?.PlayOneShot(fireSfx, 0.05f);
        if (Object.ActiveInHierarchy) TpsMuzzleFlash();
        if (!decides) return;
        lastBotShot = Now;

        MainMenu.lastFiredTime = 1f;
        MainMenu.lastFiredPosition[Object.Tag == Tags.TeamA ? 0 : 1] = Transform.Position;
        if (targetTf == null) return;

        float d = Vector3.Distance(targetTf.Position, Transform.Position);
        float u = World.Random.Value();
        if (u < BotRules.HitChance(mySkill, d, minHipAcc, minAcc))
        {
            float u2 = World.Random.Value();
            var toTarget = targetTf.Position - Transform.Position;
            var dir = toTarget.LengthSquared() > 0f ? Vector3.Normalize(toTarget) : Vector3.UnitZ;
            SendDamage(targetTf.Object, dmg * System.Math.Clamp(u2, mySkill * 0.05f, 1f), isOnlineBot ? NetworkViewId : myNumber, dir, -1f);
        }
    }

    /// <summary>Shows one pooled third-person muzzle flash at the weapon's muzzle (the flash hides itself).</summary>
    private void TpsMuzzleFlash()
    {
        if (tpsMzlFlsFxTf.Length == 0 || tpsEquipmentMzlFls == null) return;
        tpsMzlFlsNum = (tpsMzlFlsNum + 1) % tpsMzlFlsFxTf.Length;
        var fx = tpsMzlFlsFxTf[tpsMzlFlsNum];
        fx.SetPositionAndRotation(tpsEquipmentMzlFls.Position, tpsEquipmentMzlFls.Rotation);
        fx.Object.SetActive(true);
    }

    // The overlay's body and handle, kept from one overlay to the next: a bot fires it on many shots. A throw's
    // overlay often starts while a shot's still runs: the spare body and handle take it, and the two take turns.
    private MixOverlay? mixOverlay, spareMixOverlay;
    private Routine? mixOverlayRoutine, spareMixOverlayRoutine;

    /// <summary>Starts an upper-body overlay clip on layer 5 confined to a bone; one at a time.</summary>
    private void StartAnimationMix(string mixAnm, Transform mixTf)
    {
        TakeTurns(ref mixOverlay, ref spareMixOverlay, ref mixOverlayRoutine, ref spareMixOverlayRoutine);
        if (mixOverlay is not { IsBusy: false }) mixOverlay = new MixOverlay(this);
        StartRoutine(mixOverlay.Start(mixAnm, mixTf), ref mixOverlayRoutine);
    }

    /// <summary>The overlay routine: confine the clip, cross-fade to it every frame for its length, then let go.</summary>
    private sealed class MixOverlay(PlayerController pc) : ReusableRoutine
    {
        private string mixAnm = "";
        private Transform? mixTf;
        private ClipState? state;
        private float t;

        public IEnumerator Start(string anim, Transform bone)
        {
            mixAnm = anim;
            mixTf = bone;
            state = null;
            return Begin();
        }

        protected override bool Step()
        {
            if (Stage == 0)
            {
                if (pc.isMixing || pc.anm == null) return false;
                state = pc.anm[mixAnm];
                if (state == null) return false;
                pc.isMixing = true;
                state.Layer = 5;
                state.AddMixingBone(mixTf!);
                t = 0f;
                Stage = 1;
            }
            if (t < state!.Length)
            {
                pc.anm!.CrossFade(mixAnm, 0.2f);
                t += pc.dt;
                return true;
            }
            pc.anm!.Stop(mixAnm);
            state.ClearMixing();
            pc.isMixing = false;
            return false;
        }
    }
}
