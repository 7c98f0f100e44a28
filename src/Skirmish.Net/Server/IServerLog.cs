namespace Skirmish.Net.Server;

/// <summary>Where the room server writes its lines; implementations must not throw.</summary>
public interface IServerLog
{
    /// <summary>An ordinary event: start, stop, connections, rooms.</summary>
    void Info(string message);
    /// <summary>Something a client did wrong, or a fault the server survived.</summary>
    void Warning(string message);
}

/// <summary>A log that writes nothing.</summary>
public sealed class NullServerLog : IServerLog
{
    /// <summary>The shared instance.</summary>
    public static readonly NullServerLog Instance = new();
    /// <inheritdoc/>
    public void Info(string message) { }
    /// <inheritdoc/>
    public void Warning(string message) { }
}
