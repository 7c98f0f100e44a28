namespace Skirmish.Net.Server;

/// <summary>Runs a <see cref="RoomServer"/> on a thread of its own until stopped.</summary>
public sealed class RoomServerHost : IDisposable
{
    private readonly Thread thread;
    private volatile bool running;

    /// <summary>Starts the server (binding its port) and its thread; throws when the port cannot be bound. A directory makes it a node of its region.</summary>
    public RoomServerHost(ServerSettings settings, IServerLog? log = null, IRoomDirectory? directory = null)
    {
        Server = new RoomServer(settings, log, clock: null, directory, handleOnArrival: true);
        Server.Start();
        running = true;
        thread = new Thread(Run) { IsBackground = true, Name = "Skirmish room server" };
        thread.Start();
    }

    /// <summary>The server; touch it only from its own thread (its counters are safe to read).</summary>
    public RoomServer Server { get; }

    /// <summary>The UDP port the server listens on.</summary>
    public int Port => Server.Port;

    /// <summary>True until <see cref="Dispose"/>.</summary>
    public bool IsRunning => running;

    private void Run()
    {
        while (running)
        {
            Server.Pump();
            // Messages are handled as they come in; a pump a millisecond takes connections, pings and
            // the timed work (room lists, idle clients, streams held for a flush interval).
            Thread.Sleep(1);
        }
    }

    /// <summary>Stops the thread, disconnects every client and closes the socket.</summary>
    public void Dispose()
    {
        if (!running) return;
        running = false;
        thread.Join();
        Server.Stop();
    }
}
