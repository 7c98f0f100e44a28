using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.UI;

namespace Skirmish.Game.Hud;

/// <summary>
/// The HUD widgets the class-wide operations write to, set when the HUD is built (content/hud). Every reference may
/// be missing (a match without a HUD, the menu before the HUD is built); the helpers then do nothing.
/// </summary>
public static class HudWidgets
{
    // Read-outs.
    public static TextWidget? hpTxt, amoTxt, nameTxt, greTxt;
    public static WidgetTransform? hpBar, amoBar;

    // Controls.
    public static ButtonWidget? btnGre, btnSwitchPlus, btnSwitchMinus, btnReload, btnScore, btnPause, btnFire, btnAds, btnSprint;

    // Crosshair, overlays and panels.
    public static WidgetTransform? crosshairRight, crosshairLeft, crosshairUp, crosshairDown;
    public static SceneObject? scopeView, deathMessageGo;
    public static RawImageWidget? vigTex, fadeTex;
    public static TextWidget? killNameTxt, killEquipmentTxt, deathNameTxt, killLogTxt;
    public static WidgetTransform? killMessageRt, killLogRt, hudBase;

    // Scoreboard and result screen.
    public static SceneObject? scoreBack, resultScreen, exitButton;
    public static TextWidget? scoreMyTxt, scoreEnTxt, scoreTxt, wlLabel, teamScoreLabel, myPlayerScoreLabel, enPlayerScoreLabel, expLabel, exitButtonLabel;

    // Desktop feedback and the pause menu.
    public static SceneObject? hitMarker, pauseMenu;
    public static WidgetTransform? damageArrow;
    public static TextWidget? pauseNote, pauseSensitivity, fpsTxt;

    /// <summary>Shows or hides the touch controls (fire, aim, run, reload, grenade, switches, scoreboard, pause).</summary>
    public static void ShowTouchControls(bool shown)
    {
        foreach (var b in new[] { btnGre, btnSwitchPlus, btnSwitchMinus, btnReload, btnScore, btnPause, btnFire, btnAds, btnSprint })
            if (b != null && !b.IsDestroyed) SetActive(b.Object, shown);
    }

    /// <summary>Alpha of the vignette; kept here so matches without a HUD fade it the same way.</summary>
    public static float vignetteAlpha;

    /// <summary>Writes a text when the widget exists.</summary>
    public static void SetText(TextWidget? widget, string text)
    {
        if (Alive(widget)) widget!.Text = text;
    }

    /// <summary>Writes a text given as characters when the widget exists (no string is made for it here).</summary>
    public static void SetText(TextWidget? widget, ReadOnlySpan<char> text)
    {
        if (Alive(widget)) widget!.SetText(text);
    }

    /// <summary>Sets a widget's width (size delta x), keeping its height.</summary>
    public static void SetWidth(WidgetTransform? widget, float width)
    {
        if (Alive(widget)) widget!.SizeDelta = widget.SizeDelta with { X = width };
    }

    /// <summary>Sets a widget's vertical scale (0 folds it), keeping the other scale components.</summary>
    public static void SetScaleY(WidgetTransform? widget, float scaleY)
    {
        if (Alive(widget)) widget!.LocalScale = widget.LocalScale with { Y = scaleY };
    }

    /// <summary>Shows or hides a widget's object.</summary>
    public static void SetActive(WidgetTransform? widget, bool active) => SetActive(widget?.Object, active);

    /// <summary>Shows or hides an object.</summary>
    public static void SetActive(SceneObject? obj, bool active)
    {
        if (obj != null && !obj.IsDestroyed && obj.ActiveSelf != active) obj.SetActive(active);
    }

    /// <summary>True when the object exists and is shown.</summary>
    public static bool IsShown(SceneObject? obj) => obj != null && !obj.IsDestroyed && obj.ActiveSelf;

    /// <summary>Shows or hides the four crosshair arms and places them at the radius.</summary>
    public static void PlaceCrosshair(bool shown, float radius)
    {
        Place(crosshairRight, shown, new Vector3(radius, 0f, 0f));
        Place(crosshairLeft, shown, new Vector3(-radius, 0f, 0f));
        Place(crosshairUp, shown, new Vector3(0f, radius, 0f));
        Place(crosshairDown, shown, new Vector3(0f, -radius, 0f));
    }

    private static void Place(WidgetTransform? arm, bool shown, Vector3 at)
    {
        if (!Alive(arm)) return;
        SetActive(arm, shown);
        arm!.LocalPosition = at;
    }

    /// <summary>Sets the vignette opaque black (a hit).</summary>
    public static void FlashVignette()
    {
        vignetteAlpha = 1f;
        SetAlpha(vigTex, vignetteAlpha);
    }

    /// <summary>Fades the vignette by one unit a second down to 0.2.</summary>
    public static void FadeVignette(float dt)
    {
        if (vignetteAlpha > 0.2f) vignetteAlpha = MathF.Max(0.2f, vignetteAlpha - dt);
        SetAlpha(vigTex, vignetteAlpha);
    }

    /// <summary>The fade layer's alpha, or the fallback when no fade layer exists.</summary>
    public static float GetFadeAlpha(float fallback) => Alive(fadeTex) ? fadeTex!.Color.A : fallback;

    /// <summary>Sets the fade layer's alpha.</summary>
    public static void SetFadeAlpha(float alpha) => SetAlpha(fadeTex, alpha);

    private static void SetAlpha(ImageWidget? image, float alpha)
    {
        if (Alive(image)) image!.Color = image.Color with { A = alpha };
    }

    private static bool Alive(Component? c) => c != null && !c.IsDestroyed;

    /// <summary>Forgets every widget (a new menu scene brings new ones).</summary>
    public static void Clear()
    {
        hpTxt = amoTxt = nameTxt = greTxt = null;
        hpBar = amoBar = null;
        btnGre = btnSwitchPlus = btnSwitchMinus = btnReload = btnScore = btnPause = btnFire = btnAds = btnSprint = null;
        crosshairRight = crosshairLeft = crosshairUp = crosshairDown = null;
        scopeView = deathMessageGo = null;
        vigTex = fadeTex = null;
        killNameTxt = killEquipmentTxt = deathNameTxt = killLogTxt = null;
        killMessageRt = killLogRt = hudBase = null;
        scoreBack = resultScreen = exitButton = null;
        scoreMyTxt = scoreEnTxt = scoreTxt = wlLabel = teamScoreLabel = myPlayerScoreLabel = enPlayerScoreLabel = expLabel = exitButtonLabel = null;
        hitMarker = pauseMenu = null;
        damageArrow = null;
        pauseNote = pauseSensitivity = fpsTxt = null;
        vignetteAlpha = 0f;
    }
}
