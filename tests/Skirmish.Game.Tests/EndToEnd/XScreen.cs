using System.Diagnostics;

namespace Skirmish.Game.Tests.EndToEnd;

/// <summary>
/// A virtual X screen of our own (Xvfb on a free display number) and real input sent to it from outside the game
/// with xdotool, as a player's mouse and keyboard would.
/// </summary>
internal sealed class XScreen : IDisposable
{
    private readonly Process server;

    public XScreen(int width = 1280, int height = 720)
    {
        // A display number nobody holds: Xvfb leaves a lock file per display.
        Display = Enumerable.Range(140, 100).Select(n => ":" + n).First(d => !File.Exists($"/tmp/.X{d[1..]}-lock"));
        var psi = new ProcessStartInfo(GameProcess.FindOnPath("Xvfb")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Display, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        for (int i = 0; i < 50 && !File.Exists($"/tmp/.X{Display[1..]}-lock"); i++) Thread.Sleep(100);
        Thread.Sleep(300);
    }

    /// <summary>The display, for example ":140".</summary>
    public string Display { get; }

    /// <summary>Why this cannot run here, or null when Xvfb and xdotool are both installed.</summary>
    public static string? Missing =>
        GameProcess.FindOnPath("Xvfb") == null ? "Xvfb is not installed, so no X server can be had (apt-get install xvfb)."
        : GameProcess.FindOnPath("xdotool") == null ? "xdotool is not installed, so no real X input can be sent (apt-get install xdotool)."
        : null;

    /// <summary>Runs xdotool on this screen and returns what it printed.</summary>
    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo(GameProcess.FindOnPath("xdotool")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output.Trim();
    }

    /// <summary>The game's window, or null while it is not open.</summary>
    public string? GameWindow() => Xdotool("search", "--name", "Skirmish").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();

    /// <summary>A quick click (press and release at once) at a point of the game's window.</summary>
    public void Click(string window, int x, int y)
    {
        Xdotool("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(150);
        Xdotool("click", "1");
    }

    /// <summary>Presses and releases a key in the game's window.</summary>
    public void Key(string window, string key) => Xdotool("key", "--window", window, key);

    public void Dispose()
    {
        try { if (!server.HasExited) server.Kill(); server.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}

/// <summary>A test that needs a virtual X screen and real X input: skipped, saying why, without Xvfb or xdotool.</summary>
public sealed class XInputFactAttribute : FactAttribute
{
    public XInputFactAttribute()
    {
        if (XScreen.Missing is { } why) Skip = why;
    }
}
