using Skirmish.Engine.Core;

namespace Skirmish.Game.Settings;

/// <summary>
/// The settings object on the persistent "Setting" root: the match-wide switches, the frame time, the screen fader,
/// the weapon catalogue and loadout, and the HUD operations. The switches are class-wide so every soldier and weapon
/// reaches them without references.
/// </summary>
public sealed partial class Setting : Behaviour
{
    /// <summary>The bot battle behind the menu is running.</summary>
    public static bool isDemo = true;

    /// <summary>Developer output is on.</summary>
    public static bool isDebug;

    /// <summary>The running match has ended.</summary>
    public static bool isGameEnded;

    /// <summary>Kills a team needs to win.</summary>
    public static int scoreLimit = 15;

    /// <summary>Build number of the map scene to load (1-based).</summary>
    public static int mapNum = 1;

    /// <summary>Kills of the local player since its last death.</summary>
    public static int killstreak;

    /// <summary>Look speed of the first-person controls.</summary>
    public static float sensitivity;

    /// <summary>The aim control was pressed.</summary>
    public static bool adsFlag;

    /// <summary>The fire control is held.</summary>
    public static bool fireFlag;

    /// <summary>The sprint control is held.</summary>
    public static bool sprintFlag;

    /// <summary>The frame time, copied at the start of every per-frame update.</summary>
    public static float dt;

    /// <summary>+1 fades the screen out (to opaque), −1 fades it in.</summary>
    public static float fadeDir = -1f;

    /// <summary>True while the fade layer rests at the end fadeDir points to.</summary>
    public static bool isFaded;

    /// <summary>Alpha of the fade layer when no fade widget exists (headless matches without a HUD).</summary>
    public static float fadeAlpha;

    /// <summary>The aim control: asks the controls to toggle aiming.</summary>
    public static void AdsFlag() => adsFlag = true;

    /// <summary>The fire control.</summary>
    public static void FireFlag() => fireFlag = true;

    /// <summary>The sprint control.</summary>
    public static void SprintFlag(bool onOff) => sprintFlag = onOff;

    /// <summary>
    /// One fader step: a rests at the end fadeDir points to (isFaded true), or moves by dt × fadeDir so a full fade
    /// takes one second.
    /// </summary>
    public static float FaderStep(float a)
    {
        if ((a == 1f && fadeDir == 1f) || (a == 0f && fadeDir == -1f))
        {
            isFaded = true;
            return a;
        }
        isFaded = false;
        return Math.Clamp(a + dt * fadeDir, 0f, 1f);
    }

    /// <summary>Puts every class-wide field back to its start value (tests, and a fresh process).</summary>
    public static void ResetStatics()
    {
        isDemo = true; isDebug = false; isGameEnded = false;
        scoreLimit = 15; mapNum = 1; killstreak = 0; sensitivity = 0f;
        adsFlag = fireFlag = sprintFlag = false;
        dt = 0f; fadeDir = -1f; isFaded = false; fadeAlpha = 0f;
        equipment = new int[3];
        ResetHudStatics();
    }

    protected override void OnFrame()
    {
        dt = World.Time.DeltaTime;
        HudFrame();
        fadeAlpha = FaderStep(FadeLayerAlpha);
        FadeLayerAlpha = fadeAlpha;
    }
}
