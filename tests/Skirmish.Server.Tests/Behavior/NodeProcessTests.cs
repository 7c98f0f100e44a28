using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Server.Tests.Support;

namespace Skirmish.Server.Tests.Behavior;

/// <summary>Two standalone server processes started with --directory, as the README runs them, and one killed.</summary>
public class NodeProcessTests
{
    private const string North = "north,1b4e28ba-2fa1-4d2b-9e7c-1a2b3c4d5e6f";

    [SkippableFact]
    public void Nodes_run_from_the_command_line_share_a_lobby_and_a_killed_one_drops_out_and_tells_its_players()
    {
        using var redis = new RedisServer();
        redis.SkipUnlessRunning();
        string region = $"p{Environment.ProcessId % 100000}";
        string[] node(string name) => ["--region", region, "--directory", $"redis://{redis.EndPoint}", "--node", name];
        using var a = new NodeProcess(node("a"));
        using var b = new NodeProcess(node("b"));
        var clients = new List<RoomClient>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        RoomClient Client(NodeProcess at, string player)
        {
            var client = new RoomClient(RegionSettings.AllAt("127.0.0.1", at.Port)) { PlayerName = player };
            clients.Add(client);
            client.Connect(Region.GameVersion, Regions.Europe);
            return client;
        }
        bool RunUntil(Func<bool> condition, double seconds)
        {
            var until = clock.Elapsed.TotalSeconds + seconds;
            while (!condition() && clock.Elapsed.TotalSeconds < until)
            {
                foreach (var client in clients) { client.Poll(); client.Tick(clock.Elapsed.TotalSeconds); }
                Thread.Sleep(2);
            }
            return condition();
        }
        try
        {
            var ann = Client(a, "Ann");
            Assert.True(RunUntil(() => ann.InLobby, 10));
            ann.CreateRoom(North, new RoomOptions());
            var bob = Client(b, "Bob");
            var cid = Client(b, "Cid");
            Assert.True(RunUntil(() => ann.InRoom && bob.RoomList.Any(r => r.Name == North) && cid.InLobby, 10),
                $"node b lists: {string.Join("; ", bob.RoomList.Select(r => r.Name))}");

            // The nodes share the region's ticket key through the directory, so the redirect's ticket is good.
            bob.JoinRoom(North);
            Assert.True(RunUntil(() => bob.InRoom && ann.Players.Count == 2, 10), $"bob: {bob.State} {bob.LastDisconnect}");

            DisconnectInfo? annEnd = null, bobEnd = null;
            ann.Disconnected += d => annEnd = d;
            bob.Disconnected += d => bobEnd = d;
            a.Kill();
            Assert.True(RunUntil(() => cid.RoomList.Count == 0, 6), "the dead node's room is still listed");
            Assert.True(RunUntil(() => annEnd != null && bobEnd != null, 10));

            Assert.Equal(DisconnectCause.Timeout, annEnd!.Cause);
            Assert.Equal(DisconnectCause.Timeout, bobEnd!.Cause);
            Assert.Contains(b.Lines, line => line.Contains("using the region's key kept in the directory"));
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
    }
}
