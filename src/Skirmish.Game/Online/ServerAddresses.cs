using Skirmish.Engine.Core;
using Skirmish.Engine.Prefs;
using Skirmish.Game.Settings;
using Skirmish.Net.Client;

namespace Skirmish.Game.Online;

/// <summary>
/// Which room server each region connects to: this machine's built-in server unless the profile names another
/// ("server_eu" = "host:port"), or one address for every region given on the command line.
/// </summary>
public static class ServerAddresses
{
    /// <summary>The region addresses of a run: the override for every region when given, else the profile's.</summary>
    public static RegionSettings Read(ProfileStore profile, string? overrideAddress)
    {
        var settings = RegionSettings.LoopbackDefaults();
        foreach (var code in Regions.All)
        {
            string stored = overrideAddress ?? profile.GetString(ProfileKeys.ServerAddress(code));
            if (stored.Length == 0) continue;
            if (IsValid(stored)) settings.Addresses[code] = stored.Trim();
            else Log.Warning($"The server address \"{stored}\" for region {code} is not HOST:PORT; the built-in server is used instead.");
        }
        return settings;
    }

    /// <summary>Stores the server of a region (empty: back to the built-in server); false when the text is not HOST:PORT.</summary>
    public static bool Store(ProfileStore profile, RegionSettings settings, string regionCode, string address)
    {
        address = address.Trim();
        if (address.Length == 0)
        {
            profile.DeleteKey(ProfileKeys.ServerAddress(regionCode));
            settings.Addresses[regionCode] = RegionSettings.LoopbackDefaults().Addresses[regionCode];
            return true;
        }
        if (!IsValid(address)) return false;
        profile.SetString(ProfileKeys.ServerAddress(regionCode), address);
        settings.Addresses[regionCode] = address;
        return true;
    }

    /// <summary>"host:port" with a port of 1..65535 and a host without blanks.</summary>
    public static bool IsValid(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        int colon = text.LastIndexOf(':');
        return colon > 0 && text.Length <= 255
            && int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
            && port is > 0 and <= 65535 && !text[..colon].Any(char.IsWhiteSpace);
    }
}
