using Skirmish.Game.Hud;
using Skirmish.Game.Settings;
using Skirmish.Game.Weapons;

namespace Skirmish.Game;

/// <summary>Tags the scenes and soldiers use.</summary>
public static class Tags
{
    public const string TeamA = "A";
    public const string TeamB = "B";
    public const string WaitingForJoinTeam = "WaitingForJoinTeam";
    public const string SpawnPrefix = "Spawn";
    public const string SpawnA = "SpawnA";
    public const string SpawnB = "SpawnB";
    public const string Waypoint = "Waypoint";
    public const string Grenade = "Grenade";
    public const string Concrete = "Concrete";
    public const string AmmoBox = "AmmoBox";

    /// <summary>The tag of a side's spawn points: "Spawn" followed by the side's tag.</summary>
    public static string Spawn(string team) => team switch
    {
        TeamA => SpawnA,
        TeamB => SpawnB,
        _ => SpawnPrefix + team,
    };
}

/// <summary>Names of operations invoked by message.</summary>
public static class MessageNames
{
    public const string ApplyDamage = "ApplyDamage";
    public const string SetEnemyMat = "SetEnemyMat";
    public const string Initialize = "Initialize";

    /// <summary>Makes a kept prop's parts now, so using it later in a match builds nothing.</summary>
    public const string Build = "Build";
}

/// <summary>Names of the match props' templates, which the game's rules instantiate by name.</summary>
public static class TemplateNames
{
    public const string Grenade = "Grenade";
    public const string GrenadeMarker = "GrenadeMarker";
    public const string AmmoBoxMarker = "AmmoBoxMarker";
    public const string Explosion = "GrenadeExplosion";
}

/// <summary>Names of objects the code looks up.</summary>
public static class ObjectNames
{
    public const string Setting = "Setting";
    public const string MarkerManager = "MarkerManager";
    public const string LocalPlayer = "ALY_1";
    public const string AllyPrefix = "ALY_";
    public const string FoePrefix = "FOE_";
    public const string BotParent = "bot";
}

/// <summary>Physics layers and masks.</summary>
public static class GameLayers
{
    public const int Soldier = 8;
    public const int Ragdoll = 9;
    public const int Level = 10;

    /// <summary>Only the level geometry that blocks sight.</summary>
    public const int LevelMask = 1 << Level;

    /// <summary>Everything but ragdolled soldiers.</summary>
    public const int AllButRagdolls = ~(1 << Ragdoll);
}
