using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Net.Client;
using Skirmish.Rules.Calls;

namespace Skirmish.Game.Match;

/// <summary>
/// Bots in the free seats of an online room. The room's master runs them as soldiers of its own device with the
/// offline bots' logic and publishes who they are, with their scores, in its property "bots"; every other device
/// names and colours their copies from it. A human who takes a side takes a bot's seat there, a human who leaves is
/// replaced, and when the master leaves the next one makes the bots again where they stood, with their scores.
/// </summary>
public sealed class OnlineBots : Behaviour
{
    /// <summary>Seats of a side that bots fill (humans first).</summary>
    public const int SeatsPerSide = 5;

    /// <summary>Seconds between two counts of the seats on the master.</summary>
    public const float SeatCheckInterval = 0.5f;

    /// <summary>Bots in the free seats of the rooms this player opens: the menu's switch, kept in the profile.</summary>
    public static bool botsInRooms = true;

    /// <summary>--bots on|off for this run, over the profile's switch; null when not given.</summary>
    public static bool? commandLineBots;

    private static readonly string[] CallSigns = ["Alder", "Bison", "Condor", "Falcon", "Gecko", "Heron", "Jackal", "Lynx", "Mantis", "Otter"];

    /// <summary>The name of the bot in seat n: the bot mark, then a call sign.</summary>
    public static string BotName(int seat) => "[BOT] " + CallSigns[(seat - 1 + CallSigns.Length) % CallSigns.Length];

    // Bot names by their soldiers' views, on this device: kill lines and the death view name bots by them.
    private static readonly Dictionary<int, string> namesByView = new();

    /// <summary>The name of the bot whose soldier has this view, or null when the view is no bot's.</summary>
    public static string? NameOfView(int viewId) => namesByView.GetValueOrDefault(viewId);

    private static OnlineBots? current;

    // The roster as the master last published it (ours, while we are the master).
    private readonly List<BotSeats.Seat> seats = new();
    private object? seenRoster;
    // Where each seat's soldier last stood here, for a master who takes the bots over.
    private readonly Dictionary<int, (Vector3 Position, Quaternion Rotation)> lastPlaces = new();
    private readonly HashSet<int> labelled = new();
    private readonly Dictionary<int, PlayerController> ownBots = new();
    private bool wasMaster;
    private bool dirty;
    private float nextSeatCheck;

    /// <summary>Starts following the room's bots in the match scene (once).</summary>
    public static void StartIn(World world)
    {
        if (world.FindFirst<OnlineBots>() != null) return;
        new SceneObject(world, "OnlineBots").AddComponent<OnlineBots>();
    }

    /// <summary>A kill or a death of the bot whose soldier has this view, counted by the device that runs it.</summary>
    public static void Scored(int viewId, bool kill)
    {
        var bots = current;
        if (bots == null) return;
        int i = bots.seats.FindIndex(s => s.ViewId == viewId);
        if (i < 0) return;
        var s = bots.seats[i];
        bots.seats[i] = kill ? s with { Kills = s.Kills + 1 } : s with { Deaths = s.Deaths + 1 };
        bots.dirty = true;
    }

    protected override void OnFirstFrame() => current = this;

    protected override void OnDestroyed()
    {
        if (current == this) current = null;
        namesByView.Clear();
    }

    protected override void OnFrame()
    {
        var net = NetworkDriver.Current;
        var client = net?.Client;
        if (net == null || client == null || !client.InRoom || client.LocalPlayer == null) return;
        var local = World.Find(ObjectNames.LocalPlayer)?.GetComponent<PlayerController>();
        RememberPlaces(net);
        if (!client.IsMasterClient)
        {
            wasMaster = false;
            ownBots.Clear();
            FollowMaster(client);
            if (local != null) LabelCopies(net, local);
            return;
        }
        if (Setting.isGameEnded || local == null || local.Object.Tag == Tags.WaitingForJoinTeam) return;
        if (!wasMaster)
        {
            wasMaster = true;
            TakeOver(net, client, local);
        }
        if (World.Time.TimeF >= nextSeatCheck)
        {
            nextSeatCheck = World.Time.TimeF + SeatCheckInterval;
            FillSeats(net, client, local);
        }
        if (dirty) Publish(client);
    }

    // ---- every device ----

    private void FollowMaster(RoomClient client)
    {
        var roster = client.MasterClient?.Properties.GetValueOrDefault(BotSeats.Key);
        if (roster == null || ReferenceEquals(roster, seenRoster)) return;
        seenRoster = roster;
        seats.Clear();
        seats.AddRange(BotSeats.Read(roster));
        foreach (var seat in seats) namesByView[seat.ViewId] = BotName(seat.Number);
    }

    private void LabelCopies(NetworkDriver net, PlayerController local)
    {
        if (local.Object.Tag == Tags.WaitingForJoinTeam) return;
        foreach (var seat in seats)
        {
            if (labelled.Contains(seat.ViewId) || net.FindObject(seat.ViewId) is not { IsDestroyed: false } copy) continue;
            labelled.Add(seat.ViewId);
            local.LabelSoldier(copy, seat.Team, BotName(seat.Number));
        }
    }

