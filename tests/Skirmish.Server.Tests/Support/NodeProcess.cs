/*
 * Launches the server DLL as a child process on a loopback port and gathers its output for tests.
 * The constructor blocks until a line containing "press Ctrl-C" arrives, so callers get a server
 * that has announced itself. Output handlers fill the queue from background threads while the test
 * thread reads it. Kill may precede Dispose, which calls it again.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Skirmish.Server.Tests.Support;

/// <summary>The standalone server as an operator runs it: its own process, its own command line, killable.</summary>
public sealed class NodeProcess : IDisposable
{
    private readonly Process process;

    public NodeProcess(params string[] options)
    {
        // Binding to port 0 lets the system choose a free UDP port; the socket closes before the
        // child binds it.
        using (var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) Port = ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
        string dll = Path.Combine(AppContext.BaseDirectory, "Skirmish.Server.dll");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child would otherwise inherit this variable from the test run's environment.
        info.Environment.Remove("SKIRMISH_TICKET_KEY");
        foreach (var arg in new[] { dll, "--port", $"{Port}", "--bind", "127.0.0.1" }.Concat(options)) info.ArgumentList.Add(arg);
        process = Process.Start(info)!;
        // Null data marks the end of the stream.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until && !process.HasExited && !Lines.Any(line => line.Contains("press Ctrl-C"))) Thread.Sleep(20);
        // The wait also ends on timeout or early exit, so the queue is checked again.
        Assert.True(Lines.Any(line => line.Contains("press Ctrl-C")), $"the server did not start: {string.Join(" | ", Lines)}");
    }

    public int Port { get; }
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>SIGKILL: the node gets no chance to tell anyone.</summary>
    public void Kill()
    {
        // Skipped for a process that has already exited.
        if (!process.HasExited) process.Kill();
        process.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
