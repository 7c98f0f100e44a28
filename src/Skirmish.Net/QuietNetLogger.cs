using LiteNetLib;

namespace Skirmish.Net;

/// <summary>
/// Keeps LiteNetLib's own lines off the console: garbage datagrams would otherwise print a line
/// each. The lines are counted, not shown.
/// </summary>
internal sealed class QuietNetLogger : INetLogger
{
    private static readonly QuietNetLogger Instance = new();
    private static long linesSwallowed;

    /// <summary>Lines LiteNetLib wanted to print since the start.</summary>
    public static long LinesSwallowed => Interlocked.Read(ref linesSwallowed);

    /// <summary>Makes this the library's logger (the library keeps one logger per process).</summary>
    public static void Install() => NetDebug.Logger = Instance;

    public void WriteNet(NetLogLevel level, string str, params object[] args) => Interlocked.Increment(ref linesSwallowed);
}
