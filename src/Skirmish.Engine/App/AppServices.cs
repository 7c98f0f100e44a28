using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Skirmish.Engine.App;

/// <summary>Platform identity, quality level, frame-rate cap, reachability, URL opening and quitting.</summary>
public sealed class AppServices
{
    private int quality = 2;

    /// <summary>URL schemes the game opens; anything else is refused.</summary>
    public static readonly IReadOnlyList<string> AllowedUrlSchemes = new[] { "https", "http", "market" };

    /// <summary>The platform the game runs on; always "desktop" here.</summary>
    public string Platform => "desktop";

    /// <summary>Highest quality level.</summary>
    public const int MaxQuality = 2;

    /// <summary>Quality level 0 (fast) .. 2 (best); values outside are clamped. The renderer reads it each frame.</summary>
    public int QualityLevel
    {
        get => quality;
        set
        {
            int q = System.Math.Clamp(value, 0, MaxQuality);
            if (q == quality) return;
            quality = q;
            QualityChanged?.Invoke(q);
        }
    }

    /// <summary>Raised when the quality level changes.</summary>
    public event Action<int>? QualityChanged;

    /// <summary>Frames per second the window aims for; 0 or less means uncapped.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True once quitting has been asked for; the host ends the loop after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>A test or setting may force reachability; null asks the operating system.</summary>
    public NetworkReach? ReachabilityOverride { get; set; }

    /// <summary>Whether a network other than loopback is up.</summary>
    public NetworkReach Reachability
    {
        get
        {
            if (ReachabilityOverride is { } forced) return forced;
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReach.LocalArea;
            }
            catch (NetworkInformationException) { }
            return NetworkReach.NotReachable;
        }
    }

    /// <summary>Replaces how URLs are opened (tests record them instead).</summary>
    public Func<Uri, bool>? UrlOpener { get; set; }

    /// <summary>
    /// The text handed to the desktop's opener: the link as the game wrote it. The parsed form would put a "/" before
    /// the query of a link without a path ("market://details/?id=…"), which the store does not understand.
    /// </summary>
    internal static string OpenerArgument(Uri uri) => uri.OriginalString;

    /// <summary>Asks the game to quit after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Opens a URL with the desktop's opener (xdg-open, run directly, never through a shell). Only the schemes in
    /// <see cref="AllowedUrlSchemes"/> are opened; anything else, or a desktop with no opener, is logged and returns false.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AllowedUrlSchemes.Contains(uri.Scheme))
        {
            Core.Log.Warning($"Refused to open a URL with a scheme the game does not use: {url}");
            return false;
        }
        if (UrlOpener != null) return UrlOpener(uri);
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(OpenerArgument(uri));
            using var p = Process.Start(psi);
            Core.Log.Info($"Opened {OpenerArgument(uri)}");
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Core.Log.Info($"No opener for {OpenerArgument(uri)}: {e.Message}");
            return false;
        }
    }
}

/// <summary>How the device reaches the network.</summary>
public enum NetworkReach { NotReachable, LocalArea }
