using System.Text.Json;
using Skirmish.Engine.Core;

namespace Skirmish.Game;

/// <summary>One JSON line about a run: frames, scene, the kills and deaths per team, errors logged.</summary>
public static class MatchReport
{
    /// <summary>The final scores of the last online match, by team "A" and "B", kept when its room was left.</summary>
    public static (int KillsA, int DeathsA, int KillsB, int DeathsB)? onlineResult;

    /// <summary>Keeps the room's scores by team from the players' properties.</summary>
    public static void KeepOnlineResult(Net.Client.RoomClient client)
    {
        int ka = 0, da = 0, kb = 0, db = 0;
        foreach (var player in client.Players)
        {
            var h = player.Properties;
            int kill = h.GetValueOrDefault(PlayerProps.Kill) is int k ? k : 0;
            int death = h.GetValueOrDefault(PlayerProps.Death) is int d ? d : 0;
            if (h.GetValueOrDefault(PlayerProps.Team) as string == Tags.TeamB) { kb += kill; db += death; }
            else { ka += kill; da += death; }
        }
        onlineResult = (ka, da, kb, db);
    }

    public static string Json(World world, int frames)
    {
        var (killsA, deathsA) = Sum(ObjectNames.AllyPrefix, MainMenu.alliesNum);
        var (killsB, deathsB) = Sum(ObjectNames.FoePrefix, MainMenu.foesNum);
        if (onlineResult is { } online) (killsA, deathsA, killsB, deathsB) = online;
        string sceneName = world.Scenes.TryGet(world.CurrentScene, out var scene) ? scene.Name : "";
        return JsonSerializer.Serialize(new
        {
            frames,
            scene = world.CurrentScene,
            sceneName,
            teamA = new { kills = killsA, deaths = deathsA },
            teamB = new { kills = killsB, deaths = deathsB },
            errors = Log.ErrorCount,
        });
    }

    /// <summary>Kills and deaths of the soldiers of one roster by their registry keys.</summary>
    public static (int kills, int deaths) Sum(string prefix, int count)
    {
        int kills = 0, deaths = 0;
        for (int n = 1; n <= count; n++)
        {
            string name = RegistryKeys.Name(prefix, n);
            kills += MainMenu.offlineScore.GetValueOrDefault(RegistryKeys.Kill(name));
            deaths += MainMenu.offlineScore.GetValueOrDefault(RegistryKeys.Death(name));
        }
        return (kills, deaths);
    }
}
