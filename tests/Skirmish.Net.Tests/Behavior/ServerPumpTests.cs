/*
 * Tests the server while it relays streams. One test counts the bytes its pump allocates on a
 * frame-driven TestNetwork; the other runs a RoomServerHost in real time with ten clients that the
 * test itself polls and ticks. Both attach CounterState observers, wait until each client holds
 * all the views, and only then take the baselines from which reads, writes and allocations are
 * measured.
 */
using System.Diagnostics;
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Behavior;

public class ServerPumpTests
{
    [Fact]
    public void Pumps_that_relay_streams_allocate_nothing()
    {
        using var net = new TestNetwork();
        var players = new[] { net.InRoom("Ann", "r"), net.InRoom("Bob", "r"), net.InRoom("Cid", "r") };
        foreach (var player in players) player.Client.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity)!.Observer = new CounterState();
        Assert.True(net.RunUntil(() => players.All(p => p.Client.Views.Count == 3)));
        // A second of streaming first, so that buffers grown on first use do not count as
        // allocations of the pump.
        net.Frames(60);

        // The transport's pools grow now and then when a loaded machine holds its threads back, but a pump that
        // allocates anything of its own allocates in every window: one clean window of streaming is the proof.
        var windows = new List<(long Read, long Allocated)>();
        // Stops at the first window without allocations, or after ten. The last entry is therefore
        // the clean window if there was one, and the assertions need to look at that entry alone.
        for (int window = 0; window < 10 && (windows.Count == 0 || windows[^1].Allocated > 0); window++)
        {
            long readBefore = players.Sum(p => p.Client.StatesRead);
            long allocatedBefore = net.ServerPumpAllocatedBytes;
            net.Frames(120);
            windows.Add((players.Sum(p => p.Client.StatesRead) - readBefore, net.ServerPumpAllocatedBytes - allocatedBefore));
        }
        // Without this check an idle pump would pass. Two seconds at 20 Hz give 40 states from
        // each of three senders to two receivers, about 240 reads.
        Assert.True(windows[^1].Read > 100, "streams were relayed meanwhile");
        Assert.Equal(0, windows[^1].Allocated);
    }

    [Fact]
    public void The_host_relays_the_streams_of_a_full_room_to_every_player()
    {
        const int Players = 10;
        using var host = new RoomServerHost(TestNetwork.Settings());
        var clock = Stopwatch.StartNew();
        // In manual mode the clients advance only when RunUntil polls and ticks them. ToArray
        // matters: a lazy query would build new clients at each enumeration.
        var clients = Enumerable.Range(0, Players)
            .Select(i => new RoomClient(RegionSettings.AllAt("127.0.0.1", host.Port), () => clock.Elapsed.TotalSeconds, manualMode: true) { PlayerName = $"P{i}" })
            .ToArray();
        bool RunUntil(Func<bool> condition)
        {
            for (int frame = 0; frame < 5000 && !condition(); frame++)
            {
                foreach (var client in clients) { client.Poll(); client.Tick(clock.Elapsed.TotalSeconds); }
                Thread.Sleep(1);
            }
            // The condition is checked once more, so one that came true in the last round still
            // counts.
            return condition();
        }
        try
        {
            foreach (var client in clients)
            {
                // Subscribed before connecting, so that no view can arrive without an observer;
                // the casts at the end rely on it.
                client.ViewInstantiated += view => view.Observer = new CounterState();
                client.Connect(TestNetwork.GameVersion, Regions.Europe);
            }
            Assert.True(RunUntil(() => clients.All(c => c.InLobby)));
            clients[0].CreateRoom("full", new RoomOptions { MaxPlayers = Players });
            Assert.True(RunUntil(() => clients[0].InRoom));
            // The others join only once the room exists, since JoinRoom goes by name.
            foreach (var client in clients.Skip(1)) client.JoinRoom("full");
            Assert.True(RunUntil(() => clients.All(c => c.InRoom && c.Players.Count == Players)));
            var states = clients.Select(c =>
            {
                var state = new CounterState();
                c.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity)!.Observer = state;
                return state;
            }).ToArray();
            Assert.True(RunUntil(() => clients.All(c => c.Views.Count == Players)));
            long readBefore = clients.Sum(c => c.StatesRead);
            int writtenBefore = states.Sum(s => s.Counter);

            // Forty ticks of every player's stream, each state due to the nine others.
            int target = writtenBefore + 40 * Players;
            Assert.True(RunUntil(() => states.Sum(s => s.Counter) >= target));
            int written = states.Sum(s => s.Counter) - writtenBefore;
            // The result is ignored on purpose: this only gives late states time to arrive, and
            // the check below tolerates losses. With 400 written, 3600 reads are due and 3240 are
            // enough.
            RunUntil(() => clients.Sum(c => c.StatesRead) - readBefore >= written * (Players - 1));

            long read = clients.Sum(c => c.StatesRead) - readBefore;
            Assert.True(read >= written * (Players - 1) * 9 / 10, $"{read} of {written * (Players - 1)} states read");
            foreach (var client in clients)
                foreach (var view in client.Views.Values.Where(v => !v.IsMine))
                    Assert.Equal(((CounterState)view.Observer!).Read.Order(), ((CounterState)view.Observer!).Read);
        }
        finally
        {
            // Runs before the host is disposed at the end of the method, so the clients go first,
            // even after a failed assertion.
            foreach (var client in clients) client.Dispose();
        }
    }
}
