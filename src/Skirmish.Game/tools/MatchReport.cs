using System.Text.Json;
using Skirmish.Engine.Core;

namespace Skirmish.Game;

/// <summary>One JSON line about a run: frames, scene, the offline kills and deaths per team, errors logged.</summary>
public static class MatchReport
{
    public static string Json(World world, int frames)
    {
        var (killsA, deathsA) = Sum(ObjectNames.AllyPrefix, MainMenu.alliesNum);
        var (killsB, deathsB) = Sum(ObjectNames.FoePrefix, MainMenu.foesNum);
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
