using System.Numerics;
using Skirmish.Engine.Rendering;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Hud;

/// <summary>
/// The HUD controls' template places, shared by the HUD and the layout editor: a copy in the editor and the control
/// it places carry the same object name. Places are in units of a 1920 × 1080 reference screen.
/// </summary>
public static class HudLayout
{
    public const string Fire = "btnFire", Aim = "btnAds", Sprint = "btnSprint", Reload = "btnReload";
    public const string SwitchPlus = "btnSwitchPlus", SwitchMinus = "btnSwitchMinus", Grenade = "btnGre", Score = "btnScore", Pause = "btnPause";

    /// <summary>The reference screen size the HUD is laid out for.</summary>
    public static readonly Vector2 Reference = new(1920f, 1080f);

    /// <summary>One control: object name, caption, anchor (fraction of the screen), anchored position, size, colour.</summary>
    public readonly record struct Control(string Name, string Caption, Vector2 Anchor, Vector2 Position, Vector2 Size, Color Color);

    private static readonly Color Dark = new(0.1f, 0.12f, 0.15f, 0.55f);

    public static readonly Control[] Controls =
    {
        new(Fire, "FIRE", new(1f, 0f), new(-250f, 250f), new(210f, 210f), new Color(0.75f, 0.18f, 0.12f, 0.6f)),
        new(Aim, "AIM", new(1f, 0f), new(-480f, 170f), new(150f, 150f), Dark),
        new(Reload, "R", new(1f, 0f), new(-110f, 480f), new(120f, 120f), Dark),
        new(Grenade, "G", new(1f, 0f), new(-330f, 470f), new(120f, 120f), new Color(0.25f, 0.35f, 0.15f, 0.6f)),
        new(Sprint, "RUN", new(0f, 0f), new(150f, 470f), new(140f, 140f), Dark),
        new(SwitchPlus, "PRI", new(1f, 1f), new(-330f, -250f), new(120f, 70f), Dark),
        new(SwitchMinus, "SEC", new(1f, 1f), new(-190f, -250f), new(120f, 70f), Dark),
        new(Score, "TAB", new(0.5f, 1f), new(250f, -45f), new(110f, 60f), Dark),
        new(Pause, "II", new(0.5f, 1f), new(-250f, -45f), new(80f, 60f), Dark),
    };
}
