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
    private const float BodySide = 0.45f;

    // A hit's direction runs from the shooter's feet to the point struck; more than this far round from the victim
    // (as a cosine) it points away.
    private const float AwayCosine = -0.2f;

    // Places taken along the line a copy eases from one state to the next: this far apart, at most this many.
    private const float EaseStep = 1.5f;
    private const int MaxEaseSteps = 32;

    // Farthest a shooter is taken to have run on from its newest streamed place.
    private const float MaxDrift = 4f;

    private readonly List<Vector3> shooterPlaces = [], victimPlaces = [];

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
        PlacesOf(shooter.Positions, now, shooterPlaces, drift: true);
        PlacesOf(target.Positions, now, victimPlaces, drift: false);
        bool anyToward = false;
        foreach (var from in shooterPlaces)
            foreach (var to in victimPlaces)
            {
                var line = to - from;
                if (line.LengthSquared() > 1e-4f && direction.LengthSquared() > 1e-6f
                    && Vector3.Dot(Vector3.Normalize(line), Vector3.Normalize(direction)) < AwayCosine) continue;
                anyToward = true;
                if (map == null || InSight(map, from, to)) return null;
            }
        string where = $"(the shooter last at {Show(shooter.Positions.PositionAt(0))} {now - shooter.Positions.TimeAt(0):0.00} s ago, " +
                       $"the victim at {Show(target.Positions.PositionAt(0))} {now - target.Positions.TimeAt(0):0.00} s ago)";
        return anyToward
            ? $"a hit from soldier {attacker} on soldier {victim} through the map's walls from everywhere both were in the last {limits.SightSeconds:0.#} s {where}"
            : $"a hit from soldier {attacker} on soldier {victim} in a direction away from it {where}";
    }

    // The places lately streamed (the newest however old), and between each two the places a copy easing from one to
    // the next passes through. A shooter may also have run on from its newest place since (its states can be lost on the
    // way, its hit is not): so far, in each direction across the ground.
    private void PlacesOf(PositionHistory history, double now, List<Vector3> places, bool drift)
    {
        places.Clear();
        double since = now - limits.SightSeconds;
        for (int i = 0; i < history.Count && (i == 0 || history.TimeAt(i) >= since); i++)
        {
            var at = history.PositionAt(i);
            places.Add(at);
            if (i == 0) continue;
            // A copy eases along the straight line from one state to the next, across the map after a respawn.
            var next = history.PositionAt(i - 1);
            int steps = Math.Clamp((int)(Vector3.Distance(at, next) / EaseStep), 1, MaxEaseSteps);
            for (int k = 1; k <= steps; k++) places.Add(Vector3.Lerp(at, next, k / (steps + 1f)));
        }
        if (!drift) return;
        float run = MathF.Min(limits.TopSpeed * (float)Math.Max(0, now - history.TimeAt(0)), MaxDrift);
        if (run < 0.25f) return;
        var newest = history.PositionAt(0);
        places.Add(newest + new Vector3(run, 0, 0));
        places.Add(newest - new Vector3(run, 0, 0));
        places.Add(newest + new Vector3(0, 0, run));
        places.Add(newest - new Vector3(0, 0, run));
    }

    private static string Show(Vector3 p) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})");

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
