using Skirmish.Net.Server;
using Skirmish.Rules.Calls;

namespace Skirmish.Rules.Referee;

// The score: every player's kills and deaths as the referee counted them from the claims it accepted, its side fixed
// once chosen, and the room's score limit fixed once its master set it. A device may count its own (as older servers
// let it): a count one step off the referee's is put right, a count further off is refused. Once a side reaches the limit the match is
// over and nobody dies any more, as on the devices.
public sealed partial class MatchClaimGuard
{
    private readonly Dictionary<int, PlayerTally> tallies = [];
    private int? scoreLimit;

    /// <summary>True once a side's counted kills reached the room's score limit.</summary>
    public bool MatchOver { get; private set; }

    /// <summary>The kills and deaths counted for a player (zeros for one not seen).</summary>
    public (int Kills, int Deaths) ScoreOf(int actor) => tallies.TryGetValue(actor, out var t) ? (t.Kills, t.Deaths) : (0, 0);

    // The counts of players who left, by actor. A room never gives a newcomer a number used before, so an actor that
    // comes back is the same player rejoining after a drop: it takes up its side and its scores again.
    private readonly Dictionary<int, PlayerTally> departed = [];

    private PlayerTally Tally(int actor)
    {
        if (!tallies.TryGetValue(actor, out var t))
        {
            t = departed.Remove(actor, out var back) ? new PlayerTally { Team = back.Team, Kills = back.Kills, Deaths = back.Deaths } : new PlayerTally();
            tallies[actor] = t;
        }
        return t;
    }

    /// <inheritdoc/>
    public string? CheckProperties(IClaimRoom room, in PropertyClaim set)
    {
        if (set.Target != set.Sender) return $"actor {set.Sender} may not set the properties of actor {set.Target}";
        var tally = Tally(set.Sender);
        var values = set.Properties;

        if (values.TryGetValue(PlayerProps.Team, out var team))
        {
            if (team is not string side) return "a side must be a name";
            if (tally.Team != null && side != tally.Team) return $"a side is chosen once: actor {set.Sender} keeps the side it chose";
        }
        if (values.TryGetValue(PlayerProps.ScoreLimit, out var limit))
        {
            if (limit is not int n) return "a score limit must be a whole number";
            if (scoreLimit is int fixedLimit && n != fixedLimit) return $"the room's score limit is {fixedLimit}, set once";
            if (scoreLimit == null && set.Sender != room.MasterActor) return "the room's master sets the score limit first";
        }
        string? wrong = CheckCount(values, PlayerProps.Kill, tally.Kills) ?? CheckCount(values, PlayerProps.Death, tally.Deaths);
        if (wrong != null) return wrong;
        if (tally.Bots > 0 && values.TryGetValue(PlayerProps.Kill, out var kill) && kill is int claimed && claimed == tally.Kills + 1)
            ClaimOwnKill(set.Sender, tally);

        if (team is string chosen) tally.Team = chosen;
        if (limit is int l) scoreLimit ??= l;
        if (set.Sender == room.MasterActor && values.TryGetValue(BotSeats.Key, out var seats)) CountBotKills(seats);
        // A count a step off is the device's own count racing the referee's: put right, not refused.
        if (values.ContainsKey(PlayerProps.Kill)) values[PlayerProps.Kill] = tally.Kills;
        if (values.ContainsKey(PlayerProps.Death)) values[PlayerProps.Death] = tally.Deaths;
        return null;
    }

    // A device counts its own kills and deaths a moment before or after the referee does: one more or any fewer
    // than counted is that, more is a claim of its own.
    private static string? CheckCount(Dictionary<string, object> values, string key, int counted)
    {
        if (!values.TryGetValue(key, out var value)) return null;
        if (value is not int n) return $"\"{key}\" must be a whole number";
        if (n < 0) return $"\"{key}\" {n} is below nothing";
        if (n > counted + 1) return $"\"{key}\" {n}, where the server counted {counted}";
        return null;
    }

    // A death the referee accepts: the victim's death and the killer's kill counted, then the match's end if a side
    // reached the limit. A player's counts are its own soldier's: the other soldiers a master's device runs (bots in
    // free seats) keep their scores elsewhere. Killer 0 is a kill the victim's own device counted.
    private void CountDeath(int victimView, int killerView)
    {
        var victim = Tally(ActorOf(victimView));
        if (victim.Soldier == victimView)
        {
            victim.Deaths++;
            scoresChanged.Add(ActorOf(victimView));
        }
        if (killerView == 0) return;
        var killer = Tally(ActorOf(killerView));
        if (killer.Soldier != killerView) return;
        killer.Kills++;
        scoresChanged.Add(ActorOf(killerView));
        CheckScoreLimit();
    }

    // A kill by the master's soldier of a bot its own device runs is settled on that device, and the server sees only
    // the bot streamed dead and the master counting one more kill, in either order. A kill a step ahead of the count
    // from a device that runs bots is one of those: it is counted against a bot's unreported death, or waits for one.
    private void ClaimOwnKill(int actor, PlayerTally tally)
    {
        if (tally.BotDeathsUnclaimed == 0)
        {
            tally.OwnKillPending = true;
            return;
        }
        tally.BotDeathsUnclaimed--;
        CountOwnKill(actor, tally);
    }

    // A bot of the master's died on its device: the kill the master counted ahead, or one it may claim.
    private void BotDiedOnDevice(int actor, PlayerTally tally)
    {
        if (!tally.OwnKillPending)
        {
            tally.BotDeathsUnclaimed++;
            return;
        }
        tally.OwnKillPending = false;
        CountOwnKill(actor, tally);
    }

    private void CountOwnKill(int actor, PlayerTally tally)
    {
        tally.Kills++;
        scoresChanged.Add(actor);
        CheckScoreLimit();
    }

    // The kills of the bots the master's device runs, by side, as its roster says: a side's score is its players' and
    // its bots'.
    private readonly Dictionary<string, int> botKills = [];

    private void CountBotKills(object seats)
    {
        botKills.Clear();
        foreach (var seat in BotSeats.Read(seats)) botKills[seat.Team] = botKills.GetValueOrDefault(seat.Team) + seat.Kills;
        CheckScoreLimit();
    }

    private void CheckScoreLimit()
    {
        if (scoreLimit is not int limit || MatchOver) return;
        foreach (var side in tallies.Values.Select(t => t.Team).Concat(botKills.Keys).Distinct())
        {
            if (side == null) continue;
            int kills = tallies.Values.Where(t => t.Team == side).Sum(t => t.Kills) + botKills.GetValueOrDefault(side);
            if (kills >= limit) EndMatch();
        }
    }

    // Players whose counts changed since the last tick. They are told after the claim that changed them has been
    // relayed, so a device that counts for itself has counted the same by then.
    private readonly HashSet<int> scoresChanged = [];

    private void PublishScores(IClaimRoom room)
    {
        foreach (int actor in scoresChanged)
        {
            if (!tallies.TryGetValue(actor, out var t)) continue;
            room.SetProperties(actor, new Dictionary<string, object> { [PlayerProps.Kill] = t.Kills, [PlayerProps.Death] = t.Deaths });
        }
        scoresChanged.Clear();
    }
}
