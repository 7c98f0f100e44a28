using System.Numerics;
using Skirmish.Net.Server;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Catalogue;

namespace Skirmish.Rules.Referee;

// Hits judged against where the soldiers were. The shooter's device saw the victim where the victim's stream put
// it a round trip, the copy's smoothing and a lost state or two before: a bullet hit stands when some pair of the
// two soldiers' recent positions (each one's latest among them, however old) has a clear line from the shooter's eye to the victim's body through the map's
// solid boxes, and the hit's direction does not point away from the victim. A grenade hit needs a grenade of the
// sender's that was within its blast of the victim.
public sealed partial class MatchClaimGuard
{
    /// <summary>Height of a soldier's eye (its camera's pivot) above its feet.</summary>
    public const float EyeHeight = 1.6f;

    // Where a shot may strike a soldier, above its feet and to either side of the line of fire: the game's rays hit
    // the body's bones, and a shoulder shows round a corner before the middle does.
    private static readonly float[] BodyHeights = [1.7f, 1.2f, 0.5f];
    private const float BodySide = 0.35f;

    // A hit's direction runs from the shooter's feet to the point struck; more than this far round from the victim
    // (as a cosine) it points away.
    private const float AwayCosine = -0.2f;

    // Grenades are streamed at the stream's pace while they fly fast: a blast is placed within this of its last state.
    private const float BlastSlack = 4f;

    private string? CheckSight(IClaimRoom room, int attacker, int victim, float[] record, double now)
    {
        if (!soldiers.TryGetValue(attacker, out var shooter)) return $"a damage claim from view {attacker}, which is no soldier";
        if (!shooter.Positions.HasSince(now - limits.ShooterSilenceSeconds))
            return $"a hit from soldier {attacker}, which streamed no position in the last {limits.ShooterSilenceSeconds:0.#} s";
        // A victim that never streamed stands nowhere a copy could show it: nothing to judge against.
        if (!soldiers.TryGetValue(victim, out var target) || target.Positions.Count == 0) return null;

        var direction = new Vector3(record[DamageRecord.DirectionX], record[DamageRecord.DirectionY], record[DamageRecord.DirectionZ]);
        var map = MapSight.OfScene(room.Scene);
        double since = now - limits.SightSeconds;
        bool anyToward = false;
        var sp = shooter.Positions;
        var vp = target.Positions;
        for (int i = 0; i < sp.Count && (i == 0 || sp.TimeAt(i) >= since); i++)
        {
            var from = sp.PositionAt(i);
            for (int j = 0; j < vp.Count && (j == 0 || vp.TimeAt(j) >= since); j++)
            {
                var to = vp.PositionAt(j);
                var line = to - from;
                if (line.LengthSquared() > 1e-4f && direction.LengthSquared() > 1e-6f
                    && Vector3.Dot(Vector3.Normalize(line), Vector3.Normalize(direction)) < AwayCosine) continue;
                anyToward = true;
                if (map == null || InSight(map, from, to)) return null;
            }
        }
        return anyToward
            ? $"a hit from soldier {attacker} on soldier {victim} through the map's walls from everywhere both were in the last {limits.SightSeconds:0.#} s"
            : $"a hit from soldier {attacker} on soldier {victim} in a direction away from it";
    }

    private static bool InSight(MapSight map, Vector3 shooterFeet, Vector3 victimFeet)
    {
        var eye = shooterFeet + Vector3.UnitY * EyeHeight;
        var across = Vector3.Cross(Vector3.UnitY, victimFeet - shooterFeet);
        across = across.LengthSquared() > 1e-6f ? Vector3.Normalize(across) * BodySide : Vector3.Zero;
        foreach (float h in BodyHeights)
        {
            var body = victimFeet + Vector3.UnitY * h;
            if (map.IsClear(eye, body) || map.IsClear(eye, body + across) || map.IsClear(eye, body - across)) return true;
        }
        return false;
    }

    private string? CheckBlast(int sender, int victim, double now)
    {
        if (!soldiers.TryGetValue(victim, out var target) || target.Positions.Count == 0) return null;
        double since = now - limits.SightSeconds;
        float reach = DamageRules.BlastRadius + BlastSlack;
        foreach (var g in grenades.Values)
        {
            if (g.Owner != sender || g.GoneAt < since) continue;
            var gp = g.Positions;
            for (int i = 0; i < gp.Count; i++)
                for (int j = 0; j < target.Positions.Count && target.Positions.TimeAt(j) >= since; j++)
                    if (Vector3.DistanceSquared(gp.PositionAt(i), target.Positions.PositionAt(j)) <= reach * reach) return null;
        }
        return $"grenade damage on soldier {victim} with no grenade of the sender's within {DamageRules.BlastRadius:0.#} of it";
    }
}
