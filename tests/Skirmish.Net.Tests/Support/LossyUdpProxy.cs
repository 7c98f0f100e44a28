/*
 * Relays UDP between test clients and one server on a background thread, losing some datagrams and
 * holding the others back for a fixed delay. Clients send to the front socket; the first datagram
 * from a new address opens an upstream socket for it, and the two dictionaries map between address
 * and socket so that replies find their way back. Admit decides whether a datagram is dropped or
 * queued, and Run sends it once it is due. The sockets, dictionaries and queue belong to the relay
 * thread until Dispose has joined it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Skirmish.Net.Tests.Support;

/// <summary>
/// A loopback UDP relay between clients and one server that drops a share of the datagrams in
/// each direction and delays the rest by a fixed time (LiteNetLib's own simulation is compiled
/// out of its package). Each client gets its own upstream socket, as behind a real route.
/// </summary>
public sealed class LossyUdpProxy : IDisposable
{
    private readonly IPEndPoint target;
    private readonly double loss;
    private readonly TimeSpan delay;
    private readonly Random random;
    private readonly Socket front;
    private readonly Dictionary<IPEndPoint, Socket> upstreamByClient = [];
    private readonly Dictionary<Socket, IPEndPoint> clientByUpstream = [];
    private readonly Queue<(TimeSpan Due, Socket Via, IPEndPoint To, byte[] Data)> queue = new();
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly Thread thread;
    /// <summary>
    /// Volatile because Dispose clears it on another thread and the relay loop has to notice.
    /// </summary>
    private volatile bool running = true;

    public LossyUdpProxy(IPEndPoint target, double loss, int delayMs, int seed)
    {
        this.target = target;
        this.loss = loss;
        delay = TimeSpan.FromMilliseconds(delayMs);
        random = new Random(seed);
        front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port, which is read back on the next line.
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        thread = new Thread(Run) { IsBackground = true, Name = "lossy proxy" };
        thread.Start();
    }

    public int Port { get; }
    public long Dropped { get; private set; }
    public long Passed { get; private set; }
    /// <summary>UDP payload bytes passed on towards the clients (what they receive).</summary>
    public long BytesToClients { get; private set; }
    /// <summary>Datagrams passed from the server to the clients behind the proxy.</summary>
    public long PassedToClients { get; private set; }

    private void Run()
    {
        var buffer = new byte[2048];
        var readable = new List<Socket>();
        while (running)
        {
            // Select strips the list down to the sockets with data waiting, so it has to be
            // refilled on every pass.
            readable.Clear();
            readable.Add(front);
            readable.AddRange(clientByUpstream.Keys);
            // The timeout is 1000 microseconds: without traffic the loop still wakes about every
            // millisecond to send due datagrams and check running.
            Socket.Select(readable, null, null, 1000);
            foreach (var socket in readable)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int length;
                try { length = socket.ReceiveFrom(buffer, ref from); }
                catch (SocketException) { continue; }
                // Copied because the buffer is reused by the next receive while this datagram
                // still waits in the queue.
                var data = buffer.AsSpan(0, length).ToArray();
                if (socket == front)
                {
                    var client = (IPEndPoint)from;
                    if (!upstreamByClient.TryGetValue(client, out var upstream))
                    {
                        upstream = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                        upstream.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                        upstreamByClient[client] = upstream;
                        clientByUpstream[upstream] = client;
                    }
                    Admit(upstream, target, data);
                }
                else
                {
                    // Admit may drop the datagram, so the change in Passed (0 or 1) tells whether
                    // it counts.
                    long before = Passed;
                    Admit(front, clientByUpstream[socket], data);
                    PassedToClients += Passed - before;
                }
            }
            // The delay is the same for every datagram, so the queue is already in due order and
            // checking its head is enough.
            while (queue.Count > 0 && queue.Peek().Due <= watch.Elapsed)
            {
                var (_, via, to, data) = queue.Dequeue();
                try { via.SendTo(data, to); }
                catch (SocketException) { }
            }
        }
    }

    private void Admit(Socket via, IPEndPoint to, byte[] data)
    {
        if (random.NextDouble() < loss) { Dropped++; return; }
        Passed++;
        if (via == front) BytesToClients += data.Length;
        queue.Enqueue((watch.Elapsed + delay, via, to, data));
    }

    public void Dispose()
    {
        // Makes a second call harmless: CutProxies may dispose a proxy that TestNetwork disposes
        // again at the end.
        if (!running && !thread.IsAlive) return;
        running = false;
        // The thread must have ended before its sockets are closed and the dictionary is walked.
        thread.Join();
        front.Dispose();
        foreach (var socket in clientByUpstream.Keys) socket.Dispose();
    }
}
