using System.Collections;
using System.Globalization;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Controls;

namespace Skirmish.Game.Settings;

// The settings screens: first-run profile values, rank and experience, aim sensitivity, graphics quality, the
// statistics panel, the loadout screen with its spread-pattern preview, the layout editor's entry and the developer
// controls. Widget references are set by the menu scene; every one may be missing (headless runs).
public sealed partial class Setting
{
    /// <summary>Dots of the spread-pattern preview (the longest magazine of the catalogue, plus one).</summary>
    public const int PlotCount = 33;

    /// <summary>Seconds between two dots of the preview.</summary>
    public const float PlotInterval = 0.03f;

    /// <summary>The step <see cref="SetEquip"/> takes as "redraw only".</summary>
    public const int RedrawOnly = -9;

    public const float MinTimeScale = 0.5f, MaxTimeScale = 5f;

    /// <summary>The words for the engine's quality levels 0, 1 and 2 (stored as 1, 2 and 3).</summary>
    public static readonly string[] QualityNames = { "low", "medium", "high" };

    /// <summary>The quality a fresh profile stores: "medium", the engine's level 1.</summary>
    public const int FirstRunQuality = 2;

    /// <summary>The engine's quality level of a stored quality (1..3).</summary>
    public static int EngineQualityLevel(int stored) => stored - 1;

    // The settings object whose loadout screen the class-wide per-frame step drives.
    private static Setting? loadoutScreen;

    /// <summary>Rank from the stored experience, computed at start.</summary>
    public int rank = 1;

    public TextWidget? rankTxt, remExpTxt;

    /// <summary>Its horizontal scale shows the progress within the rank.</summary>
    public WidgetTransform? expBar;

    public TextWidget? sensiText, sensiTextInGame, qualityText, timeScaleTxt;

    public TextWidget? killsText, kdrText, winsText, wlrText, killstreakText, currentStatusText;

    /// <summary>The deaths and losses beside the ratios, so a losing player sees more than zeros.</summary>
    public TextWidget? deathsText, losesText;

    /// <summary>False: offline statistics shown; true: online.</summary>
    public bool currentStatus;

    /// <summary>Holds the current slot label "PRIMARY", "SECONDARY" or "GRENADE".</summary>
    public TextWidget? equipSlot;

    public ImageWidget? equipIcon0, equipIcon1, equipIcon2;
    public ImageWidget? equipIconButton0, equipIconButton1, equipIconButton2;
    public TextWidget? equipName, equipName0, equipName1, equipName2;
    public TextWidget? equipDamage, equipRpm, equipMagazine, equipAccuracyText;

    /// <summary>Parent of the spread-pattern dots.</summary>
    public WidgetTransform? equipAccuracy;

    /// <summary>Template of one dot (a widget with an image).</summary>
    public string plot = "";

    /// <summary>The dot instances, created on first use.</summary>
    public SceneObject[] plots = Array.Empty<SceneObject>();

    /// <summary>Seconds until the loadout screen accepts the next change.</summary>
    public float plottingTimer;

    public ButtonWidget? primaryBtn, secondaryBtn, grenadeBtn;

    /// <summary>Picture lists of the three slots, one per catalogue row.</summary>
    public Texture[] equipmentIcon0 = Array.Empty<Texture>(), equipmentIcon1 = Array.Empty<Texture>(), equipmentIcon2 = Array.Empty<Texture>();

    /// <summary>Root of the main menu's user interface (hidden while the layout editor is open).</summary>
    public SceneObject? mainMenuUiGo;

    /// <summary>Template of the HUD button layout editor.</summary>
    public string buttonPositionSettingUiGo = LayoutEditor.TemplateName;

    /// <summary>True once the start step has run.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Raised after the loadout screen was redrawn (the screen's own decorations follow it).</summary>
    public event Action? LoadoutRedrawn;

    private readonly List<Routine> plotRoutines = new();

    protected override void OnFirstFrame()
    {
        World.Time.TimeScale = 1f;
        plottingTimer = 0f;
        var prefs = World.Prefs;
        InitialiseProfile(prefs);

        int experience = prefs.GetInt(ProfileKeys.Experience);
        Log.Info(experience.ToString(CultureInfo.InvariantCulture));
        rank = RankOf(experience);
        var (progress, span) = RankProgress(experience);
        SetText(rankTxt, Number(rank));
        SetText(remExpTxt, "EXP " + Number(progress) + "/" + Number(span));
        if (expBar != null)
        {
            var s = expBar.LocalScale;
            expBar.LocalScale = new Vector3(span > 0 ? (float)progress / span : 0f, s.Y, s.Z);
        }
        Log.Info("rank = " + rank);

        SetAimSensitivity(0);
        SetQuality(0);
        GetPlayerStatus(false);

        equipment = new[] { prefs.GetInt(ProfileKeys.Equipment0), prefs.GetInt(ProfileKeys.Equipment1), prefs.GetInt(ProfileKeys.Equipment2) };
        loadoutScreen = this;
        for (int s = slotLabels.Length - 1; s >= 0; s--)
        {
            SetText(equipSlot, slotLabels[s]);
            SetEquip(RedrawOnly);
        }
        HudStartStep();
        HasStarted = true;
    }

