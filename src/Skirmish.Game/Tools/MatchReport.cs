using System.Text.Json;
using Skirmish.Engine.Core;
using Skirmish.Game.Match;
using Skirmish.Rules.Calls;

namespace Skirmish.Game.Tools;

/// <summary>
/// One JSON line about a run: frames, scene, kills and deaths per team and per player, whether the match was online,
/// errors logged. Offline the scores are the registry's; an online match hands its own in through <see cref="onlineScores"/>.
/// </summary>
public static class MatchReport
{
    /// <summary>Kills and deaths of one player (offline: one soldier) on team "A" or "B".</summary>
    public readonly record struct PlayerScore(string Name, string Team, int Kills, int Deaths);

    /// <summary>
    /// The scores of the online match, read when the report is written; the network driver sets it when the match is
    /// online and clears it when it is not. Null means the match was offline and the registry holds the scores.
    /// </summary>
    public static Func<IReadOnlyList<PlayerScore>>? onlineScores;

    /// <summary>The room's players as report rows, from their properties (a player not yet on a side counts for "A").</summary>
    public static List<PlayerScore> OnlineScores(Net.Client.RoomClient client) => OnlineScores(client.Players);

    private static List<PlayerScore> OnlineScores(IEnumerable<Net.Client.NetPlayer> players)
    {
        var rows = new List<PlayerScore>();
        foreach (var player in players)
        {
            var h = player.Properties;
            rows.Add(new PlayerScore(player.Name, h.GetValueOrDefault(PlayerProps.Team) as string == Tags.TeamB ? Tags.TeamB : Tags.TeamA,
                h.GetValueOrDefault(PlayerProps.Kill) is int k ? k : 0, h.GetValueOrDefault(PlayerProps.Death) is int d ? d : 0));
            // The bots the master runs are rows of their own.
            if (!player.IsMasterClient) continue;
            foreach (var bot in BotSeats.Read(h.GetValueOrDefault(BotSeats.Key)))
                rows.Add(new PlayerScore(OnlineBots.BotName(bot.Number), bot.Team, bot.Kills, bot.Deaths));
        }
        return rows;
    }

    private static readonly SortedDictionary<int, List<PlayerScore>> rows = new();
    private static Net.Client.RoomClient? followed;
    private static bool matchOver;

    /// <summary>
    /// Follows the room's scores as every change arrives, from the local player's set-up until the room is left, so
    /// the report still has them afterwards and every device of the room ends with the same rows.
    /// </summary>
    public static void FollowOnlineMatch(Net.Client.RoomClient client)
    {
        StopFollowing();
        rows.Clear();
        matchOver = false;
        followed = client;
        foreach (var player in client.Players) rows[player.ActorNumber] = OnlineScores(new[] { player });
        client.PlayerPropertiesChanged += OnPropertiesChanged;
        client.PlayerLeft += OnPlayerLeft;
        onlineScores = () => rows.Values.SelectMany(r => r).ToList();
    }

    /// <summary>The match has ended here: from now on a player who leaves keeps their row.</summary>
    public static void MatchOver() => matchOver = true;

    /// <summary>Stops following the room (the rows stay as they are for the report).</summary>
    public static void StopFollowing()
    {
        if (followed == null) return;
        followed.PlayerPropertiesChanged -= OnPropertiesChanged;
        followed.PlayerLeft -= OnPlayerLeft;
        followed = null;
    }

    private static void OnPropertiesChanged(Net.Client.NetPlayer player) => rows[player.ActorNumber] = OnlineScores(new[] { player });

    // A player who drops out during the match leaves the scores with their soldier, as the scoreboard counts them.
    private static void OnPlayerLeft(Net.Client.NetPlayer player)
    {
        if (!matchOver) rows.Remove(player.ActorNumber);
    }

    public static string Json(World world, int frames)
    {
        var players = onlineScores?.Invoke() ?? OfflineScores();
        var teamA = Team(players, Tags.TeamA);
        var teamB = Team(players, Tags.TeamB);
        string sceneName = world.Scenes.TryGet(world.CurrentScene, out var scene) ? scene.Name : "";
        // Written field by field: a native build has no serializer that looks at types as it runs.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frames", frames);
            json.WriteNumber("scene", world.CurrentScene);
            json.WriteString("sceneName", sceneName);
            json.WriteBoolean("online", onlineScores != null);
            WriteTeam(json, "teamA", teamA);
            WriteTeam(json, "teamB", teamB);
            json.WriteStartArray("players");
            foreach (var p in players)
            {
                json.WriteStartObject();
                json.WriteString("name", p.Name);
                json.WriteString("team", p.Team);
                json.WriteNumber("kills", p.Kills);
                json.WriteNumber("deaths", p.Deaths);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteNumber("errors", Log.ErrorCount);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteTeam(Utf8JsonWriter json, string name, (int kills, int deaths) team)
    {
        json.WriteStartObject(name);
        json.WriteNumber("kills", team.kills);
        json.WriteNumber("deaths", team.deaths);
        json.WriteEndObject();
    }

    /// <summary>Every soldier of the offline rosters with its registry scores: the allies ("A") first, then the foes ("B").</summary>
    public static List<PlayerScore> OfflineScores()
    {
        var rows = new List<PlayerScore>();
        void Add(string prefix, int count, string team)
        {
            for (int n = 1; n <= count; n++)
            {
                string name = RegistryKeys.Name(prefix, n);
                rows.Add(new PlayerScore(name, team, MainMenu.offlineScore.GetValueOrDefault(RegistryKeys.Kill(name)),
                    MainMenu.offlineScore.GetValueOrDefault(RegistryKeys.Death(name))));
            }
        }
        Add(ObjectNames.AllyPrefix, MainMenu.alliesNum, Tags.TeamA);
        Add(ObjectNames.FoePrefix, MainMenu.foesNum, Tags.TeamB);
        return rows;
    }

    private static (int kills, int deaths) Team(IEnumerable<PlayerScore> players, string team)
    {
        int kills = 0, deaths = 0;
        foreach (var p in players.Where(p => p.Team == team))
        {
            kills += p.Kills;
            deaths += p.Deaths;
        }
        return (kills, deaths);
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
