using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Robustness;

public class ServerShutdownTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigInt = 2;
    private const int SigTerm = 15;

    // A process started from a background job of a non-interactive shell ignores SIGINT, and so does its child: the
    // server then rightly keeps running on Ctrl-C, so that case can only be tried where SIGINT is not ignored.
    private static bool Ignored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public void A_stop_signal_ends_the_standalone_server_cleanly_and_its_clients_hear_of_it_at_once(int signal)
    {
        if (!OperatingSystem.IsLinux() || Ignored(signal)) return;
        int port = FreeUdpPort();
        string serverDll = Path.Combine(AppContext.BaseDirectory, "Skirmish.Server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { serverDll, "--port", port.ToString(), "--bind", "127.0.0.1", "--game-version", TestNetwork.GameVersion })
            start.ArgumentList.Add(arg);
        using var server = Process.Start(start)!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        server.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        server.BeginOutputReadLine();
        try
        {
            var wait = Stopwatch.StartNew();
            while (!output.Any(line => line.Contains("press Ctrl-C")) && wait.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);

            // The waits below end well before the client's 5 s silence timeout: only a client the
            // server told passes.
            using var client = new RoomClient(RegionSettings.AllAt("127.0.0.1", port)) { PlayerName = "Ann" };
            DisconnectInfo? gone = null;
            client.Disconnected += info => gone = info;
            client.Connect(TestNetwork.GameVersion, Regions.Europe);
            for (int i = 0; i < 3000 && !client.InLobby; i++) { client.Poll(); client.Tick(i / 60.0); Thread.Sleep(1); }
            Assert.True(client.InLobby, string.Join("\n", output));

            Assert.Equal(0, kill(server.Id, signal));
            for (int i = 0; i < 3000 && gone == null; i++) { client.Poll(); client.Tick(i / 60.0); Thread.Sleep(1); }
            Assert.True(server.WaitForExit(30_000));
            // The timed wait does not wait for the last output lines; this one does.
            server.WaitForExit();

            Assert.Equal(DisconnectCause.ServerClosed, gone?.Cause);
            Assert.Equal(0, server.ExitCode);
            Assert.Contains(output, line => line.Contains("room server stopped"));
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }
    }
}