    /// <summary>The first-person muzzle flash and the HUD's widget references, which the HUD brings.</summary>
    partial void HudStartStep();

    /// <summary>Writes the first-run values when the profile has no "aimSensitivity"; a started profile is never reset.</summary>
    public static bool InitialiseProfile(Engine.Prefs.ProfileStore prefs)
    {
        if (prefs.HasKey(ProfileKeys.AimSensitivity)) return false;
        prefs.SetInt(ProfileKeys.AimSensitivity, 5);
        prefs.SetInt(ProfileKeys.Quality, FirstRunQuality);
        foreach (var prefix in new[] { ProfileKeys.KillsPrefix, ProfileKeys.DeathsPrefix, ProfileKeys.WinsPrefix, ProfileKeys.LosesPrefix })
        {
            prefs.SetInt(ProfileKeys.Stat(prefix, online: true), 0);
            prefs.SetInt(ProfileKeys.Stat(prefix, online: false), 0);
        }
        prefs.SetInt(ProfileKeys.Stat(ProfileKeys.HighestKillstreakPrefix, online: false), 0);
        prefs.SetInt(ProfileKeys.Stat(ProfileKeys.HighestKillstreakPrefix, online: true), 0);
        prefs.SetInt(ProfileKeys.Experience, 0);
        return true;
    }

    /// <summary>Changes the stored aim sensitivity by newVal within 1..10; the look speed is a third of it.</summary>
    public void SetAimSensitivity(int newVal)
    {
        int v = System.Math.Clamp(World.Prefs.GetInt(ProfileKeys.AimSensitivity) + newVal, 1, 10);
        World.Prefs.SetInt(ProfileKeys.AimSensitivity, v);
        sensitivity = v / 3f;
        SetText(sensiText, Number(v));
        SetText(sensiTextInGame, Number(v));
    }

    /// <summary>Changes the stored graphics quality by newVal within 1..3 and applies it (engine levels 0..2).</summary>
    public void SetQuality(int newVal)
    {
        int q = System.Math.Clamp(World.Prefs.GetInt(ProfileKeys.Quality) + newVal, 1, 3);
        World.Prefs.SetInt(ProfileKeys.Quality, q);
        SetText(qualityText, QualityNames[q - 1]);
        World.App.QualityLevel = EngineQualityLevel(q);
    }

    /// <summary>Refills the statistics panel; swap switches between the online and offline figures.</summary>
    public void GetPlayerStatus(bool swap)
    {
        if (swap) currentStatus = !currentStatus;
        var prefs = World.Prefs;
        int k = prefs.GetInt(ProfileKeys.Stat(ProfileKeys.KillsPrefix, currentStatus));
        int d = prefs.GetInt(ProfileKeys.Stat(ProfileKeys.DeathsPrefix, currentStatus));
        int w = prefs.GetInt(ProfileKeys.Stat(ProfileKeys.WinsPrefix, currentStatus));
        int l = prefs.GetInt(ProfileKeys.Stat(ProfileKeys.LosesPrefix, currentStatus));
        SetText(killsText, Number(k));
        SetText(deathsText, Number(d));
        SetText(kdrText, Ratio(k, d));
        SetText(winsText, Number(w));
        SetText(losesText, Number(l));
        SetText(wlrText, Ratio(w, l));
        SetText(killstreakText, Number(prefs.GetInt(ProfileKeys.Stat(ProfileKeys.HighestKillstreakPrefix, currentStatus))));
        SetText(currentStatusText, currentStatus ? "[ONLINE] OFFLINE" : "ONLINE [OFFLINE]");
    }

