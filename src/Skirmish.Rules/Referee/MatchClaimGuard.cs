using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Rules.Calls;

namespace Skirmish.Rules.Referee;

/// <summary>
/// The shooter's claims of a match, checked on the server. It knows the calls by name and shape only:
/// <list type="bullet">
/// <item>"ApplyDamageRPC"(float[6] record, int victim view), sent by the shooter's device on the victim's view; the
/// record holds damage, the attacker's view, a direction and the weapon kind (above 0 a grenade). Refused when it is
/// malformed, names an attacker the sender does not own, hits the sender's own soldier, claims more damage than the
/// strongest weapon (or grenade) deals, or comes faster than the fastest weapon with its pellets can hit.</item>
/// <item>"AddKill"(int victim view, float weapon kind), sent by the victim's device on the killer's view. Refused
/// unless the victim is the sender's own and the killer damaged it within the kill window.</item>
/// <item>Property sets for another player than the sender.</item>
/// </list>
/// Other calls pass unchecked.
/// </summary>
public sealed class MatchClaimGuard : IClaimGuard
{
    private readonly ClaimLimits limits;

    // Hit tokens per sending actor: a bucket filled at the fastest rate (with slack), holding a burst.
    private readonly Dictionary<int, (double tokens, double at)> hitBuckets = [];

    // When each attacker view last damaged each victim view, for the kills that follow.
    private readonly Dictionary<(int attacker, int victim), double> lastDamage = [];

    public MatchClaimGuard(ClaimLimits limits) => this.limits = limits;

    /// <summary>A maker of guards with these limits, for <see cref="ServerSettings.ClaimGuard"/>.</summary>
    public static Func<IClaimGuard> For(ClaimLimits limits) => () => new MatchClaimGuard(limits);

    private double HitRate => limits.MaxHitsPerSecond * limits.RateSlack;

    private double BurstSize => HitRate * limits.BurstSeconds + limits.MaxPelletsPerShot;

    /// <inheritdoc/>
    public string? CheckCall(IClaimRoom room, in CallClaim call) => call.Method switch
    {
        CallNames.ApplyDamage => CheckDamage(room, call),
        CallNames.AddKill => CheckKill(room, call),
        _ => null,
    };

    /// <inheritdoc/>
    public string? CheckProperties(IClaimRoom room, in PropertyClaim set) =>
        set.Target == set.Sender ? null : $"actor {set.Sender} may not set the properties of actor {set.Target}";

    /// <inheritdoc/>
    public void PlayerLeft(int actor)
    {
        hitBuckets.Remove(actor);
        foreach (var key in lastDamage.Keys.Where(k => ActorOf(k.attacker) == actor || ActorOf(k.victim) == actor).ToList())
            lastDamage.Remove(key);
    }

    private string? CheckDamage(IClaimRoom room, CallClaim call)
    {
        if (call.Arguments is not [float[] { Length: DamageRecord.Length } record, int victim])
            return $"a damage claim needs a record of {DamageRecord.Length} floats and the victim's view";
        if (victim != call.ViewId) return $"a damage claim for view {victim} sent on view {call.ViewId}";
        if (call.ViewOwner == call.Sender) return "a damage claim on the sender's own soldier";
        float damage = record[DamageRecord.Damage], attackerId = record[DamageRecord.Attacker];
        if (!float.IsFinite(attackerId) || attackerId != MathF.Floor(attackerId) || room.OwnerOfView((int)attackerId) != call.Sender)
            return $"a damage claim for attacker {attackerId}, which is not the sender's";
        bool grenade = DamageRecord.IsGrenade(record);
        float max = grenade ? limits.MaxGrenadeDamage : limits.MaxBulletDamage;
        if (!float.IsFinite(damage) || damage < 0f || damage > max)
            return $"{(grenade ? "grenade" : "bullet")} damage {damage} outside 0..{max}";
        if (!TakeHitToken(call.Sender, call.Time)) return $"hits faster than {HitRate:0.#} a second";
        lastDamage[((int)attackerId, victim)] = call.Time;
        if (lastDamage.Count > 4096) Forget(call.Time);
        return null;
    }

    private string? CheckKill(IClaimRoom room, CallClaim call)
    {
        if (call.Arguments is not [int victim, float]) return "a kill claim needs the victim's view and the weapon kind";
        if (room.OwnerOfView(victim) != call.Sender) return $"a kill of view {victim}, which is not the sender's soldier";
        if (!lastDamage.TryGetValue((call.ViewId, victim), out double at) || call.Time - at > limits.KillWindowSeconds)
            return $"a kill of view {victim} by view {call.ViewId} without damage in the last {limits.KillWindowSeconds:0.#} s";
        // One kill per damage: a second claim needs new hits.
        lastDamage.Remove((call.ViewId, victim));
        return null;
    }

    private bool TakeHitToken(int actor, double now)
    {
        var (tokens, at) = hitBuckets.TryGetValue(actor, out var b) ? b : (BurstSize, now);
        tokens = Math.Min(BurstSize, tokens + Math.Max(0, now - at) * HitRate);
        bool ok = tokens >= 1;
        hitBuckets[actor] = (ok ? tokens - 1 : tokens, now);
        return ok;
    }

    private void Forget(double now)
    {
        foreach (var key in lastDamage.Where(kv => now - kv.Value > limits.KillWindowSeconds).Select(kv => kv.Key).ToList())
            lastDamage.Remove(key);
    }

    private static int ActorOf(int viewId) => viewId / NetLimits.ViewIdsPerActor;
}
