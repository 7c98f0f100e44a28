using Skirmish.Net.Server;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Catalogue;

namespace Skirmish.Rules.Referee;

// Health: the referee keeps every soldier's health from the hits it accepted, with the devices' regeneration and
// respawn protection. A soldier the accepted hits kill is dead for everyone: its device reports the death itself
// (an "AddKill" on the killer's soldier), or is told so by a hit from the server in the killer's name; a device that
// still does not report it has its death counted for it, and one that goes on playing the soldier is disconnected.
// A device also settles the hits between its own soldiers (a master's player and the bots it runs), which the server
// never sees: a soldier its owner streams dead is dead, and back after the devices' wait it has respawned.
public sealed partial class MatchClaimGuard
{
    /// <summary>Damage of the hit the server sends a device that has not reported its soldier's death: more than any health.</summary>
    public const float FellingDamage = 1000f;

    /// <summary>Seconds a soldier lies dead before its device brings it back (the devices' wait).</summary>
    public const float DeathTime = 5f;

    // The server's clock runs a little behind the victim's (each hit reaches the device later than the server), so its
    // regeneration starts this much early and protection lasts this much longer: where the two disagree, the
    // server's soldier is the healthier and the device's own report decides.
    private const float ClockLead = 0.5f;

    // Soldiers felled by accepted hits whose devices have not reported the death yet.
    private readonly List<SoldierTrack> felled = [];

    /// <summary>The health the referee counts for a soldier now (NaN for a view it does not know as a soldier).</summary>
    public float HealthOf(int viewId, double now)
    {
        if (!soldiers.TryGetValue(viewId, out var s)) return float.NaN;
        BringUpToDate(s, now);
        if (s.Dead || s.AwaitsReport) return 0f;
        return now < s.ProtectedUntil ? Health.Protected : s.Health;
    }

    /// <inheritdoc/>
    public void Tick(IClaimRoom room, double time)
    {
        if (scoresChanged.Count > 0) PublishScores(room);
        for (int i = felled.Count - 1; i >= 0; i--)
        {
            var s = felled[i];
            if (double.IsNaN(s.ToldAt))
            {
                if (time - s.FellAt < limits.DeathReportSeconds) continue;
                // Told as a device learns of any hit: on its soldier's view, in the shooter's name.
                var record = new float[DamageRecord.Length];
                record[DamageRecord.Damage] = FellingDamage;
                record[DamageRecord.Attacker] = s.FelledBy;
                record[DamageRecord.DirectionZ] = 1f;
                record[DamageRecord.WeaponKind] = s.FelledWith;
                lastDamage[(s.FelledBy, s.ViewId)] = time;
                room.SendCall(ActorOf(s.FelledBy), s.ViewId, CallNames.ApplyDamage, record, s.ViewId);
                s.ToldAt = time;
                continue;
            }
            if (time - s.ToldAt < limits.DeathReportSeconds) continue;
            felled.RemoveAt(i);
            double told = s.ToldAt;
            Die(s, s.FelledBy, told);
            if (s.Positions.HasSince(told + limits.DeathReportSeconds / 2) && s.StreamedHealth > 0f)
                room.Disconnect(s.Owner, $"soldier {s.ViewId} was killed (the server counted its health from the accepted hits) and its device played on");
        }
    }

    // An accepted hit on a soldier the referee knows: its health down, and a fall when nothing is left.
    private void TakeHit(int victim, int attacker, float damage, float weaponKind, double now)
    {
        // Between two soldiers of one device (a master's bots) the device settles the hit itself and reports nothing;
        // a bot's health is its master's device's, which keeps the bots' scores too.
        if (MatchOver || ActorOf(attacker) == ActorOf(victim) || !soldiers.TryGetValue(victim, out var s)) return;
        if (!tallies.TryGetValue(s.Owner, out var owner) || owner.Soldier != victim) return;
        BringUpToDate(s, now);
        if (s.Dead || s.AwaitsReport) return;
        // Protected, a soldier is back at 101 every frame: only a hit of that much kills it.
        if (now < s.ProtectedUntil && damage < Health.Protected) return;
        s.Health -= damage;
        s.LastHitTime = now;
        if (s.Health > 0f) return;
        s.FellAt = now;
        s.FelledBy = attacker;
        s.FelledWith = weaponKind;
        felled.Add(s);
    }