    /// <summary>a / max(b, 1) rounded up to hundredths, written plainly (10 and 3 give "3.34").</summary>
    public static string Ratio(int a, int b)
    {
        // Whole hundredths in integers, so 7 / 100 does not round up to 0.08 and 2.43 is not written 2.4299998.
        long m = System.Math.Max(b, 1);
        long hundredths = (100L * a + m - 1) / m;
        return (hundredths / 100m).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Chooses the slot the loadout screen edits; refused while the screen is locked.</summary>
    public void SetSlot(string newSlot)
    {
        if (plottingTimer > 0f) return;
        SetText(equipSlot, newSlot);
    }

    /// <summary>The slot number of a label, or −1.</summary>
    public static int SlotOf(string? label) => label == null ? -1 : Array.IndexOf(slotLabels, label);

    /// <summary>
    /// Moves the current slot's choice by newEquip rows (−9 only redraws) and redraws the loadout screen with its
    /// spread preview; an unlocked choice is stored. Refused while the screen is locked, except the redraw.
    /// </summary>
    public void SetEquip(int newEquip)
    {
        if (newEquip != RedrawOnly && plottingTimer > 0f) return;
        int step = newEquip == RedrawOnly ? 0 : newEquip;
        EnsurePlots();
        foreach (var r in plotRoutines) r.Stop();
        plotRoutines.Clear();
        foreach (var p in plots) if (!p.IsDestroyed) p.SetActive(false);

        int s = SlotOf(equipSlot?.Text);
        if (s < 0)
        {
            plottingTimer = PlotCount * PlotInterval;
            LoadoutRedrawn?.Invoke();
            return;
        }
        int row = equipment[s] = System.Math.Clamp(equipment[s] + step, 0, RowCount(s) - 1);

        var bigIcons = new[] { equipIcon0, equipIcon1, equipIcon2 };
        var pictures = IconsOf(s);
        for (int i = 0; i < bigIcons.Length; i++)
            if (bigIcons[i] != null) bigIcons[i]!.Enabled = i == s;
        if (bigIcons[s] != null && row < pictures.Length) bigIcons[s]!.Texture = pictures[row];

        bool unlocked = IsUnlocked(s, row, rank);
        string name = unlocked ? EquipmentName(s, row) : LockText(World.Screen.Height, RankNeeded(s, row), equipName?.Object.GetComponentInParent<Canvas>()?.Scale ?? 1f);
        SetText(equipName, name);
        SetText(NameOf(s), name);

        int dots = PlotCount;
        if (s == 2)
        {
            SetText(equipDamage, equipmentDamage2[row].ToString(CultureInfo.InvariantCulture));
            SetText(equipRpm, "- - -");
            SetText(equipMagazine, Number(equipmentMagSize2[row]));
            SetText(equipAccuracyText, "- - -");
        }
        else
        {
            float damage = s == 0 ? equipmentDamage0[row] : equipmentDamage1[row];
            float fireRate = s == 0 ? equipmentFireRate0[row] : equipmentFireRate1[row];
            int mag = s == 0 ? equipmentMagSize0[row] : equipmentMagSize1[row];
            float minAcc = s == 0 ? equipmentMinAccuracy0[row] : equipmentMinAccuracy1[row];
            float perAcc = s == 0 ? equipmentPerAccuracy0[row] : equipmentPerAccuracy1[row];
            float kick = s == 0 ? equipmentRecCam0[row] : equipmentRecCam1[row];
            SetText(equipDamage, damage.ToString(CultureInfo.InvariantCulture));
            SetText(equipRpm, Number(RoundsPerMinute(fireRate)));
            SetText(equipMagazine, Number(mag) + " + 1");
            SetText(equipAccuracyText, "SCORE : " + Number(AccuracyScore(minAcc, perAcc)));
            PlotSpread(s, mag, minAcc, perAcc, kick, fireRate);
            dots = mag;
        }

        if (unlocked) World.Prefs.SetInt(ProfileKeys.Equipment(s), row);
        var button = s == 0 ? equipIconButton0 : s == 1 ? equipIconButton1 : equipIconButton2;
        if (button != null && row < pictures.Length) button.Texture = pictures[row];
        plottingTimer = dots * PlotInterval;
        LoadoutRedrawn?.Invoke();
    }

    /// <summary>
    /// The name shown for a locked row: red, a 28th of the screen height in pixels, written in the units of the text's
    /// canvas (pixelsPerUnit of them to a unit), so a canvas scaled down for a small window does not shrink it further.
    /// </summary>
    public static string LockText(int screenHeight, int rankNeeded, float pixelsPerUnit = 1f)
    {
        int size = screenHeight / 28;
        if (pixelsPerUnit > 0f && pixelsPerUnit != 1f) size = (int)MathF.Round(size / pixelsPerUnit);
        return "<size=" + Number(size) + "><color=#ff0000>Unlock At Rank " + Number(rankNeeded) + "</color></size>";
    }

    /// <summary>Shows obj after time seconds (a timed routine).</summary>
    public IEnumerator ToActive(SceneObject obj, float time)
    {
        yield return Wait.Seconds(time);
        if (!obj.IsDestroyed) obj.SetActive(true);
    }

    /// <summary>Opens (true) or leaves (false) the HUD button layout editor.</summary>
    public void ButtonPositionSetting(bool onOff)
    {
        if (!onOff)
        {
            mainMenuUiGo?.SetActive(true);
            return;
        }
        if (!World.Templates.Contains(buttonPositionSettingUiGo))
        {
            // The editor is not part of this build yet: stay on the menu instead of leaving the player on nothing.
            Log.Info($"The HUD layout editor ('{buttonPositionSettingUiGo}') is not available.");
            return;
        }
        mainMenuUiGo?.SetActive(false);
        World.Instantiate(buttonPositionSettingUiGo);
    }

    /// <summary>Toggles developer output.</summary>
    public void DebugMode() => isDebug = !isDebug;

    /// <summary>Changes the engine's time scale by scaleOfs within 0.5..5.</summary>
    public void SetTimeScale(float scaleOfs)
    {
        float ts = System.Math.Clamp(World.Time.TimeScale + scaleOfs, MinTimeScale, MaxTimeScale);
        World.Time.TimeScale = ts;
        SetText(timeScaleTxt, ts.ToString(CultureInfo.InvariantCulture));
    }

    // The slot buttons wait for the dots of the last change to appear.
    static partial void LoadoutCooldownStep()
    {
        var s = loadoutScreen;
        if (s == null || s.IsDestroyed) return;
        s.plottingTimer -= dt;
        bool open = s.plottingTimer <= 0f;
        SetInteractable(s.primaryBtn, open);
        SetInteractable(s.secondaryBtn, open);
        SetInteractable(s.grenadeBtn, open);
    }

    private static void SetInteractable(ButtonWidget? b, bool open)
    {
        if (b != null && b.Interactable != open) b.Interactable = open;
    }

    // Where shot i of a held, aimed burst lands: the spread grows along the magazine and the kick climbs.
    private void PlotSpread(int slot, int m, float a, float p, float k, float f)
    {
        float c = 0f;
        for (int i = 0; i < m && i < plots.Length; i++)
        {
            var dot = plots[i];
            if (dot.IsDestroyed) continue;
            var image = dot.GetComponent<ImageWidget>();
            if (image != null)
            {
                float red = System.Math.Clamp(2f * (i + 1) / m, 0f, 1f);
                float green = 1f - 4f * System.Math.Clamp(((i + 1) - m / 2f) / m * 0.5f, 0f, 1f);
                image.Color = image.Color with { R = red, G = green };
            }
            var wt = dot.GetComponent<WidgetTransform>();
            if (wt != null && equipAccuracy != null && dot.Transform.Parent != equipAccuracy.Transform)
            {
                dot.Transform.SetParent(equipAccuracy.Transform, keepWorld: false);
                wt.EnsureSynced();
            }
            dot.Transform.LocalScale = Vector3.One;
            float r = (a + i * p * 0.3f) * 28.145493f;
            if (i >= 1)
            {
                float kickPerShot = 0.015f / System.Math.Clamp(c, 1f, 20f) * k;
                c = System.Math.Clamp(c + kickPerShot - (slot == 0 ? 15f : 50f) * f, 0f, 20f);
            }
            float x = World.Random.Range(-r, r);
            float y = World.Random.Range(-r, r);
            if (wt != null) wt.AnchoredPosition = new Vector2(x, c * 274.7f / 20f + y);
            plotRoutines.Add(StartRoutine(ToActive(dot, i * PlotInterval)));
        }
    }

    private void EnsurePlots()
    {
        if (plots.Length > 0 || string.IsNullOrEmpty(plot) || !World.Templates.Contains(plot)) return;
        plots = new SceneObject[PlotCount];
        for (int i = 0; i < PlotCount; i++)
        {
            plots[i] = World.Instantiate(plot);
            // Under the preview from the start, so the dots live and die with the menu.
            if (equipAccuracy != null)
            {
                plots[i].Transform.SetParent(equipAccuracy.Transform, keepWorld: false);
                plots[i].GetComponent<WidgetTransform>()?.EnsureSynced();
            }
            else plots[i].Transform.SetParent(Transform, keepWorld: false);
        }
    }

    private Texture[] IconsOf(int slot) => slot switch { 0 => equipmentIcon0, 1 => equipmentIcon1, _ => equipmentIcon2 };

    private TextWidget? NameOf(int slot) => slot switch { 0 => equipName0, 1 => equipName1, _ => equipName2 };

    private static void SetText(TextWidget? widget, string text)
    {
        if (widget != null) widget.Text = text;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
