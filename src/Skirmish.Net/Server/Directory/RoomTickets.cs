using System.Security.Cryptography;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

/// <summary>
/// Signs the room tickets a node issues and checks the ones clients bring: HMAC-SHA256 under the key every node
/// of the region shares, an expiry, the node and region it was made for, the player it names, and one use only.
/// </summary>
internal sealed class RoomTickets
{
    /// <summary>Shortest signing key accepted, in bytes.</summary>
    public const int MinKeyBytes = 16;
    private const int TagBytes = 32;

    private readonly byte[] key;
    private readonly Func<long> unixMs;
    // Tickets already used, until they expire: a copied ticket gets nobody in twice.
    private readonly Dictionary<string, long> used = new(StringComparer.Ordinal);

    public RoomTickets(byte[] key, Func<long>? unixMs = null)
    {
        if (key.Length < MinKeyBytes) throw new ArgumentException($"a ticket key needs at least {MinKeyBytes} bytes", nameof(key));
        this.key = key.ToArray();
        this.unixMs = unixMs ?? (() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    public long Now => unixMs();

    public static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    public byte[] Issue(RoomTicket ticket)
    {
        var w = new WireWriter(128);
        ticket.Write(w);
        var tag = HMACSHA256.HashData(key, w.Span);
        w.WriteBytes(tag);
        return w.ToArray();
    }

    /// <summary>The ticket when it is genuine, unused, unexpired and meant for this node and player; otherwise null and why.</summary>
    public RoomTicket? Check(byte[] data, string region, string node, string player, out string reason)
    {
        reason = "";
        if (data.Length <= TagBytes) { reason = "the room ticket is malformed"; return null; }
        var body = data.AsSpan(0, data.Length - TagBytes);
        var expected = HMACSHA256.HashData(key, body);
        if (!CryptographicOperations.FixedTimeEquals(expected, data.AsSpan(data.Length - TagBytes))) { reason = "the room ticket is not genuine"; return null; }
        RoomTicket ticket;
        try
        {
            var r = new WireReader(body);
            ticket = RoomTicket.Read(ref r);
        }
        catch (ProtocolException) { reason = "the room ticket is malformed"; return null; }
        long now = Now;
        Forget(now);
        if (ticket.ExpiresUnixMs <= now) reason = "the room ticket has expired";
        else if (ticket.Region != region || ticket.Node != node) reason = "the room ticket is for another server";
        else if (ticket.Player != player) reason = "the room ticket names another player";
        else if (!used.TryAdd(ticket.Id, ticket.ExpiresUnixMs)) reason = "the room ticket was used already";
        return reason == "" ? ticket : null;
    }

    private void Forget(long now)
    {
        if (used.Count < 64) return;
        foreach (var (id, expires) in used.ToList())
            if (expires <= now) used.Remove(id);
    }
}
