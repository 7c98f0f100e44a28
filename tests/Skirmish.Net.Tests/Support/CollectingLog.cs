using System.Collections.Concurrent;
using Skirmish.Net.Server;

namespace Skirmish.Net.Tests.Support;

/// <summary>Keeps the server's lines so tests can check that a reason was logged.</summary>
public sealed class CollectingLog : IServerLog
{
    public ConcurrentQueue<string> Lines { get; } = new();
    public void Info(string message) => Lines.Enqueue("info " + message);
    public void Warning(string message) => Lines.Enqueue("warn " + message);
    public bool Contains(string text) => Lines.Any(line => line.Contains(text, StringComparison.Ordinal));
}
