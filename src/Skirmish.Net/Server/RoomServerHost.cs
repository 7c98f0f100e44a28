namespace Skirmish.Net.Server;

/// <summary>Runs a <see cref="RoomServer"/> on a thread of its own until stopped.</summary>
public sealed class RoomServerHost : IDisposable
{
    private readonly Thread thread;
    // Set when states are waiting to be relayed, so the thread sends them without waiting out its millisecond.
    private readonly AutoResetEvent streamsQueued = new(false);
    private volatile bool running;

    /// <summary>Starts the server (binding its port) and its thread; throws when the port cannot be bound. A directory makes it a node of its region.</summary>
    public RoomServerHost(ServerSettings settings, IServerLog? log = null, IRoomDirectory? directory = null)
    {
        Server = new RoomServer(settings, log, clock: null, directory, handleOnArrival: true);
        Server.StreamsQueued += () => streamsQueued.Set();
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
        long nextPump = 0;
        while (running)
        {
            // Messages are handled as they come in; a pump a millisecond takes connections, pings and the timed
            // work (room lists, idle clients, streams held for a flush interval).
            if (Environment.TickCount64 >= nextPump)
            {
                Server.Pump();
                nextPump = Environment.TickCount64 + 1;
            }
            if (streamsQueued.WaitOne(1)) Server.FlushQueuedStreams();
        }
    }

    /// <summary>Stops the thread, disconnects every client and closes the socket.</summary>
    public void Dispose()
    {
        if (!running) return;
        running = false;
        thread.Join();
        Server.Stop();
        streamsQueued.Dispose();
    }
}
