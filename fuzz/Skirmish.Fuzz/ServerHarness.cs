using System.Net;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;

namespace Skirmish.Fuzz;

/// <summary>
/// The room server with four clients on stand-in links, driven by a sequence of records: one byte (client in the low
/// two bits; above them 0 or 3 a request, 1 the client's connection ends and a new client takes its place, 2 time
/// passes), a 16-bit length, then the request's bytes (or the tenths of a second that pass). Every message the server
/// sends is read by a client of ours; the server must never fail on a request, never send a message beyond its limit
/// and never send one the client cannot read.
/// </summary>
internal static class ServerHarness
{
    private const int Clients = 4;

    public static void Run(byte[] input)
    {
        double now = 0;
        var settings = new ServerSettings { GameVersion = "1.2", BindAddress = IPAddress.Loopback, LobbyIdleSeconds = 30 };
        using var server = new RoomServer(settings, new FailingLog(), () => now);
        var links = new FakeLink[Clients];
        var sessions = new ClientSession[Clients];
        int nextId = 0;
        void Join(int slot)
        {
            links[slot] = new FakeLink(nextId, slot);
            sessions[slot] = server.Accept(nextId++, links[slot], $"p{slot}");
            server.Connected(links[slot].Id);
        }
        for (int i = 0; i < Clients; i++) Join(i);

        int at = 0;
        while (at + 3 <= input.Length)
        {
            int slot = input[at] & 3;
            int kind = (input[at] >> 2) & 3;
            int length = Math.Min(input[at + 1] | input[at + 2] << 8, input.Length - at - 3);
            var body = input.AsSpan(at + 3, length);
            at += 3 + length;
            switch (kind)
            {
                case 1:
                    server.Disconnected(links[slot].Id, "fuzz");
                    Join(slot);
                    break;
                case 2:
                    now += length / 10.0;
                    server.Tick();
                    break;
                default:
                    server.Receive(sessions[slot], body);
                    break;
            }
            // The transport reports a connection the server ended; its place is taken by a new client.
            for (int i = 0; i < Clients; i++)
                if (links[i].Ended)
                {
                    server.Disconnected(links[i].Id, "disconnected by the server");
                    Join(i);
                }
        }
        now += 1;
        server.Tick();
    }

    private sealed class FakeLink : IClientLink
    {
        private readonly RoomClient reader = new(RegionSettings.AllAt("127.0.0.1", 1), () => 0);

        public FakeLink(int id, int slot)
        {
            Id = id;
            Address = new IPAddress([10, 0, 0, (byte)(slot + 1)]);
            reader.Log += line =>
            {
                if (line.StartsWith("dropped a malformed", StringComparison.Ordinal))
                    throw new InvalidOperationException($"the server sent a message its client cannot read: {line}");
            };
        }

        public int Id { get; }
        public bool Ended { get; private set; }
        public IPAddress Address { get; }
        public int Port => 5000 + Id;
        public int MaxUnreliableBytes => 1023;

        public void Send(ReadOnlySpan<byte> message, bool reliable)
        {
            if (message.Length > (reliable ? NetLimits.MaxServerMessageBytes : MaxUnreliableBytes))
                throw new InvalidOperationException($"the server sent {message.Length} bytes");
            reader.HandleMessage(message.ToArray());
        }

        public void Disconnect(byte[] payload) => Ended = true;
    }

    // A fault the server survived is still a fault here.
    private sealed class FailingLog : IServerLog
    {
        public void Info(string message) { }

        public void Warning(string message)
        {
            if (message.StartsWith("fault while handling", StringComparison.Ordinal) || message.Contains("was not sent", StringComparison.Ordinal))
                throw new InvalidOperationException(message);
        }
    }
}
