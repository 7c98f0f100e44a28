using System.Net;
using System.Net.Sockets;

namespace Skirmish.Net.Client;

/// <summary>Maps each region code to the address of its room server ("host:port").</summary>
public sealed class RegionSettings
{
    /// <summary>The port of the local server every region maps to by default.</summary>
    public const int DefaultPort = 5056;

    /// <summary>Region code → "host:port"; codes compare case-insensitively. Settable for JSON.</summary>
    public Dictionary<string, string> Addresses { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Every region on a server on this machine's loopback address, which the game starts itself when none runs.</summary>
    public static RegionSettings LoopbackDefaults(int port = DefaultPort)
    {
        var settings = new RegionSettings();
        foreach (var region in Regions.All) settings.Addresses[region] = $"127.0.0.1:{port}";
        return settings;
    }

    /// <summary>Every region on one address (tests and a single shared server).</summary>
    public static RegionSettings AllAt(string host, int port)
    {
        var settings = new RegionSettings();
        foreach (var region in Regions.All) settings.Addresses[region] = $"{host}:{port}";
        return settings;
    }

    /// <summary>The configured region codes, known ones first in their fixed order.</summary>
    public IEnumerable<string> RegionCodes =>
        Regions.All.Where(Addresses.ContainsKey).Concat(Addresses.Keys.Where(key => !Regions.All.Contains(key, StringComparer.OrdinalIgnoreCase)));

    /// <summary>Resolves a region's address; false when the region is unknown or its address does not parse or resolve.</summary>
    public bool TryGetEndPoint(string region, out IPEndPoint endPoint)
    {
        endPoint = null!;
        return Addresses.TryGetValue(region, out var address) && TryParseAddress(address, out endPoint);
    }

    /// <summary>Resolves "host:port" (an IPv4 address or a host name); false when it does not parse or resolve.</summary>
    public static bool TryParseAddress(string address, out IPEndPoint endPoint)
    {
        endPoint = null!;
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), out int port) || port is <= 0 or > 65535) return false;
        string host = address[..colon].Trim('[', ']');
        if (!IPAddress.TryParse(host, out var ip))
        {
            try
            {
                ip = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            }
            catch (SocketException) { ip = null; }
            if (ip == null) return false;
        }
        endPoint = new IPEndPoint(ip, port);
        return true;
    }
}
