using System.Text;
using Skirmish.Net.Client;

namespace Skirmish.Server;

/// <summary>The options that make the server a node of its region's room directory.</summary>
public sealed record NodeOptions
{
    /// <summary>Environment variable that may hold the ticket key (at least 16 characters) instead of a key file.</summary>
    public const string TicketKeyVariable = "SKIRMISH_TICKET_KEY";

    /// <summary>Environment variable that may hold the directory's Redis password (kept off the command line).</summary>
    public const string RedisPasswordVariable = "SKIRMISH_REDIS_PASSWORD";

    /// <summary>The Redis server, "host:port", from --directory redis://HOST:PORT.</summary>
    public required string RedisEndPoint { get; init; }
    /// <summary>--node NAME, or empty for the machine's name and the port.</summary>
    public string NodeName { get; init; } = "";
    /// <summary>--public-address HOST:PORT, or empty for the listening address and port.</summary>
    public string PublicAddress { get; init; } = "";
    /// <summary>--capacity N, or 0 for the server's most clients.</summary>
    public int Capacity { get; init; }
    /// <summary>--ticket-key-file PATH: a file holding the region's ticket key.</summary>
    public string? TicketKeyFile { get; init; }

    /// <summary>
    /// Takes the node options out of <paramref name="args"/> and leaves the rest in <paramref name="rest"/>;
    /// <paramref name="node"/> is null without --directory. False with a readable error for a bad value.
    /// </summary>
    public static bool TryExtract(string[] args, out string[] rest, out NodeOptions? node, out string error)
    {
        node = null;
        error = "";
        var others = new List<string>();
        string? redis = null, name = null, address = null, keyFile = null;
        int capacity = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            bool ours = option is "--directory" or "--node" or "--public-address" or "--capacity" or "--ticket-key-file";
            if (!ours || i + 1 >= args.Length)
            {
                others.Add(option);
                continue;
            }
            string value = args[++i];
            bool good = option switch
            {
                "--directory" => TryParseRedisUrl(value, out redis),
                "--node" => (name = value).Length is > 0 and <= 64 && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or ':'),
                "--public-address" => RegionSettings.TryParseAddress(address = value, out _),
                "--capacity" => int.TryParse(value, out capacity) && capacity > 0,
                _ => (keyFile = value).Length > 0,
            };
            if (!good) { rest = []; error = $"bad option or value: {option} {value}"; return false; }
        }
        rest = others.ToArray();
        if (redis == null)
        {
            if (name != null || address != null || capacity != 0 || keyFile != null) { error = "--node, --public-address, --capacity and --ticket-key-file go with --directory"; return false; }
            return true;
        }
        node = new NodeOptions { RedisEndPoint = redis, NodeName = name ?? "", PublicAddress = address ?? "", Capacity = capacity, TicketKeyFile = keyFile };
        return true;
    }

    /// <summary>"redis://HOST:PORT" (the port defaults to 6379) → "HOST:PORT".</summary>
    public static bool TryParseRedisUrl(string url, out string? endPoint)
    {
        endPoint = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "redis" || uri.Host.Length == 0) return false;
        if (uri.UserInfo.Length > 0 || uri.AbsolutePath is not ("" or "/") || uri.Query.Length > 0) return false;
        endPoint = $"{uri.Host}:{(uri.Port > 0 ? uri.Port : 6379)}";
        return true;
    }

    /// <summary>The ticket key set for the region (key file, then environment), null when none is set; false with an error for a bad one.</summary>
    public bool TryReadTicketKey(out byte[]? key, out string error)
    {
        key = null;
        error = "";
        string? text;
        string source;
        if (TicketKeyFile != null)
        {
            try { text = File.ReadAllText(TicketKeyFile).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = $"cannot read the ticket key file {TicketKeyFile}: {e.Message}"; return false; }
            source = $"the ticket key file {TicketKeyFile}";
        }
        else
        {
            text = Environment.GetEnvironmentVariable(TicketKeyVariable);
            if (string.IsNullOrEmpty(text)) return true;
            source = TicketKeyVariable;
        }
        key = Encoding.UTF8.GetBytes(text);
        if (key.Length >= 16) return true;
        key = null;
        error = $"{source} holds fewer than 16 bytes: a ticket key must be at least 16 characters";
        return false;
    }
}
