using System.Diagnostics;
using System.Security.Cryptography;
using Skirmish.Net.Server;
using StackExchange.Redis;

namespace Skirmish.Server.Directory;

/// <summary>Where a node finds its directory and how it presents itself there.</summary>
public sealed record DirectorySettings
{
    /// <summary>The Redis server, "host:port".</summary>
    public required string RedisEndPoint { get; init; }
    /// <summary>The region; nodes of one region share its rooms.</summary>
    public required string Region { get; init; }
    /// <summary>This node's name, unique in the region.</summary>
    public required string NodeName { get; init; }
    /// <summary>The Redis password (AUTH), or null for none. Never logged.</summary>
    public string? RedisPassword { get; init; }
    /// <summary>"host:port" clients are sent to when a room of this node is theirs.</summary>
    public required string PublicAddress { get; init; }
    /// <summary>Clients this node takes before new rooms go elsewhere.</summary>
    public int Capacity { get; init; } = 2000;
    /// <summary>Most rooms in a listing.</summary>
    public int MaxListedRooms { get; init; } = 200;
    /// <summary>How often the listing is read again, in seconds.</summary>
    public double ListInterval { get; init; } = 0.2;
    /// <summary>How often this node's entry is written at least, in seconds.</summary>
    public double HeartbeatInterval { get; init; } = 1;
    /// <summary>How long the entries of a node that stopped writing them last, in seconds.</summary>
    public double Expiry { get; init; } = 3;
}

