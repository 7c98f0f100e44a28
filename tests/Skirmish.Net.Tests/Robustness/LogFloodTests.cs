/*
 * Checks that a flood of similar events cannot fill the log. The first test drives
 * `RateLimitedLog` directly with a manual clock and a collecting log behind it, so the window's
 * end is under its control. The second sends refused connections to a real server and counts what
 * comes through.
 */
using System.Net;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Robustness;

public class LogFloodTests
{
    [Fact]
    public void Repeated_lines_of_one_kind_are_summarised_and_other_kinds_still_pass()
    {
        var clock = new ManualClock();
        var inner = new CollectingLog();
        var log = new RateLimitedLog(inner, clock.Read, linesPerWindow: 20, windowSeconds: 10);

        for (int i = 0; i < 1200; i++)
        {
            // All 1200 warnings fall within the first second, well inside one window of 10 s.
            clock.Now = i / 1200.0;
            log.Warning($"refused 10.0.{i / 250}.{i % 250}:{4000 + i}: not a Skirmish client");
        }
        log.Info("room \"a\" created by 127.0.0.1:5000 \"Ann\" (1 rooms)");
        clock.Now = 10.5;
        log.Flush();

        Assert.Equal(22, inner.Lines.Count);
        Assert.Equal(20, inner.Lines.Count(line => line.Contains("not a Skirmish client") && !line.Contains("more")));
        Assert.Contains(inner.Lines, line => line.StartsWith("info room", StringComparison.Ordinal));
        Assert.Contains(inner.Lines, line => line.StartsWith("warn … and 1180 more in the last 10 s", StringComparison.Ordinal) && line.EndsWith("10.0.4.199:5199: not a Skirmish client", StringComparison.Ordinal));

        // A new window writes again.
        log.Warning("refused 10.0.0.1:1: not a Skirmish client");
        Assert.Equal(23, inner.Lines.Count);
    }

    [Fact]
    public void A_flood_of_refused_connections_writes_a_bounded_number_of_lines()
    {
        // A share of 100 lets all 60 clients past the address limit, so they are refused for their
        // game version and the lines are of one kind.
        var settings = new ServerSettings { GameVersion = TestNetwork.GameVersion, BindAddress = IPAddress.Loopback, MaxClientsPerAddress = 100 };
        using var net = new TestNetwork(settings);
        var clients = Enumerable.Range(0, 60).Select(i => net.Connect($"old{i}", gameVersion: "0.9", manual: true)).ToList();
        Assert.True(net.RunUntil(() => clients.All(c => c.Disconnects.Count == 1)));

        Assert.Equal(20, net.Log.Lines.Count(line => line.Contains("refused")));
    }
}
