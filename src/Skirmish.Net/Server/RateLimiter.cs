/*
 * Admits a message only when both buckets can pay for it, after refilling them for the time since
 * the previous call; refusals are counted per window, and that count decides between Dropped and
 * Exceeded.
 */
namespace Skirmish.Net.Server;

/// <summary>Token buckets of messages and bytes for one client, driven by the server's clock.</summary>
internal sealed class RateLimiter
{
    public enum Verdict { Allowed, Dropped, Exceeded }

    private readonly ServerSettings settings;
    private double messageTokens;
    private double byteTokens;
    private double lastRefill;
    private double windowStart;
    private int droppedInWindow;

    public RateLimiter(ServerSettings settings, double now)
    {
        this.settings = settings;
        messageTokens = settings.MessageBurst;
        byteTokens = settings.ByteBurst;
        lastRefill = now;
        windowStart = now;
    }

    public int DroppedTotal { get; private set; }

    public Verdict Admit(int bytes, double now)
    {
        double elapsed = Math.Max(0, now - lastRefill);
        lastRefill = now;
        messageTokens = Math.Min(settings.MessageBurst, messageTokens + elapsed * settings.MessagesPerSecond);
        byteTokens = Math.Min(settings.ByteBurst, byteTokens + elapsed * settings.BytesPerSecond);
        if (now - windowStart >= 1)
        {
            windowStart = now;
            droppedInWindow = 0;
        }
        // Both buckets must cover the message or neither is charged. A message larger than
        // ByteBurst can't pass however long the client waits, since the refill stops there.
        if (messageTokens >= 1 && byteTokens >= bytes)
        {
            messageTokens -= 1;
            byteTokens -= bytes;
            return Verdict.Allowed;
        }
        DroppedTotal++;
        droppedInWindow++;
        // With a threshold of 3, the first two refusals in a window give Dropped and the third
        // gives Exceeded.
        return droppedInWindow >= settings.KickAfterDroppedPerSecond ? Verdict.Exceeded : Verdict.Dropped;
    }
}