    // Regeneration since the last look: after a quiet spell, a few points a second up to full.
    private static void BringUpToDate(SoldierTrack s, double now)
    {
        double from = Math.Max(s.HealthTime, s.LastHitTime + Health.RegenDelay - ClockLead);
        if (now > from && s.Health < Health.Full) s.Health = Health.Regenerated(s.Health, (float)(now - from));
        s.HealthTime = Math.Max(s.HealthTime, now);
    }

    // The victim's device reported its soldier's death (an accepted "AddKill"). Counted after the match's end too: a
    // death its device saw before its own match ended is on every device's scoreboard.
    private void DeathReported(IClaimRoom room, int victim, int killerView, double now)
    {
        if (!soldiers.TryGetValue(victim, out var s))
        {
            CountDeath(victim, killerView);
            return;
        }
        // A report that comes after the server counted the death itself changes nothing. One that comes after the
        // soldier was streamed dead is the same death: the stream overtook the call (and a bot's is no kill to claim).
        if (s.Dead && !s.DeadOnDevice) return;
        if (s.DeadOnDevice && BotOwner(s) is { BotDeathsUnclaimed: > 0 } owner) owner.BotDeathsUnclaimed--;
        felled.Remove(s);
        Die(s, killerView, now);
    }

    private void Die(SoldierTrack s, int killerView, double at)
    {
        s.FellAt = s.ToldAt = double.NaN;
        s.Dead = true;
        s.DeadOnDevice = false;
        s.DeadSince = at;
        CountDeath(s.ViewId, killerView);
    }

    // A living soldier its owner streams dead died on its device by a hit the server does not judge (or ahead of the
    // death's report): a body takes no hits. A fall the server found is no longer its to tell, but one it has told
    // the device of is still counted for the killer if no report comes.
    private void NoteStreamedDeath(SoldierTrack s, float streamedHealth, double now)
    {
        if (s.Dead || streamedHealth > 0f || MatchOver) return;
        s.Dead = true;
        s.DeadOnDevice = true;
        s.DeadSince = now;
        if (double.IsNaN(s.ToldAt)) felled.Remove(s);
        if (BotOwner(s) is { } owner) BotDiedOnDevice(s.Owner, owner);
    }

    // The tally of the master whose bot this soldier is, or null for a player's own soldier.
    private PlayerTally? BotOwner(SoldierTrack s) =>
        tallies.TryGetValue(s.Owner, out var owner) && owner.Soldier != s.ViewId ? owner : null;

    // A dead soldier whose owner streams it alive again, after the devices' wait, has respawned: full health,
    // protected. One streamed dead and alive again sooner than that never died: it is back as the hits left it.
    private void NoteRespawn(SoldierTrack s, float streamedHealth, double now)
    {
        if (!s.Dead || streamedHealth <= 0f) return;
        if (now - s.DeadSince < DeathTime - 1.5f)
        {
            if (!s.DeadOnDevice) return;
            s.Dead = s.DeadOnDevice = false;
            if (!s.AwaitsReport || felled.Contains(s)) return;
            s.FellAt = now;
            s.ToldAt = double.NaN;
            felled.Add(s);
            return;
        }
        // A death on its device that no report followed is its own soldiers' business: the victim's death counts.
        if (s.DeadOnDevice) CountDeath(s.ViewId, killerView: 0);
        felled.Remove(s);
        s.Dead = s.DeadOnDevice = false;
        s.FellAt = s.ToldAt = double.NaN;
        s.Health = Health.Full;
        s.HealthTime = now;
        s.LastHitTime = double.NegativeInfinity;
        s.ProtectedUntil = now + Health.ProtectionTime + ClockLead;
    }

    private void EndMatch()
    {
        MatchOver = true;
        foreach (var s in felled) s.FellAt = s.ToldAt = double.NaN;
        felled.Clear();
    }
}