    private void RememberPlaces(NetworkDriver net)
    {
        foreach (var seat in seats)
            if (net.FindObject(seat.ViewId) is { IsDestroyed: false } soldier)
                lastPlaces[seat.Number] = (soldier.Transform.Position, soldier.Transform.Rotation);
    }

    // ---- the master ----

    private static bool RoomWantsBots(RoomClient client) => client.RoomProperties.GetValueOrDefault(RoomProps.Bots) is true;

    // The bots of the master before us (or ours before a drop, kept by the server) come back where they stood.
    private void TakeOver(NetworkDriver net, RoomClient client, PlayerController local)
    {
        if (seats.Count == 0) seats.AddRange(BotSeats.Read(client.LocalPlayer!.Properties.GetValueOrDefault(BotSeats.Key)));
        var earlier = seats.ToList();
        seats.Clear();
        dirty = true;
        if (!RoomWantsBots(client)) return;
        foreach (var seat in earlier)
        {
            var place = lastPlaces.TryGetValue(seat.Number, out var p) ? p : SpawnPlace(seat.Team);
            Spawn(net, local, seat, place);
        }
        if (earlier.Count > 0) Log.Info($"Took over {earlier.Count} bots from the room's last master.");
    }

    // Each side's free seats get bots, and a side with more humans gives bots up.
    private void FillSeats(NetworkDriver net, RoomClient client, PlayerController local)
    {
        bool wanted = RoomWantsBots(client);
        foreach (var team in new[] { Tags.TeamA, Tags.TeamB })
        {
            int want = wanted ? System.Math.Max(0, SeatsPerSide - Humans(client, team)) : 0;
            int have = seats.Count(s => s.Team == team);
            for (; have < want; have++) Spawn(net, local, new BotSeats.Seat(FreeSeatNumber(), 0, team, 0, 0), SpawnPlace(team));
            for (; have > want; have--) Remove(net, seats.Where(s => s.Team == team).MaxBy(s => s.Number));
        }
        int count = seats.Count;
        if (client.RoomProperties.GetValueOrDefault(RoomProps.BotCount) is not int shown || shown != count)
            client.SetRoomProperties(new Dictionary<string, object>(client.RoomProperties) { [RoomProps.BotCount] = count });
    }

    /// <summary>Players of the room on a side (a player counts once its soldier has published its side).</summary>
    public static int Humans(RoomClient client, string team)
    {
        int n = 0;
        foreach (var player in client.Players)
            if (player.Properties.GetValueOrDefault(PlayerProps.IsInitialized) is true
                && player.Properties.GetValueOrDefault(PlayerProps.Team) as string == team) n++;
        return n;
    }

    private int FreeSeatNumber()
    {
        for (int n = 1; ; n++)
            if (!seats.Any(s => s.Number == n)) return n;
    }

    private (Vector3, Quaternion) SpawnPlace(string team)
    {
        var spawns = World.FindAllWithTag(Tags.Spawn(team));
        var p = spawns.Count > 0 ? spawns[World.Random.Range(0, spawns.Count)].Transform.Position : Vector3.Zero;
        return (p, Quaternion.Identity);
    }

    private void Spawn(NetworkDriver net, PlayerController local, BotSeats.Seat seat, (Vector3 Position, Quaternion Rotation) place)
    {
        var soldier = net.Instantiate(NetworkDriver.SoldierTemplate, place.Position, place.Rotation);
        var bot = soldier?.GetComponent<PlayerController>();
        var view = soldier?.GetComponent<NetworkView>();
        if (soldier == null || bot == null || view == null) return;
        string name = BotName(seat.Number);
        bot.BecomeOnlineBot(seat.Team, name);
        local.LabelSoldier(soldier, seat.Team, name);
        var placed = seat with { ViewId = view.ViewId };
        seats.Add(placed);
        ownBots[seat.Number] = bot;
        namesByView[placed.ViewId] = name;
        labelled.Add(placed.ViewId);
        dirty = true;
    }

    private void Remove(NetworkDriver net, BotSeats.Seat seat)
    {
        seats.Remove(seat);
        dirty = true;
        if (!ownBots.Remove(seat.Number, out var bot) || bot.IsDestroyed) return;
        // A bot walks under a parent that carries its navigation agent: both go.
        var parent = bot.Transform.Parent?.Object;
        net.Destroy(bot.Object);
        if (parent != null && parent.Name == ObjectNames.BotParent) World.Destroy(parent);
    }

    private void Publish(RoomClient client)
    {
        dirty = false;
        var props = new Dictionary<string, object>(client.LocalPlayer!.Properties) { [BotSeats.Key] = BotSeats.Write(seats) };
        client.SetLocalPlayerProperties(props);
    }
}
