using System.Globalization;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Prefs;
using Skirmish.Engine.UI;
using Skirmish.Game.Controls;

namespace Skirmish.Game.Settings;

/// <summary>
/// The settings a desktop player expects beyond the menu's own: hold or toggle for aiming and the scoreboard, inverted
/// mouse look, field of view, fullscreen and window size, master volume, a frame-rate counter and the HUD's scale. Each is kept in the profile and applied as soon as it changes.
/// </summary>
public static class DesktopSettings
{
    public const int MinFieldOfView = 60, MaxFieldOfView = 100, DefaultFieldOfView = 60;
    public const int MinHudScale = 70, MaxHudScale = 130;

    /// <summary>Window sizes the settings screen steps through.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = { (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    /// <summary>The aim control toggles (true) or aims while held (false, the default).</summary>
    public static bool aimToggle;

    /// <summary>The scoreboard key toggles (true) or shows it while held (false, the default).</summary>
    public static bool scoreToggle;

    /// <summary>Moving the mouse up looks down.</summary>
    public static bool invertY;

    /// <summary>Vertical field of view at the hip, degrees (60..100).</summary>
    public static int fieldOfView = DefaultFieldOfView;

    /// <summary>Master volume in percent (0..100).</summary>
    public static int volume = 100;

    /// <summary>The frame-rate counter is shown.</summary>
    public static bool showFps;

    /// <summary>The HUD's size in percent (70..130).</summary>
    public static int hudScale = 100;

    /// <summary>Index into <see cref="WindowSizes"/> of the window size asked for, or -1 to keep the window as it opened.</summary>
    public static int windowSize = -1;

    /// <summary>Teams in yellow and magenta instead of blue and orange-red, apart for every kind of colour blindness.</summary>
    public static bool colourBlindTeams;

    public const int MinPadDeadZone = 0, MaxPadDeadZone = 40, DefaultPadDeadZone = 15;
    public const int MinPadCurve = 10, MaxPadCurve = 30, DefaultPadCurve = 20;

    /// <summary>The gamepad sticks' dead zone, percent of full deflection (0..40).</summary>
    public static int padDeadZone = DefaultPadDeadZone;

    /// <summary>The right stick's response curve in tenths (10 straight .. 30 fine near the middle).</summary>
    public static int padCurve = DefaultPadCurve;

    /// <summary>Pushing the right stick forward looks down.</summary>
    public static bool padInvertY;

    /// <summary>Raised after a setting changed (screens that show them follow).</summary>
    public static event Action? Changed;

    /// <summary>Puts every setting back to its default (tests, a fresh process).</summary>
    public static void ResetStatics()
    {
        aimToggle = scoreToggle = invertY = showFps = colourBlindTeams = padInvertY = false;
        padDeadZone = DefaultPadDeadZone;
        padCurve = DefaultPadCurve;
        fieldOfView = DefaultFieldOfView;
        volume = 100;
        hudScale = 100;
        windowSize = -1;
        Changed = null;
    }

