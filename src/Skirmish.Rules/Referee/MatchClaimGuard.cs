using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Rules.Calls;

namespace Skirmish.Rules.Referee;

/// <summary>
/// The referee of a match, run by the room server. The shooter's device resolves its shots and claims its hits; the
/// referee judges each claim with the rules the devices use, and keeps the score where no client can change it:
/// <list type="bullet">
/// <item>"ApplyDamageRPC"(float[6] record, int victim view), sent by the shooter's device on the victim's view.
/// Refused when it is malformed, names an attacker the sender does not own, hits the sender's own soldier, claims more
/// than the strongest weapon (or grenade), comes faster than the fastest weapon can hit, or could not have happened
/// where the soldiers were (see the sight partial). An accepted hit takes the victim's health down.</item>
/// <item>"AddKill"(int victim view, float weapon kind), sent by the victim's device on the killer's view: refused
/// unless the victim is the sender's own and the killer damaged it within the kill window. It counts the kill and
/// the death.</item>
/// <item>Property sets: only the sender's own; kills and deaths as the referee counted them; the side and the score
/// limit fixed once set.</item>
/// <item>Calls that act on a soldier or a grenade only from its owner; views of the match's templates only, one
/// soldier a player; the room's scene loaded once; soldiers moving no faster than they can run.</item>
/// </list>
/// </summary>
public sealed partial class MatchClaimGuard : IClaimGuard
{
    private readonly ClaimLimits limits;

    // Hit tokens per shooting soldier (a master's bots shoot each with its own weapon): a bucket filled at the fastest
    // rate (with slack), holding a burst.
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
        CallNames.ActivateRagdoll or CallNames.SwitchTpsEquipment or CallNames.TpsThrowGrenade or CallNames.DetonateTps => CheckOwnerCall(call),
        _ => null,
    };

    /// <inheritdoc/>
    public void PlayerLeft(int actor)
    {
        foreach (var view in hitBuckets.Keys.Where(v => ActorOf(v) == actor).ToList()) hitBuckets.Remove(view);
        if (tallies.Remove(actor, out var gone)) departed[actor] = gone;
        foreach (var key in lastDamage.Keys.Where(k => ActorOf(k.attacker) == actor || ActorOf(k.victim) == actor).ToList())
            lastDamage.Remove(key);
        foreach (var view in soldiers.Keys.Where(v => ActorOf(v) == actor).ToList()) ForgetSoldier(view);
        foreach (var view in grenades.Keys.Where(v => ActorOf(v) == actor).ToList()) grenades.Remove(view);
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
        string? unseen = grenade ? CheckBlast(call.Sender, victim, call.Time) : CheckSight(room, (int)attackerId, victim, record, call.Time);
        if (unseen != null) return unseen;
        if (!TakeHitToken((int)attackerId, call.Time)) return $"hits faster than {HitRate:0.#} a second";
        lastDamage[((int)attackerId, victim)] = call.Time;
        if (lastDamage.Count > 4096) Forget(call.Time);
        TakeHit(victim, (int)attackerId, damage, record[DamageRecord.WeaponKind], call.Time);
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
        DeathReported(room, victim, call.ViewId, call.Time);
        return null;
    }

    private bool TakeHitToken(int shooter, double now)
    {
        var (tokens, at) = hitBuckets.TryGetValue(shooter, out var b) ? b : (BurstSize, now);
        tokens = Math.Min(BurstSize, tokens + Math.Max(0, now - at) * HitRate);
        bool ok = tokens >= 1;
        hitBuckets[shooter] = (ok ? tokens - 1 : tokens, now);
        return ok;
    }

    private void Forget(double now)
    {
        foreach (var key in lastDamage.Where(kv => now - kv.Value > limits.KillWindowSeconds).Select(kv => kv.Key).ToList())
            lastDamage.Remove(key);
    }

    private static int ActorOf(int viewId) => viewId / NetLimits.ViewIdsPerActor;
}
