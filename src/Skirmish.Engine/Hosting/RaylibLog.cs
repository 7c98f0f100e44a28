using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Hosting;

/// <summary>Sends raylib's own log lines to the diagnostic log instead of the console.</summary>
internal static class RaylibLog
{
    private static bool installed;

    /// <summary>Installs the redirection once; call before the window or the audio device opens.</summary>
    public static unsafe void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnLine(int level, sbyte* text, sbyte* args)
    {
        // Raylib may call from its audio thread; an exception must never unwind into native code.
        try
        {
            string line = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning: Log.Warning(line); break;
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal: Log.Error(line); break;
                default: Log.Info(line); break;
            }
        }
        catch
        {
            // Nothing sensible to do with a log line that cannot be logged.
        }
    }
}