    /// <summary>Reads every setting and the key bindings from the profile; a missing key keeps the default.</summary>
    public static void Load(ProfileStore prefs)
    {
        aimToggle = prefs.GetInt(ProfileKeys.AimToggle) == 1;
        scoreToggle = prefs.GetInt(ProfileKeys.ScoreToggle) == 1;
        invertY = prefs.GetInt(ProfileKeys.InvertY) == 1;
        fieldOfView = System.Math.Clamp(prefs.GetInt(ProfileKeys.FieldOfView, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView);
        volume = System.Math.Clamp(prefs.GetInt(ProfileKeys.Volume, 100), 0, 100);
        showFps = prefs.GetInt(ProfileKeys.ShowFps) == 1;
        colourBlindTeams = prefs.GetInt(ProfileKeys.ColourBlindTeams) == 1;
        hudScale = System.Math.Clamp(prefs.GetInt(ProfileKeys.HudScale, 100), MinHudScale, MaxHudScale);
        int size = prefs.HasKey(ProfileKeys.WindowSize) ? prefs.GetInt(ProfileKeys.WindowSize) : -1;
        windowSize = size >= 0 && size < WindowSizes.Length ? size : -1;
        padDeadZone = System.Math.Clamp(prefs.GetInt(ProfileKeys.PadDeadZone, DefaultPadDeadZone), MinPadDeadZone, MaxPadDeadZone);
        padCurve = System.Math.Clamp(prefs.GetInt(ProfileKeys.PadCurve, DefaultPadCurve), MinPadCurve, MaxPadCurve);
        padInvertY = prefs.GetInt(ProfileKeys.PadInvertY) == 1;
        KeyBindings.Load(prefs);
        PadBindings.Load(prefs);
    }

    /// <summary>Applies what the world keeps: fullscreen, the window size, the volume.</summary>
    public static void Apply(World world)
    {
        world.Screen.FullScreen = world.Prefs.GetInt(ProfileKeys.FullScreen) == 1;
        if (windowSize >= 0) world.Screen.RequestSize(WindowSizes[windowSize].Width, WindowSizes[windowSize].Height);
        AudioSystem.Of(world).MasterVolume = VolumeFactor * (Setting.isDemo ? 0.25f : 1f);
    }

    /// <summary>The master volume as a factor 0..1.</summary>
    public static float VolumeFactor => volume / 100f;

    /// <summary>The HUD canvas's reference size for the HUD scale: a smaller reference draws everything larger.</summary>
    public static System.Numerics.Vector2 HudReference(System.Numerics.Vector2 reference) => reference * (100f / hudScale);

    public static void SetAimToggle(World world, bool on) => Store(world, ProfileKeys.AimToggle, (aimToggle = on) ? 1 : 0);

    public static void SetScoreToggle(World world, bool on) => Store(world, ProfileKeys.ScoreToggle, (scoreToggle = on) ? 1 : 0);

    public static void SetInvertY(World world, bool on) => Store(world, ProfileKeys.InvertY, (invertY = on) ? 1 : 0);

    public static void SetShowFps(World world, bool on) => Store(world, ProfileKeys.ShowFps, (showFps = on) ? 1 : 0);

    /// <summary>Changes the field of view by step degrees within 60..100.</summary>
    public static void StepFieldOfView(World world, int step) =>
        Store(world, ProfileKeys.FieldOfView, fieldOfView = System.Math.Clamp(fieldOfView + step, MinFieldOfView, MaxFieldOfView));

    /// <summary>Changes the pad's dead zone by step percent within 0..40.</summary>
    public static void StepPadDeadZone(World world, int step) =>
        Store(world, ProfileKeys.PadDeadZone, padDeadZone = System.Math.Clamp(padDeadZone + step, MinPadDeadZone, MaxPadDeadZone));

    /// <summary>Changes the look's response curve by step tenths within 1.0..3.0.</summary>
    public static void StepPadCurve(World world, int step) =>
        Store(world, ProfileKeys.PadCurve, padCurve = System.Math.Clamp(padCurve + step, MinPadCurve, MaxPadCurve));

    public static void SetPadInvertY(World world, bool on) => Store(world, ProfileKeys.PadInvertY, (padInvertY = on) ? 1 : 0);

    /// <summary>Changes the master volume by step percent within 0..100 and applies it.</summary>
    public static void StepVolume(World world, int step)
    {
        Store(world, ProfileKeys.Volume, volume = System.Math.Clamp(volume + step, 0, 100));
        Apply(world);
    }

    /// <summary>Changes the HUD's scale by step percent within 70..130.</summary>
    public static void StepHudScale(World world, int step) =>
        Store(world, ProfileKeys.HudScale, hudScale = System.Math.Clamp(hudScale + step, MinHudScale, MaxHudScale));

    /// <summary>The team palette: texts, markers and soldiers made from now on take it (the switch repaints those already out).</summary>
    public static void SetColourBlindTeams(World world, bool on) => Store(world, ProfileKeys.ColourBlindTeams, (colourBlindTeams = on) ? 1 : 0);

    /// <summary>Switches between a window and the whole display.</summary>
    public static void SetFullScreen(World world, bool on)
    {
        Store(world, ProfileKeys.FullScreen, on ? 1 : 0);
        world.Screen.FullScreen = on;
    }

    /// <summary>Steps through the window sizes and asks the window for the new one.</summary>
    public static void StepWindowSize(World world, int step)
    {
        int now = windowSize >= 0 ? windowSize : NearestSize(world.Screen.Width);
        windowSize = System.Math.Clamp(now + step, 0, WindowSizes.Length - 1);
        Store(world, ProfileKeys.WindowSize, windowSize);
        world.Screen.RequestSize(WindowSizes[windowSize].Width, WindowSizes[windowSize].Height);
    }

    private static int NearestSize(int width)
    {
        int best = 0;
        for (int i = 1; i < WindowSizes.Length; i++)
            if (System.Math.Abs(WindowSizes[i].Width - width) < System.Math.Abs(WindowSizes[best].Width - width)) best = i;
        return best;
    }

    /// <summary>The window size as the settings screen writes it.</summary>
    public static string WindowSizeText(World world)
    {
        var (w, h) = windowSize >= 0 ? WindowSizes[windowSize] : (world.Screen.Width, world.Screen.Height);
        return w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture);
    }

    private static void Store(World world, string key, int value)
    {
        world.Prefs.SetInt(key, value);
        Changed?.Invoke();
    }

    /// <summary>Sizes the HUD canvas for the HUD scale, from the size its layout was made for.</summary>
    internal static void ApplyHudScale(Canvas? hudCanvas, System.Numerics.Vector2 reference)
    {
        if (hudCanvas != null && !hudCanvas.IsDestroyed) hudCanvas.ReferenceResolution = HudReference(reference);
    }
}
