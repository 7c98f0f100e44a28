using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

/// <summary>Asks addresses whether a room server answers there, with a small unconnected ping.</summary>
public static class ServerProbe
{
    /// <summary>Round trip in milliseconds of the first answer from <paramref name="endPoint"/>, or null when none came within <paramref name="timeout"/>. Blocks the caller.</summary>
    public static double? Ping(IPEndPoint endPoint, TimeSpan timeout)
    {
        QuietNetLogger.Install();
        var listener = new EventBasedNetListener();
        var manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        long nonce = Random.Shared.NextInt64();
        var watch = Stopwatch.StartNew();
        double? roundTrip = null;
        listener.NetworkReceiveUnconnectedEvent += (from, reader, type) =>
        {
            if (Handshake.TryReadPong(reader.GetRemainingBytesSpan(), out long answer) && answer == nonce)
                roundTrip ??= watch.Elapsed.TotalMilliseconds;
        };
        try
        {
            if (!manager.Start()) return null;
            manager.SendUnconnectedMessage(Handshake.WritePing(nonce), endPoint);
            manager.TriggerUpdate();
            while (roundTrip == null && watch.Elapsed < timeout)
            {
                manager.PollEvents();
                if (roundTrip == null) Thread.Sleep(2);
            }
            return roundTrip;
        }
        finally { manager.Stop(); }
    }
}
