using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Skirmish.Server.Tests.Support;

/// <summary>
/// A throwaway redis-server on a free loopback port, kept off disk. Never throws: when it cannot be started,
/// <see cref="SkipReason"/> says why, and the tests that need it skip with that reason.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private const string Binary = "/usr/bin/redis-server";
    private Process? process;

    public RedisServer()
    {
        if (!File.Exists(Binary))
        {
            SkipReason = $"{Binary} is not installed (apt-get install redis-server)";
            return;
        }
        for (int attempt = 0; attempt < 3 && process == null; attempt++)
        {
            Port = FreeTcpPort();
            SkipReason = TryStart();
        }
    }

    /// <summary>Why the tests cannot run here, or null when the server answers.</summary>
    public string? SkipReason { get; private set; }

    /// <summary>Skips the calling test, saying why, when the server is not running; on CI (CI=true) that fails it instead.</summary>
    public void SkipUnlessRunning()
    {
        if (SkipReason == null) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail($"{SkipReason}; CI must install redis-server");
        Skip.If(true, SkipReason);
    }

    public int Port { get; private set; }

    public string EndPoint => $"127.0.0.1:{Port}";

    /// <summary>Stops the server as an operator would (SIGTERM); its keys are gone.</summary>
    public void Stop()
    {
        if (process == null) return;
        kill(process.Id, 15);
        if (!process.WaitForExit(5000)) process.Kill();
        process.Dispose();
        process = null;
    }

    /// <summary>Starts it again on the same port; null when it answers, else why not.</summary>
    public string? Restart() => process == null ? TryStart() : null;

    public void Dispose() => Stop();

    private string? TryStart()
    {
        var info = new ProcessStartInfo(Binary) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "--port", $"{Port}", "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            info.ArgumentList.Add(arg);
        Process started;
        try { started = Process.Start(info)!; }
        catch (Exception e) { return $"{Binary} did not start: {e.Message}"; }
        started.OutputDataReceived += (_, _) => { };
        started.BeginOutputReadLine();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until && !started.HasExited)
        {
            if (AnswersPing()) { process = started; return null; }
            Thread.Sleep(10);
        }
        if (!started.HasExited) started.Kill();
        return $"{Binary} did not answer on port {Port}";
    }

    private bool AnswersPing()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            using var stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            var buffer = new byte[16];
            int read = stream.Read(buffer);
            return read >= 5 && buffer.AsSpan(0, 5).SequenceEqual("+PONG"u8);
        }
        catch (SocketException) { return false; }
        catch (IOException) { return false; }
    }

    private static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
