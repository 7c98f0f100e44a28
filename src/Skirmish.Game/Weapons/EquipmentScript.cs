using System.Collections;
using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;
using Skirmish.Engine.Rendering;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Weapons;

/// <summary>
/// The first-person weapon model: the cartridges in the magazine and the reserve, the reload with its clips and
/// sounds, the slide, the muzzle flash, aiming down the sights and the refill from ammunition boxes. The fire logic
/// of the soldier decides when a shot leaves; this only spends the cartridge and shows it.
/// </summary>
public sealed class EquipmentScript : Behaviour
{
    public const string ClipDraw = "draw";
    public const string ClipReload = "reload";
    public const string ClipTacticalReload = "tacticalReload";
    public const string ClipFire = "fire";

    /// <summary>Name of the cocking clip that plays at the weapon's own pitch.</summary>
    public const string CockClipName = "cock";

    /// <summary>Field of view from the hip.</summary>
    public const float HipFov = 60f;

    /// <summary>Reserve cartridges one refill adds.</summary>
    public const int RefillCartridges = 25;

    // Open range of the sway pivot's x in which the reticle shows (the pivot rests at 0.0282).
    public const float ReticleMinX = 0.022f, ReticleMaxX = 0.034f;

    public int equipId = -1;
    public int equipmentId;
    public AudioClip? reloadSound, cockingSound;
    public float reloadSoundDelay = 0.25f;
    public float reloadSoundDelayCock = 2f;
    public Transform? mzlFlsPoint;
    public bool isTacEmpReloadSameAnm;
    public bool isPlayFireAnm;
    public bool isPlayBoltAction;
    public float reloadAnmSpeed = 1f;
    public float anmSpeed = 1f;
    public Transform? slide;
    public Vector3 slideBackPos;
    public Vector3 defSlidePos;
    public ClipPlayer? anm;
    public AudioSource? aud;
    public Camera? cam;
    public float adsFov = 40f;
    public Vector3 adsPos;
    public Transform? equipmentAxis;
    public Transform? equipmentAxis2;
    public SceneObject? reticle;
    public bool isAds;
    public SceneObject? gunObj;
    public int magAndCamber;
    public int amo;
    public int defMagAndCamber;
    public int defAmo;
    public string? name;
    public bool isReloading;
    public int flush;
    public PlayerController? pc;
    public float dt;
    public bool isReleaseSlide = true;
    public float step;

    /// <summary>Fits the model to a slot and row; the first call loads the counts, every call plays "draw".</summary>
    public void Initialize(int newEquipId, int newEquipmentId)
    {
        equipmentId = newEquipmentId;
        if (equipId == -1)
        {
            equipId = newEquipId;
            anm = Object.GetComponent<ClipPlayer>();
            aud = Object.GetComponent<AudioSource>();
            if (anm != null)
            {
                if (anm[ClipTacticalReload] is { } tac) tac.Speed = reloadAnmSpeed;
                if (anm[ClipReload] is { } rel) rel.Speed = reloadAnmSpeed;
                if (isPlayFireAnm && anm[ClipFire] is { } fire) fire.Speed = anmSpeed;
            }
            if (equipId == 0)
            {
                defMagAndCamber = magAndCamber = Setting.equipmentMagSize0[equipmentId] + 1;
                defAmo = amo = Setting.equipmentAmoSize0[equipmentId];
                name = Setting.equipmentName0[equipmentId];
            }
            else if (equipId == 1)
            {
                defMagAndCamber = magAndCamber = Setting.equipmentMagSize1[equipmentId] + 1;
                defAmo = amo = Setting.equipmentAmoSize1[equipmentId];
                name = Setting.equipmentName1[equipmentId];
            }
            if (slide != null)
            {
                defSlidePos = slide.LocalPosition;
                step = 0f;
            }
        }
        anm?.Play(ClipDraw);
        RefreshHud();
        Setting.UpdateEquipmentNameText(name ?? "");
    }

    /// <summary>Spends one cartridge and shows the shot: flash, clip, bolt sound, slide. An empty magazine only refreshes the HUD.</summary>
    public void Fire()
    {
        if (magAndCamber == 0)
        {
            RefreshHud();
            return;
        }
        magAndCamber--;
        if (Setting.mzlFls is { } flash && mzlFlsPoint != null)
        {
            var e = mzlFlsPoint.EulerAngles;
            flash.EulerAngles = new Vector3(e.X, e.Y, World.Random.Range(0f, 360f));
        }
        flush = dt < 0.03f && dt > 0f ? (int)MathF.Round(0.03f / dt) : 1;
        if (isPlayFireAnm) anm?.CrossFade(ClipFire, 0.05f);
        if (isPlayBoltAction && cockingSound != null) aud?.PlayOneShot(cockingSound, 0.7f);
        if (slide != null)
        {
            slide.LocalPosition = slideBackPos;
            step = 0f;
            if (magAndCamber == 0) isReleaseSlide = false;
        }
        RefreshHud();
    }

