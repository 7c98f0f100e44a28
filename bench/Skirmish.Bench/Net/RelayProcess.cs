using System.Diagnostics;
using System.Globalization;
using System.Net;
using Skirmish.Net.Server;

namespace Skirmish.Bench.Net;

/// <summary>
/// A relay (the room server as its host runs it, or the raw relay) in a process of its own, as it runs in
/// production: the clients' garbage collections and threads do not stop it, and its CPU time is its own.
/// The bench talks to it by lines: it prints "port N"; "mark" starts a window and "report" prints the CPU
/// seconds and collection pauses since the mark; the end of input stops it.
/// </summary>
internal sealed class RelayProcess : IDisposable
{
    public const string GameVersion = "bench";

    private readonly Process process;

    private RelayProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>
    /// Starts this bench again in serving mode, or the bench of another build when <paramref name="build"/> names its
    /// folder (where Skirmish.Bench.dll is); <paramref name="kind"/> is "room", "referee" or "raw".
    /// </summary>
    public static RelayProcess Start(string kind, string? build, int clients, double flushInterval)
    {
        string self = Environment.ProcessPath!;
        bool hostIsDotnet = Path.GetFileNameWithoutExtension(self) == "dotnet";
        var info = new ProcessStartInfo(hostIsDotnet || build != null ? "dotnet" : self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Run through dotnet, the host needs the assembly first.
        if (build != null) info.ArgumentList.Add(Path.Combine(build, "Skirmish.Bench.dll"));
        else if (hostIsDotnet) info.ArgumentList.Add(typeof(RelayProcess).Assembly.Location);
        foreach (string arg in new[] { "net", "--serve", kind, "--clients", clients.ToString(CultureInfo.InvariantCulture), "--flush-ms", (flushInterval * 1000).ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info)!;
        string? line = process.StandardOutput.ReadLine();
        if (line == null || !line.StartsWith("port ", StringComparison.Ordinal))
        {
            process.Kill();
            throw new InvalidOperationException($"the {kind} relay did not start: {line}");
        }
        return new RelayProcess(process, int.Parse(line[5..], CultureInfo.InvariantCulture));
    }

    public void Mark() => process.StandardInput.WriteLine("mark");

    /// <summary>CPU seconds of the whole relay process, its collection pauses in milliseconds and the bytes it allocated, since <see cref="Mark"/>.</summary>
    public (double CpuSeconds, double GcPauseMs, int Collections, long Allocated) Report()
    {
        process.StandardInput.WriteLine("report");
        var fields = (process.StandardOutput.ReadLine() ?? "").Split(' ');
        return (double.Parse(fields[0], CultureInfo.InvariantCulture), double.Parse(fields[1], CultureInfo.InvariantCulture),
            int.Parse(fields[2], CultureInfo.InvariantCulture), long.Parse(fields[3], CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        process.StandardInput.Close();
        if (!process.WaitForExit(10_000)) process.Kill();
        process.Dispose();
    }

    /// <summary>The serving side: runs the relay until the bench closes its input.</summary>
    public static int Serve(string kind, int clients, double flushInterval)
    {
        IDisposable relay;
        int port;
        if (kind == "raw")
        {
            var raw = new RawRelay();
            (relay, port) = (raw, raw.Port);
        }
        else
        {
            // "referee": the room server with the match's referee judging every claim and state, as both servers run it.
            var host = new RoomServerHost(new ServerSettings
            {
                GameVersion = GameVersion, BindAddress = IPAddress.Loopback, MaxClients = clients + 10,
                MaxClientsPerAddress = clients + 10, MaxRooms = clients + 10, StreamFlushInterval = flushInterval,
                ClaimGuard = kind == "referee" ? Rules.Referee.MatchClaimGuard.For(Rules.Referee.WeaponClaimLimits.FromCatalogue()) : null,
            });
            (relay, port) = (host, host.Port);
        }
        Console.WriteLine($"port {port}");
        using var sampler = AllocationSampler.StartIfAsked();
        // Standard output carries the answers: the sampled types go to the error stream.
        void PrintAllocations(string title)
        {
            if (sampler == null) return;
            var answers = Console.Out;
            Console.SetOut(Console.Error);
            sampler.PrintAndClear(title);
            Console.SetOut(answers);
        }
        var self = Process.GetCurrentProcess();
        TimeSpan cpuMark = default, pauseMark = default;
        int collectionsMark = 0;
        long allocatedMark = 0;
        while (Console.ReadLine() is { } command)
        {
            self.Refresh();
            if (command == "mark")
            {
                PrintAllocations("the set-up");
                (cpuMark, pauseMark, collectionsMark, allocatedMark) = (self.TotalProcessorTime, GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.GetTotalAllocatedBytes());
            }
            else if (command == "report")
            {
                double cpu = (self.TotalProcessorTime - cpuMark).TotalSeconds;
                double pause = (GC.GetTotalPauseDuration() - pauseMark).TotalMilliseconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cpu} {pause} {GC.CollectionCount(0) - collectionsMark} {GC.GetTotalAllocatedBytes() - allocatedMark}"));
                PrintAllocations($"the {kind} relay's run");
            }
        }
        relay.Dispose();
        return 0;
    }
}
