namespace Skirmish.Game;

/// <summary>
/// The HUD widgets the class-wide operations write to. Every reference may be missing (a headless match, the
/// menu before the HUD is built); the helpers then do nothing.
/// </summary>
public static class HudWidgets
{
    public static object? hpTxt, hpBar, amoTxt, amoBar, nameTxt, greTxt;
    public static object? crosshairRight, crosshairLeft, crosshairUp, crosshairDown;
    public static object? scopeView, vigTex, fadeTex, deathMessageGo, killNameTxt, killEquipmentTxt;
    public static object? killMessageRt, deathNameTxt, killLogRt, killLogTxt, hudBase;

    /// <summary>Alpha of the vignette when no widget exists.</summary>
    public static float vignetteAlpha;

    public static void SetText(object? widget, string text) { }

    public static void SetWidth(object? widget, float width) { }

    public static void SetScaleY(object? widget, float scaleY) { }

    public static void SetActive(object? widget, bool active) { }

    public static void PlaceCrosshair(bool shown, float radius) { }

    /// <summary>Sets the vignette opaque black (a hit).</summary>
    public static void FlashVignette() => vignetteAlpha = 1f;

    /// <summary>Fades the vignette by one unit a second down to 0.2.</summary>
    public static void FadeVignette(float dt)
    {
        if (vignetteAlpha > 0.2f) vignetteAlpha = MathF.Max(0.2f, vignetteAlpha - dt);
    }

    public static float GetFadeAlpha(float fallback) => fallback;

    public static void SetFadeAlpha(float alpha) { }

    /// <summary>Forgets every widget (a new menu scene brings new ones).</summary>
    public static void Clear()
    {
        hpTxt = hpBar = amoTxt = amoBar = nameTxt = greTxt = null;
        crosshairRight = crosshairLeft = crosshairUp = crosshairDown = null;
        scopeView = vigTex = fadeTex = deathMessageGo = killNameTxt = killEquipmentTxt = null;
        killMessageRt = deathNameTxt = killLogRt = killLogTxt = hudBase = null;
        vignetteAlpha = 0f;
    }
}
