using System.Net;
using Skirmish.Net.Server;

namespace Skirmish.Server;

/// <summary>The standalone room server: one region, console logging, stops on Ctrl-C.</summary>
public static class Program
{
    /// <summary>The game version clients must announce unless --game-version says otherwise.</summary>
    public const string DefaultGameVersion = "1.2";

    private const string Usage = "usage: Skirmish.Server [--port P] [--region CODE] [--bind ADDRESS] [--game-version V] [--max-clients N] " + ClaimOptions.Usage;

    public static int Main(string[] args)
    {
        if (!ServerOptions.TryParse(args, out var settings, out string error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var log = new ConsoleServerLog();
        RoomServerHost host;
        try { host = new RoomServerHost(settings!, log); }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Let the main thread stop the server cleanly instead of the process dying at once.
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        log.Info("press Ctrl-C to stop");
        stop.Wait();
        host.Dispose();
        return 0;
    }
}