    protected override void OnFrame()
    {
        if (flush > 0)
        {
            flush--;
            ShowFlash(true);
        }
        else ShowFlash(false);
    }

    private static void ShowFlash(bool shown)
    {
        var flash = Setting.mzlFls;
        if (flash != null && !flash.Object.IsDestroyed && flash.Object.ActiveSelf != shown) flash.Object.SetActive(shown);
    }

    protected override void OnAfterFrame()
    {
        dt = World.Time.DeltaTime;
        if (Setting.mzlFls is { } flash && !flash.Object.IsDestroyed && mzlFlsPoint != null) flash.Position = mzlFlsPoint.Position;
        if (cam != null) cam.FieldOfView = MathX.Lerp(cam.FieldOfView, isAds ? adsFov : DesktopSettings.fieldOfView, dt * 15f);
        if (equipmentAxis != null) equipmentAxis.LocalPosition = MathX.Lerp(equipmentAxis.LocalPosition, isAds ? adsPos : Vector3.Zero, dt * 15f);
        if (reticle != null)
        {
            float x = equipmentAxis2?.LocalPosition.X ?? 0f;
            bool show = isAds && x > ReticleMinX && x < ReticleMaxX;
            if (reticle.ActiveSelf != show) reticle.SetActive(show);
        }
        if (slide != null && isReleaseSlide)
        {
            step += dt;
            slide.LocalPosition = MathX.Lerp(slide.LocalPosition, defSlidePos, step);
        }
    }

    /// <summary>Starts or ends aiming down the sights; a scoped weapon hides its gun and shows the scope overlay.</summary>
    public void ADS(bool newIsAds)
    {
        isAds = newIsAds;
        if (gunObj == null) return;
        gunObj.SetActive(!newIsAds);
        Setting.ScopeView(newIsAds);
    }

    /// <summary>True while the named clip plays on this model.</summary>
    public bool IsPlaying(string clip) => anm != null && anm.IsPlaying(clip);

    /// <summary>Whether a reload request would start now (the routine's guard).</summary>
    public bool CanReload =>
        !Setting.isGameEnded && !(pc?.isSwitching ?? false) && !IsPlaying(ClipReload) && !IsPlaying(ClipFire)
        && !isReloading && magAndCamber != defMagAndCamber && amo > 0;

    /// <summary>
    /// The reload routine, started by its name "Reload": tactical with cartridges left, empty otherwise. Its body is
    /// kept from one reload to the next (a new one only while the last still runs).
    /// </summary>
    public IEnumerator Reload()
    {
        if (reload is not { IsBusy: false }) reload = new ReloadRoutine(this);
        return reload.Start();
    }

    /// <summary>Starts a reload in a handle kept for it, so that a reload in the middle of a match makes nothing.</summary>
    public void StartReload() => StartRoutine(Reload(), ref reloadHandle);

    private ReloadRoutine? reload;
    private Routine? reloadHandle;

    /// <summary>Makes the bodies and handles of the weapon's routines now (as its soldier spawns), not at its first reload.</summary>
    public void MakeRoutines()
    {
        reload ??= new ReloadRoutine(this);
        reloadSounds ??= new ReloadSoundRoutine(this);
        supplySound ??= new SupplySoundRoutine(this);
        reloadHandle ??= NewRoutineHandle();
        reloadSoundsHandle ??= NewRoutineHandle();
        supplySoundHandle ??= NewRoutineHandle();
    }

    private sealed class ReloadRoutine(EquipmentScript gun) : ReusableRoutine
    {
        private const int Start0 = 0, TacticalDone = 1, TacticalEnd = 2, EmptySlide = 3, EmptyBullets = 4;
        private float length, speed;

        public IEnumerator Start() => Begin();

        protected override bool Step()
        {
            switch (Stage)
            {
                case Start0:
                    if (!gun.CanReload) return false;
                    gun.ADS(false);
                    gun.isReloading = true;
                    speed = gun.reloadAnmSpeed > 0f ? gun.reloadAnmSpeed : 1f;
                    if (gun.magAndCamber > 0)
                    {
                        gun.StartReloadSound(true);
                        string clip = gun.isTacEmpReloadSameAnm ? ClipReload : ClipTacticalReload;
                        gun.anm?.Play(clip);
                        length = gun.ClipLength(clip);
                        return WaitShare(0.9f, TacticalDone);
                    }
                    gun.anm?.Play(ClipReload);
                    gun.StartReloadSound(false);
                    length = gun.ClipLength(ClipReload);
                    return WaitShare(0.7f, EmptySlide);
                case TacticalDone:
                    gun.SetBullets(true);
                    return WaitShare(0.1f, TacticalEnd);
                case EmptySlide:
                    if (gun.slide != null) gun.isReleaseSlide = true;
                    return WaitShare(0.2f, EmptyBullets);
                case EmptyBullets:
                    gun.SetBullets(false);
                    return WaitShare(0.1f, TacticalEnd);
                default:
                    if (gun.pc != null) gun.pc.currentAcc = 0f;
                    return false;
            }
        }

