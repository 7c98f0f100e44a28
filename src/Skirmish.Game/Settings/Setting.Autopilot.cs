namespace Skirmish.Game.Settings;

public sealed partial class Setting
{
    /// <summary>
    /// The local player is driven by the bots' own logic instead of the player's hands (--autopilot), offline and
    /// online alike. The soldier reads it once, when it takes the role of the local player outside the menu's battle.
    /// </summary>
    public static bool autopilot;
}
