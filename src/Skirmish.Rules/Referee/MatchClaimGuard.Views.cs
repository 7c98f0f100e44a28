using Skirmish.Net.Client;
using Skirmish.Net.Server;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Streams;

namespace Skirmish.Rules.Referee;

// The match's objects and where they go: views of its two templates only (one soldier a player, and the bots a
// master runs in free seats; the grenades it can have in flight), calls that act on a soldier or a grenade from its owner only, the room's scene loaded once, and
// every soldier's streamed positions read with the game's own codec, no faster than it can run but for a respawn.
public sealed partial class MatchClaimGuard
{
    // A respawn puts a soldier on a spawn point of its side, a little off it.
    private const float SpawnReach = 3f;

    private readonly Dictionary<int, SoldierTrack> soldiers = [];
    private readonly Dictionary<int, GrenadeTrack> grenades = [];

    /// <inheritdoc/>
    public string? CheckScene(IClaimRoom room, int sender, int scene, double time) =>
        room.Scene >= 0 && scene != room.Scene ? $"the room plays scene {room.Scene}, loaded once when it started" : null;

    /// <inheritdoc/>
    public string? CheckView(IClaimRoom room, in ViewClaim view)
    {
        var tally = Tally(view.Sender);
        switch (view.Template)
        {
            case ViewTemplates.Soldier:
                if (tally.Soldier == 0) tally.Soldier = view.ViewId;
                else if (view.Sender != room.MasterActor) return $"actor {view.Sender} has its soldier already (view {tally.Soldier})";
                // The master's device may run bots in the room's free seats, each a soldier of its own.
                else if (tally.Bots >= limits.MaxBotsOfMaster) return $"the master has its soldier and {tally.Bots} bots already";
                else tally.Bots++;
                soldiers[view.ViewId] = new SoldierTrack(view.ViewId, view.Sender) { HealthTime = view.Time };
                return null;
            case ViewTemplates.Grenade:
                // Each soldier a device runs (a master's bots too) throws its own.
                if (tally.Grenades >= limits.MaxGrenadesInFlight * (1 + tally.Bots)) return $"actor {view.Sender} has {tally.Grenades} grenades in flight already";
                tally.Grenades++;
                var g = new GrenadeTrack(view.Sender);
                g.Positions.Add(view.Time, view.Position);
                grenades[view.ViewId] = g;
                ForgetSpentGrenades(view.Time);
                return null;
            default:
                // The template is the client's text: not repeated in the reason (the server's log names it, cleaned).
                return "a match makes views of its soldiers and grenades only";
        }
    }

    /// <inheritdoc/>
    public void ViewRemoved(IClaimRoom room, int viewId, double time)
    {
        if (grenades.TryGetValue(viewId, out var g) && double.IsPositiveInfinity(g.GoneAt))
        {
            // Kept a little: the blast's hits may come after the grenade has gone.
            g.GoneAt = time;
            if (tallies.TryGetValue(g.Owner, out var t)) t.Grenades--;
        }
        else if (soldiers.ContainsKey(viewId)) ForgetSoldier(viewId);
    }

    /// <inheritdoc/>
    public string? CheckState(IClaimRoom room, int sender, int viewId, StateReader state, double time)
    {
        if (grenades.TryGetValue(viewId, out var g))
        {
            if (g.Codec.Read(state, g.Fields)) g.Positions.Add(time, StreamCodec.UnpackPosition(g.Fields));
            return null;
        }
        if (!soldiers.TryGetValue(viewId, out var s) || !s.Codec.Read(state, s.Fields)) return null;
        var values = SoldierState.Unpack(s.Fields);
        NoteStreamedDeath(s, values.Health, time);
        NoteRespawn(s, values.Health, time);
        s.StreamedHealth = values.Health;
        string? tooFast = CheckMove(room, s, values.Position, time);
        s.Positions.Add(time, values.Position);
        return tooFast;
    }

    // Across the ground no faster than the top speed (with slack for jitter and a margin for a burst of late states),
    // up no faster than a fall comes down; anywhere onto a spawn point. The next move is measured from here, allowed
    // or not, so one jump costs one refusal.
    private string? CheckMove(IClaimRoom room, SoldierTrack s, System.Numerics.Vector3 position, double now)
    {
        if (!s.HasAnchor)
        {
            s.HasAnchor = true;
            s.Anchor = position;
            s.AnchorTime = now;
            return null;
        }
        var d = position - s.Anchor;
        float seconds = (float)(now - s.AnchorTime);
        float across = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float allowed = limits.TopSpeed * limits.SpeedSlack * seconds + limits.MoveMargin;
        s.Anchor = position;
        s.AnchorTime = now;
        if (across <= allowed && d.Y <= allowed) return null;
        var map = MapSight.OfScene(room.Scene);
        // A respawn: on a spawn point, or as far from one as it ran since (its first states back may be lost).
        if (map == null ? s.Dead : map.IsAtSpawn(position, SpawnReach + limits.TopSpeed * limits.SpeedSlack * seconds)) return null;
        return $"soldier {s.ViewId} moved {MathF.Max(across, d.Y):0.#} in {seconds:0.##} s, where it can run {allowed:0.#}";
    }

    // Calls that act on the view they are sent on: the ragdoll, the weapon in hand, the throw, a grenade's blast.
    private static string? CheckOwnerCall(in CallClaim call) =>
        call.Sender == call.ViewOwner ? null : $"\"{call.Method}\" acts on view {call.ViewId}, which is actor {call.ViewOwner}'s";

    private void ForgetSoldier(int viewId)
    {
        if (!soldiers.Remove(viewId, out var s)) return;
        felled.Remove(s);
        if (!tallies.TryGetValue(s.Owner, out var t)) return;
        if (t.Soldier == viewId) t.Soldier = 0;
        else t.Bots--;
    }

    private void ForgetSpentGrenades(double now)
    {
        if (grenades.Count < 64) return;
        foreach (var id in grenades.Where(kv => now - kv.Value.GoneAt > limits.SightSeconds).Select(kv => kv.Key).ToList())
            grenades.Remove(id);
    }
}
