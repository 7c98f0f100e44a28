using Skirmish.Net.Server;

namespace Skirmish.Server;

/// <summary>Writes the server's lines to the console with a UTC time stamp.</summary>
public sealed class ConsoleServerLog : IServerLog
{
    private readonly Lock gate = new();

    /// <inheritdoc/>
    public void Info(string message) => Write("info", message);

    /// <inheritdoc/>
    public void Warning(string message) => Write("warn", message);

    private void Write(string level, string message)
    {
        lock (gate) Console.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {level} {message}");
    }
}
