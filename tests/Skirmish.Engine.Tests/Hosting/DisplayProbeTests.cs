/*
 * Checks how DisplayProbe decides, from the values of DISPLAY and WAYLAND_DISPLAY, whether a
 * window can open, and what it tells the player if not. The refusals are plain strings, while the
 * answering display is played by a local TCP listener. X11 serves display n on TCP port 6000 + n,
 * so a listener's port gives the display number to ask for.
 */
using System.Net;
using System.Net.Sockets;
using Skirmish.Engine.Hosting;

namespace Skirmish.Engine.Tests.Hosting;

public class DisplayProbeTests
{
    [Theory]
    [InlineData(null, null, "No display")]
    [InlineData("", "", "No display")]
    [InlineData(":987", null, "DISPLAY=:987 does not answer")]
    [InlineData("unix:987.0", null, "DISPLAY=unix:987.0 does not answer")]
    [InlineData("nonsense", null, "not of the form")]
    [InlineData("host:x", null, "not of the form")]
    public void A_display_that_is_not_there_is_named_in_the_reason(string? display, string? wayland, string reason)
    {
        Assert.False(DisplayProbe.Check(display, wayland, out string why));
        Assert.Contains(reason, why);
        Assert.Contains("--headless", why);
    }

    [Fact]
    public void A_display_that_answers_or_a_wayland_session_opens_a_window()
    {
        // Port 0 lets the system pick a free one; port 45000, say, becomes display 39000.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int number = ((IPEndPoint)listener.LocalEndpoint).Port - 6000;
            Assert.True(DisplayProbe.Check($"127.0.0.1:{number}.0", null, out string why), why);
            Assert.Equal("", why);
        }
        finally { listener.Stop(); }
        // A Wayland name is enough without any DISPLAY; no server is started for it here.
        Assert.True(DisplayProbe.Check(null, "wayland-0", out _));
    }

    [Fact]
    public void A_display_host_with_nothing_on_its_port_does_not_answer()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int number = ((IPEndPoint)listener.LocalEndpoint).Port - 6000;
        // Stopping the listener leaves a port that was free a moment ago, so the connection finds
        // nobody there.
        listener.Stop();
        Assert.False(DisplayProbe.Check($"127.0.0.1:{number}", null, out string why));
        Assert.Contains("does not answer", why);
    }
}
