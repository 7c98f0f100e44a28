/*
 * Runs the room server process from the command line to the exit code. Main splits the arguments
 * between NodeOptions and ServerOptions, joins the region's directory through TryStartNode when
 * node options are present, builds the host and then blocks until a signal arrives. The ticket key
 * has to be in the settings before the host is built, so the directory is started first. Exit code
 * 0 is a normal stop, 1 a host that could not start, 2 a bad option or ticket key.
 */
using System.Net;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Skirmish.Net;
using Skirmish.Net.Server;
using Skirmish.Server.Directory;

namespace Skirmish.Server;

/// <summary>The standalone room server: one region, console logging, stops on Ctrl-C; with --directory, a node of its region.</summary>
public static class Program
{
    /// <summary>The game version clients must announce unless --game-version says otherwise.</summary>
    public const string DefaultGameVersion = Rules.Calls.GameVersion.Current;

    private const string Usage = "usage: Skirmish.Server [--version] [--port P] [--region CODE] [--bind ADDRESS] [--game-version V] [--max-clients N] [--max-per-address N] [--lobby-idle SECONDS]\n"
        + "       " + ClaimOptions.Usage + "\n"
        + "       [--directory redis://HOST:PORT [--node NAME] [--public-address HOST:PORT] [--capacity N] [--ticket-key-file PATH]]";

    public static int Main(string[] args)
    {
        // Matches only when --version is the sole argument; next to others it goes on to the
        // parsers, which do not know it.
        if (args is ["--version"])
        {
            Console.WriteLine(BuildInfo.Describe("skirmish-server", DefaultGameVersion));
            return 0;
        }
        // The node options must come out first, because ServerOptions.TryParse rejects options it
        // does not know. The || skips the second parser when the first fails, so error holds the
        // message of whichever one failed.
        if (!NodeOptions.TryExtract(args, out var rest, out var node, out string error)
            || !ServerOptions.TryParse(rest, out var settings, out error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var log = new ConsoleServerLog();
        RedisRoomDirectory? directory = null;
        // A false return comes before any directory is connected, so there is nothing to dispose
        // on this path.
        if (node != null && !TryStartNode(node, ref settings!, log, out directory, out error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        RoomServerHost host;
        // The directory's loop is already writing this node's entry by now, so a failed start must
        // dispose it to withdraw the entry at once rather than leave it to expire.
        try { host = new RoomServerHost(settings!, log, directory); }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine(e.Message);
            directory?.Dispose();
            return 1;
        }
        var stop = new ManualResetEventSlim();
        // Ctrl-C, SIGTERM (service managers, containers, kill) and SIGQUIT all let the main thread
        // stop the server cleanly, telling every client, instead of the process dying at once.
        void StopCleanly(PosixSignalContext context)
        {
            // Cancels the signal's default action, which would end the process before the main
            // thread gets to the Dispose calls.
            context.Cancel = true;
            log.Info($"{context.Signal} received, stopping");
            stop.Set();
        }
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopCleanly);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopCleanly);
        using var onQuit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, StopCleanly);
        log.Info("press Ctrl-C to stop");
        stop.Wait();
        // The host was given the directory, so it stops first; disposing the directory then
        // removes this node's entries from Redis.
        host.Dispose();
        directory?.Dispose();
        return 0;
    }

    /// <summary>Connects the node's directory and settles the ticket key; the key itself is never logged.</summary>
    private static bool TryStartNode(NodeOptions node, ref ServerSettings settings, ConsoleServerLog log, out RedisRoomDirectory? directory, out string error)
    {
        directory = null;
        // Read before connecting, so an unreadable file or a short key fails without opening a
        // connection. No key set is still a success, with key null.
        if (!node.TryReadTicketKey(out var key, out error)) return false;
        var listenAt = settings.BindAddress.Equals(IPAddress.Any) ? IPAddress.Loopback : settings.BindAddress;
        string publicAddress = node.PublicAddress != "" ? node.PublicAddress : $"{listenAt}:{settings.Port}";
        if (node.PublicAddress == "") log.Warning($"no --public-address: clients of other nodes are sent to {publicAddress}");
        directory = RedisRoomDirectory.Connect(new DirectorySettings
        {
            RedisEndPoint = node.RedisEndPoint,
            RedisPassword = Environment.GetEnvironmentVariable(NodeOptions.RedisPasswordVariable) is { Length: > 0 } password ? password : null,
            Region = settings.Region,
            NodeName = node.NodeName != "" ? node.NodeName : $"{Environment.MachineName}-{settings.Port}",
            PublicAddress = publicAddress,
            Capacity = node.Capacity > 0 ? node.Capacity : settings.MaxClients,
            MaxListedRooms = settings.MaxListedRooms,
            ListInterval = settings.RoomListInterval,
        }, log);
        // Nodes of a region need the same key to accept each other's tickets, so the shared one is
        // tried before a random one.
        if (key == null)
        {
            key = directory.SharedTicketKey();
            if (key != null) log.Warning($"no ticket key set (--ticket-key-file or {NodeOptions.TicketKeyVariable}): using the region's key kept in the directory");
            else
            {
                key = RandomNumberGenerator.GetBytes(32);
                log.Warning($"no ticket key set and the directory is out of reach: this node's tickets are its own until it restarts with a key (--ticket-key-file or {NodeOptions.TicketKeyVariable})");
            }
        }
        // Replaces the caller's settings through the ref parameter, so the host built next gets
        // the key.
        settings = settings with { TicketKey = key };
        return true;
    }
}
