/*
 * Turns the arguments left over by NodeOptions.TryExtract into ServerSettings. It walks them as
 * option and value pairs over a set of defaults, passes options it has no case for to
 * ClaimOptions, and builds the settings only once every pair has been accepted. A repeated --port
 * or --region keeps its last value.
 */
using System.Net;
using Skirmish.Net.Client;
using Skirmish.Net.Server;

namespace Skirmish.Server;

/// <summary>Reads the standalone server's command line.</summary>
public static class ServerOptions
{
    /// <summary>Parses the options; false with a readable error for anything unknown or out of range.</summary>
    public static bool TryParse(string[] args, out ServerSettings? settings, out string error)
    {
        settings = null;
        error = "";
        int port = RegionSettings.DefaultPort;
        string region = Regions.Europe;
        string gameVersion = Program.DefaultGameVersion;
        var bind = IPAddress.Any;
        int maxClients = 2000;
        var claims = new ClaimOptions.Builder();
        // A throwaway instance, read only for the defaults that ServerSettings itself defines.
        var defaults = new ServerSettings { GameVersion = gameVersion };
        int maxPerAddress = defaults.MaxClientsPerAddress;
        double lobbyIdle = defaults.LobbyIdleSeconds;
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            // A node option without a value also ends up here, since TryExtract leaves it in the
            // rest: a trailing --node gives "--node needs a value".
            if (i + 1 >= args.Length) { error = $"{option} needs a value"; return false; }
            string value = args[++i];
            switch (option)
            {
                // A failed guard may already have overwritten the variable, but the pair then
                // falls through towards the error return. With --port 70000, port holds 70000 and
                // the range check refuses it.
                case "--port" when int.TryParse(value, out port) && port is > 0 and <= 65535: break;
                case "--region" when value.Length is > 0 and <= 16: region = value.ToLowerInvariant(); break;
                case "--game-version" when value.Length is > 0 and <= 32: gameVersion = value; break;
                case "--bind" when IPAddress.TryParse(value, out var address): bind = address; break;
                case "--max-clients" when int.TryParse(value, out maxClients) && maxClients > 0: break;
                case "--max-per-address" when int.TryParse(value, out maxPerAddress) && maxPerAddress > 0: break;
                // The invariant culture keeps the point as decimal separator on every machine, so
                // 1.5 is never read by local rules.
                case "--lobby-idle" when double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out lobbyIdle) && lobbyIdle > 0: break;
                case var _ when ClaimOptions.TryTake(option, value, claims): break;
                default: error = $"bad option or value: {option} {value}"; return false;
            }
        }
        // ClaimGuard stays null unless the claim options enabled it.
        settings = new ServerSettings
        {
            Port = port, Region = region, GameVersion = gameVersion, BindAddress = bind, MaxClients = maxClients,
            MaxClientsPerAddress = maxPerAddress, LobbyIdleSeconds = lobbyIdle,
            ClaimGuard = claims.Enabled ? Rules.Referee.MatchClaimGuard.For(claims.Limits) : null,
            RefusedClaimsBeforeDisconnect = claims.RefusalsBeforeDisconnect,
        };
        return true;
    }
}