/// <summary>
/// The room directory of a region in Redis. A background loop writes this node's entry and rooms (each with an
/// expiry, so a dead node drops out by itself) and reads the region's listing; the atomic choices run as Lua scripts.
/// While Redis is out of reach the node is told so (<see cref="IsAvailable"/>), the outage is logged once, and the
/// entries are written again as soon as it answers.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory
{
    private readonly DirectorySettings settings;
    private readonly IServerLog log;
    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;
    private readonly string prefix;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task loop;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private volatile NodeReport report = new(0, []);
    private volatile bool reportChanged = true;
    private volatile DirectoryListing? listing;
    private volatile bool failing;
    private int outageLogged;
    private int faultLogged;
    private long version;
    private long heartbeats, listings, busyTicks;

    private RedisRoomDirectory(DirectorySettings settings, IServerLog log, ConnectionMultiplexer redis)
    {
        this.settings = settings;
        this.log = log;
        this.redis = redis;
        db = redis.GetDatabase();
        prefix = $"skirmish:{settings.Region}:";
        redis.ConnectionFailed += (_, e) => { if (e.ConnectionType == ConnectionType.Interactive) Down(e.FailureType.ToString()); };
        redis.ConnectionRestored += (_, e) => { if (e.ConnectionType == ConnectionType.Interactive) reportChanged = true; };
        loop = Task.Run(RunAsync);
    }

    /// <summary>Connects (waiting up to two seconds) and starts the loop; a Redis that is down now is joined when it comes up.</summary>
    public static RedisRoomDirectory Connect(DirectorySettings settings, IServerLog log)
    {
        var options = ConfigurationOptions.Parse(settings.RedisEndPoint);
        options.Password = settings.RedisPassword;
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 2000;
        options.AsyncTimeout = 1000;
        options.SyncTimeout = 1000;
        options.ConnectRetry = 1;
        // Fail at once while disconnected: the node then answers from its own rooms instead of waiting.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.ReconnectRetryPolicy = new LinearRetry(500);
        var redis = ConnectionMultiplexer.Connect(options);
        var directory = new RedisRoomDirectory(settings, log, redis);
        if (redis.IsConnected) log.Info($"room directory at redis://{settings.RedisEndPoint}: node {settings.NodeName} of region {settings.Region}, clients sent to {settings.PublicAddress}");
        else directory.Down("not reachable at start");
        return directory;
    }

    /// <inheritdoc/>
    public string NodeName => settings.NodeName;

    /// <inheritdoc/>
    public bool IsAvailable => redis.IsConnected && !failing;

    /// <inheritdoc/>
    public DirectoryListing? Listing => IsAvailable ? listing : null;

    /// <summary>Entries written, listings read, and the time spent waiting for them, since the start.</summary>
    public (long Heartbeats, long Listings, TimeSpan Waiting) Activity =>
        (Interlocked.Read(ref heartbeats), Interlocked.Read(ref listings), Stopwatch.GetElapsedTime(0, Interlocked.Read(ref busyTicks)));

    /// <summary>The settings the directory runs with.</summary>
    public DirectorySettings Settings => settings;

    /// <inheritdoc/>
    public void Report(NodeReport nodeReport)
    {
        report = nodeReport;
        reportChanged = true;
    }

    /// <summary>
    /// The region's shared ticket key: the first node to ask makes a random one and every later node reads it.
    /// Null when Redis cannot be reached. Anyone who can read the directory can read it: pin a key of your own
    /// with a setting where the directory's network is not trusted.
    /// </summary>
    public byte[]? SharedTicketKey()
    {
        try
        {
            var key = prefix + "ticketkey";
            db.StringSet(key, Convert.ToHexString(RandomNumberGenerator.GetBytes(32)), when: When.NotExists);
            string? value = db.StringGet(key);
            return value == null ? null : Convert.FromHexString(value);
        }
        catch (Exception e) when (e is RedisException or TimeoutException or FormatException) { return null; }
    }

    /// <inheritdoc/>
    public async Task<RoomPlacement> FindRoomAsync(string room, string claimId, TimeSpan claimLifetime)
    {
        var result = await db.ScriptEvaluateAsync(DirectoryScripts.Find, values: [prefix, room, claimId, (long)claimLifetime.TotalMilliseconds]).ConfigureAwait(false);
        return ReadPlacement(result);
    }

    /// <inheritdoc/>
    public async Task<RoomPlacement> PlaceAsync(PlacementRequest request)
    {
        var result = await db.ScriptEvaluateAsync(DirectoryScripts.Place, values:
        [
            prefix, settings.NodeName, request.JoinOpenRoom ? 1 : 0, request.NewRoom ?? "", request.MaxPlayers,
            request.IsVisible ? 1 : 0, request.IsOpen ? 1 : 0, request.ClaimId, (long)request.ClaimLifetime.TotalMilliseconds,
        ]).ConfigureAwait(false);
        return ReadPlacement(result);
    }

    /// <inheritdoc/>
    public void ReleaseClaim(string room, string claimId)
    {
        if (!IsAvailable) return;
        _ = db.SortedSetRemoveAsync(prefix + "claims:" + room, claimId, CommandFlags.FireAndForget);
    }

    private static RoomPlacement ReadPlacement(RedisResult result)
    {
        var parts = ((RedisResult[])result!).Select(part => part.ToString() ?? "").ToArray();
        string Part(int i) => i < parts.Length ? parts[i] : "";
        int Number(int i) => int.TryParse(Part(i), out int n) ? n : 0;
        var outcome = Part(0) switch
        {
            "found" => PlacementOutcome.Found,
            "created" => PlacementOutcome.Created,
            "taken" => PlacementOutcome.NameTaken,
            "closed" => PlacementOutcome.Closed,
            "full" => PlacementOutcome.Full,
            "nocapacity" => PlacementOutcome.NoCapacity,
            _ => PlacementOutcome.NoRoom,
        };
        return new RoomPlacement(outcome, Part(1), Part(2), Part(3), Number(4), Part(5) != "0", Part(6) != "0", Part(7) == "1");
    }

    private async Task RunAsync()
    {
        double lastBeat = double.NegativeInfinity, lastList = double.NegativeInfinity;
        while (!stopping.IsCancellationRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (redis.IsConnected)
            {
                try
                {
                    long start = Stopwatch.GetTimestamp();
                    if (reportChanged || now - lastBeat >= settings.HeartbeatInterval)
                    {
                        reportChanged = false;
                        lastBeat = now;
                        await WriteEntryAsync(report).ConfigureAwait(false);
                        Interlocked.Increment(ref heartbeats);
                    }
                    if (now - lastList >= settings.ListInterval)
                    {
                        lastList = now;
                        await ReadListingAsync().ConfigureAwait(false);
                        Interlocked.Increment(ref listings);
                    }
                    Interlocked.Add(ref busyTicks, Stopwatch.GetTimestamp() - start);
                    Up();
                }
                catch (RedisServerException e)
                {
                    // Redis answered but refused the step: a fault of ours, not an outage.
                    if (Interlocked.Exchange(ref faultLogged, 1) == 0) log.Warning($"room directory refused a step: {e.Message}");
                }
                catch (Exception e) when (e is RedisException or TimeoutException)
                {
                    Down(e.Message);
                }
                catch (Exception e)
                {
                    // Anything else is a fault of ours: the loop must outlive it, or the node would drop out for good.
                    if (Interlocked.Exchange(ref faultLogged, 1) == 0) log.Warning($"room directory step failed: {e.GetType().Name}: {e.Message}");
                }
            }
            try { await Task.Delay(20, stopping.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
    }

    private Task WriteEntryAsync(NodeReport nodeReport)
    {
        var values = new List<RedisValue>(6 + nodeReport.Rooms.Count * 5)
        {
            prefix, settings.NodeName, settings.PublicAddress, nodeReport.Clients, settings.Capacity, (long)(settings.Expiry * 1000),
        };
        foreach (var room in nodeReport.Rooms)
        {
            values.Add(room.Name);
            values.Add(room.PlayerCount);
            values.Add(room.MaxPlayers);
            values.Add(room.IsOpen ? 1 : 0);
            values.Add(room.IsVisible ? 1 : 0);
        }
        return db.ScriptEvaluateAsync(DirectoryScripts.Heartbeat, values: values.ToArray());
    }

    private async Task ReadListingAsync()
    {
        var result = await db.ScriptEvaluateAsync(DirectoryScripts.List, values: [prefix, settings.MaxListedRooms]).ConfigureAwait(false);
        var parts = (RedisResult[])result!;
        var rooms = new List<DirectoryRoom>(parts.Length / 5);
        for (int i = 0; i + 4 < parts.Length; i += 5)
            rooms.Add(new DirectoryRoom(parts[i].ToString() ?? "", (int)parts[i + 1], (int)parts[i + 2], parts[i + 3].ToString() == "1", parts[i + 4].ToString() ?? ""));
        var old = listing;
        if (old == null || !old.Rooms.SequenceEqual(rooms)) listing = new DirectoryListing(rooms, Interlocked.Increment(ref version));
    }

    private void Down(string why)
    {
        failing = true;
        if (Interlocked.Exchange(ref outageLogged, 1) == 0)
            log.Warning($"room directory at redis://{settings.RedisEndPoint} unreachable ({why}); serving this node's rooms alone until it answers");
    }

    private void Up()
    {
        failing = false;
        if (Interlocked.Exchange(ref outageLogged, 0) == 1)
            log.Info($"room directory at redis://{settings.RedisEndPoint} answers again; node {settings.NodeName} is listed again");
    }

    /// <summary>Stops writing without taking the entries out, as a crash would: they expire (tests).</summary>
    internal void Abandon()
    {
        stopping.Cancel();
        loop.Wait(TimeSpan.FromSeconds(2));
        redis.Dispose();
    }

    /// <summary>Takes this node's entries out at once and closes the connection.</summary>
    public void Dispose()
    {
        if (stopping.IsCancellationRequested) return;
        stopping.Cancel();
        loop.Wait(TimeSpan.FromSeconds(2));
        try
        {
            if (redis.IsConnected) db.ScriptEvaluate(DirectoryScripts.Leave, values: [prefix, settings.NodeName]);
        }
        catch (Exception e) when (e is RedisException or TimeoutException) { }
        redis.Dispose();
    }
}
