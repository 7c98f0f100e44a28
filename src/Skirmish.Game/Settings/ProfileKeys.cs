namespace Skirmish.Game.Settings;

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
    public const string ColourBlindTeams = "colourBlindTeams";
    public const string HudScale = "hudScale";
    public const string FullScreen = "fullScreen";
    public const string WindowSize = "windowSize";
    // The gamepad: the sticks' dead zone in percent, the look's response curve in tenths, its inverted Y.
    public const string PadDeadZone = "padDeadZone";
    public const string PadCurve = "padCurve";
    public const string PadInvertY = "padInvertY";

    // Online rooms: 1 when this player opens rooms without bots (absent: with them); the room to come back to after a
    // dropped connection, this player's token there and when it was last seen in it (Unix seconds).
    public const string NoBotsInRooms = "noBotsInRooms";
    public const string RejoinRoom = "rejoinRoom";
    public const string RejoinToken = "rejoinToken";
    public const string RejoinSeen = "rejoinSeen";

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
    public static string Stat(string prefix, bool online)
    {
        // Asked at every death of the local player: each key is made once.
        var made = online ? onlineStats : offlineStats;
        if (!made.TryGetValue(prefix, out var key)) made[prefix] = key = prefix + (online ? Online : Offline);
        return key;
    }

    private static readonly Dictionary<string, string> onlineStats = new(), offlineStats = new();

    /// <summary>Brings every stored int into the range the game uses it in (a hand-edited profile may hold anything).</summary>
    public static void ClampStored(Engine.Prefs.ProfileStore prefs)
    {
        prefs.Clamp(AimSensitivity, 1, 10);
        prefs.Clamp(Quality, 1, 3);
        prefs.Clamp(Experience, 0, int.MaxValue);
        prefs.Clamp(DisableText, 0, 1);
        for (int slot = 0; slot < 3; slot++) prefs.Clamp(Equipment(slot), 0, Setting.RowCount(slot) - 1);
        foreach (var prefix in new[] { KillsPrefix, DeathsPrefix, WinsPrefix, LosesPrefix, HighestKillstreakPrefix })
        {
            prefs.Clamp(Stat(prefix, online: true), 0, int.MaxValue);
            prefs.Clamp(Stat(prefix, online: false), 0, int.MaxValue);
        }
        // A HUD control at a place that is no number would vanish: it goes back to its own place.
        foreach (var key in prefs.Keys.Where(k => k.StartsWith(ButtonPositionPrefix, StringComparison.Ordinal)).ToList())
            if (!float.IsFinite(prefs.GetFloat(key))) prefs.DeleteKey(key);
    }

    private const string ButtonPositionPrefix = "buttonPosition_";

    /// <summary>The stored place of a HUD control, "buttonPosition_" + name + "_x" or "_y".</summary>
    public static string ButtonPosition(string objectName, char axis) => ButtonPositionPrefix + objectName + "_" + axis;
}
