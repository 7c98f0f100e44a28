using System.Net.Sockets;

namespace Skirmish.Engine.Hosting;

/// <summary>
/// Whether a window can be opened here: a display is named, and an X display answers. The window library ends the
/// process when its display does not answer, so a player with a stale DISPLAY is told instead.
/// </summary>
public static class DisplayProbe
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Checks the display named by these variables; reason says what is missing (empty when one answers).</summary>
    public static bool Check(string? display, string? waylandDisplay, out string reason)
    {
        reason = "";
        // A Wayland session is left to the window library: it falls back on its own.
        if (!string.IsNullOrEmpty(waylandDisplay)) return true;
        if (string.IsNullOrEmpty(display))
        {
            reason = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run with --headless, or inside xvfb-run.";
            return false;
        }
        if (XDisplayAnswers(display, out string why)) return true;
        reason = $"The display DISPLAY={display} does not answer ({why}). Start it, set DISPLAY to one that runs, or run with --headless.";
        return false;
    }

    // DISPLAY is [host]:number[.screen]: no host (or "unix") is the local socket, a host is TCP port 6000 + number.
    private static bool XDisplayAnswers(string display, out string why)
    {
        int colon = display.LastIndexOf(':');
        string host = colon >= 0 ? display[..colon] : "";
        string rest = colon >= 0 ? display[(colon + 1)..] : "";
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (colon < 0 || !int.TryParse(rest, out int number) || number < 0 || number > 59535)
        {
            why = "not of the form [host]:number[.screen]";
            return false;
        }
        try
        {
            if (host is "" or "unix")
            {
                string path = $"/tmp/.X11-unix/X{number}";
                // The server listens on the socket file and on an abstract socket of the same name.
                return Connects(new UnixDomainSocketEndPoint(path), out why)
                    || (OperatingSystem.IsLinux() && Connects(new UnixDomainSocketEndPoint("\0" + path), out why));
            }
            return ConnectsTcp(host, 6000 + number, out why);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or PlatformNotSupportedException)
        {
            why = e.Message;
            return false;
        }
    }

    private static bool Connects(UnixDomainSocketEndPoint endPoint, out string why)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(endPoint);
            why = "";
            return true;
        }
        catch (SocketException e)
        {
            why = e.Message;
            return false;
        }
    }

    private static bool ConnectsTcp(string host, int port, out string why)
    {
        using var client = new TcpClient();
        try
        {
            if (client.ConnectAsync(host, port).Wait(ConnectTimeout))
            {
                why = "";
                return true;
            }
            why = $"no answer on {host}:{port} within {ConnectTimeout.TotalSeconds:0} s";
        }
        catch (AggregateException e) when (e.InnerException is SocketException s)
        {
            why = s.Message;
        }
        return false;
    }
}