        // A share of the clip's length, at the reload's speed, then the next stage.
        private bool WaitShare(float share, int next)
        {
            Current = Wait.Seconds(share * length / speed);
            Stage = next;
            return true;
        }
    }

    private float ClipLength(string clip) => anm?[clip]?.Length ?? 1f;

    /// <summary>Moves cartridges from the reserve into the weapon; an empty reload leaves the chamber empty.</summary>
    public void SetBullets(bool isTactical)
    {
        int c = defMagAndCamber;
        if (isTactical)
        {
            amo = amo + magAndCamber - c;
            magAndCamber = System.Math.Clamp(c + System.Math.Clamp(amo, -c, 0), 0, c);
        }
        else
        {
            amo = amo - c + 1;
            magAndCamber = System.Math.Clamp(c + System.Math.Clamp(amo, -c, 0) - 1, 0, c - 1);
        }
        isReloading = false;
        if (amo < 0) amo = 0;
        RefreshHud();
    }

    /// <summary>The reload sounds: the magazine, and for an empty reload the cocking after it.</summary>
    public IEnumerator PlaySound(bool isTactical)
    {
        if (reloadSounds is not { IsBusy: false }) reloadSounds = new ReloadSoundRoutine(this);
        return reloadSounds.Start(isTactical);
    }

    private void StartReloadSound(bool isTactical) => StartRoutine(PlaySound(isTactical), ref reloadSoundsHandle);

    private ReloadSoundRoutine? reloadSounds;
    private Routine? reloadSoundsHandle;

    private sealed class ReloadSoundRoutine(EquipmentScript gun) : ReusableRoutine
    {
        private const int Delay = 0, Magazine = 1, Cocked = 2;
        private bool tactical;
        private float pitch;

        public IEnumerator Start(bool isTactical)
        {
            tactical = isTactical;
            return Begin();
        }

        protected override bool Step()
        {
            var aud = gun.aud;
            switch (Stage)
            {
                case Delay:
                    Current = Wait.Seconds(gun.reloadSoundDelay);
                    Stage = Magazine;
                    return true;
                case Magazine:
                    if (gun.reloadSound != null) aud?.PlayOneShot(gun.reloadSound, 0.7f);
                    Current = Wait.Seconds(gun.reloadSoundDelayCock);
                    Stage = Cocked;
                    return true;
                case Cocked:
                    if (tactical || aud == null || gun.cockingSound == null) return false;
                    pitch = aud.Pitch;
                    if (gun.cockingSound.Name != CockClipName) aud.Pitch = 1f;
                    aud.PlayOneShot(gun.cockingSound, 0.7f);
                    Current = Wait.Seconds(gun.cockingSound.Length);
                    Stage = Cocked + 1;
                    return true;
                default:
                    if (aud != null) aud.Pitch = pitch;
                    return false;
            }
        }
    }

    /// <summary>Adds 25 reserve cartridges up to the full reserve, with the refill sound; a full reserve does nothing.</summary>
    public void SupplyAmmo()
    {
        if (amo == defAmo) return;
        amo = System.Math.Clamp(amo + RefillCartridges, 0, defAmo);
        RefreshHud();
        StartRoutine(PlaySupplySound(), ref supplySoundHandle);
    }

    /// <summary>The refill sound: the magazine clip for 0.7 s.</summary>
    public IEnumerator PlaySupplySound()
    {
        if (supplySound is not { IsBusy: false }) supplySound = new SupplySoundRoutine(this);
        return supplySound.Start();
    }

    private SupplySoundRoutine? supplySound;
    private Routine? supplySoundHandle;

    private sealed class SupplySoundRoutine(EquipmentScript gun) : ReusableRoutine
    {
        public IEnumerator Start() => Begin();

        protected override bool Step()
        {
            var aud = gun.aud;
            if (aud == null) return false;
            if (Stage == 0)
            {
                aud.Clip = gun.reloadSound;
                aud.Play();
                Current = Wait.Seconds(0.7f);
                Stage = 1;
                return true;
            }
            aud.Stop();
            return false;
        }
    }

    /// <summary>Full magazine and chamber, full reserve (respawn).</summary>
    public void ResetAmmo()
    {
        magAndCamber = defMagAndCamber;
        amo = defAmo;
        RefreshHud();
    }

    private void RefreshHud() => Setting.UpdateAmoText(magAndCamber, defMagAndCamber, amo);
}
