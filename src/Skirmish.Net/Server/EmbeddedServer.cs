using System.Net;
using Skirmish.Net.Client;

namespace Skirmish.Net.Server;

/// <summary>Starts a room server inside the game's process when none answers at a loopback region address.</summary>
public static class EmbeddedServer
{
    /// <summary>How long to wait for an existing server to answer before starting our own.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Returns a started host when the region maps to a loopback address where no server answers;
    /// null when a server answers there, the address is not loopback (someone else runs it), the
    /// region is unknown, or the port is taken. Blocks for up to <see cref="ProbeTimeout"/>.
    /// </summary>
    /// <param name="claimGuard">Makes the check of what the room's clients claim, one per room (null: none).</param>
    public static RoomServerHost? StartIfNoneAnswers(RegionSettings regions, string region, string gameVersion, IServerLog? log = null,
        Func<IClaimGuard>? claimGuard = null)
    {
        log ??= NullServerLog.Instance;
        if (!regions.TryGetEndPoint(region, out var endPoint)) return null;
        if (!IPAddress.IsLoopback(endPoint.Address)) return null;
        if (ServerProbe.Ping(endPoint, ProbeTimeout) != null) return null;
        try
        {
            return new RoomServerHost(new ServerSettings
            {
                GameVersion = gameVersion,
                Region = region,
                Port = endPoint.Port,
                BindAddress = endPoint.Address,
                ClaimGuard = claimGuard,
            }, log);
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // Another program holds the port without answering: play on, the connection will fail with a reason.
            log.Warning($"could not start the built-in server on {endPoint}: {e.Message}");
            return null;
        }
    }
}
