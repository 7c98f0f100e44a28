using Skirmish.Engine.Core;

namespace Skirmish.Engine.Tests.Rendering;

/// <summary>Collects the log lines written while it lives. Other tests may log at the same time: filter the lines.</summary>
public sealed class CapturedLog : IDisposable
{
    private readonly Action<LogLevel, string> handler;

    public CapturedLog()
    {
        handler = (level, text) => { lock (Lines) Lines.Add((level, text)); };
        Log.LineLogged += handler;
    }

    public List<(LogLevel level, string text)> Lines { get; } = new();

    public void Dispose() => Log.LineLogged -= handler;
}
