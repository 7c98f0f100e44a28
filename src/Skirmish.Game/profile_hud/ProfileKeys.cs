namespace Skirmish.Game;

/// <summary>Every key of the player profile.</summary>
public static class ProfileKeys
{
    public const string PlayerName = "player_name";
    public const string Region = "region";
    public const string AimSensitivity = "aimSensitivity";
    public const string Quality = "quality";
    public const string Experience = "experience";
    public const string Equipment0 = "equipment0";
    public const string Equipment1 = "equipment1";
    public const string Equipment2 = "equipment2";
    public const string DisableText = "disableText";

    // Desktop settings: 1 for on; absent keys read as the defaults.
    public const string AimToggle = "aimToggle";
    public const string ScoreToggle = "scoreToggle";
    public const string InvertY = "invertMouseY";
    public const string FieldOfView = "fieldOfView";
    public const string Volume = "masterVolume";
    public const string ShowFps = "showFps";
    public const string HudScale = "hudScale";
    public const string FullScreen = "fullScreen";
    public const string WindowSize = "windowSize";

    public const string Online = "online";
    public const string Offline = "offline";
    public const string KillsPrefix = "kills_";
    public const string DeathsPrefix = "deaths_";
    public const string WinsPrefix = "wins_";
    public const string LosesPrefix = "loses_";
    public const string HighestKillstreakPrefix = "highestKillstreak_";

    /// <summary>The room server of a region, "host:port" (absent: this machine's built-in server).</summary>
    public static string ServerAddress(string regionCode) => "server_" + regionCode;

    /// <summary>The loadout key of a slot.</summary>
    public static string Equipment(int slot) => slot switch { 0 => Equipment0, 1 => Equipment1, _ => Equipment2 };

    /// <summary>A statistics key: prefix + "online" or "offline".</summary>
    public static string Stat(string prefix, bool online) => prefix + (online ? Online : Offline);

    /// <summary>The stored place of a HUD control, "buttonPosition_" + name + "_x" or "_y".</summary>
    public static string ButtonPosition(string objectName, char axis) => "buttonPosition_" + objectName + "_" + axis;
}
