using Skirmish.Engine.Core;

namespace Skirmish.Engine.Tests.Rendering;

/// <summary>Collects the log lines written while it lives. Other tests may log at the same time: filter the lines.</summary>
public sealed class CapturedLog : IDisposable
{
    private readonly Action<LogLevel, string> handler;

    public CapturedLog()
    {
        handler = (level, text) => { lock (lines) lines.Add((level, text)); };
        Log.LineLogged += handler;
    }

    private readonly List<(LogLevel level, string text)> lines = new();

    /// <summary>A copy of the lines so far (others may still be logging while a test reads it).</summary>
    public List<(LogLevel level, string text)> Lines
    {
        get { lock (lines) return new List<(LogLevel, string)>(lines); }
    }

    public void Dispose() => Log.LineLogged -= handler;
}
