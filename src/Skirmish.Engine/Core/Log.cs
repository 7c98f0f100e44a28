namespace Skirmish.Engine.Core;

/// <summary>
/// The diagnostic log: lines for developers, written to a file in the user's state folder and, when verbose,
/// to the console. Never shown to the player. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;
    private static FileStream? fileClaim;
    // How many games running at once get a log file each; a further one logs to the console only.
    private const int MaxConcurrentFiles = 9;
    private static int errors, warnings;

    /// <summary>Also print lines to the console.</summary>
    public static bool Verbose { get; set; }

    /// <summary>Receives every line as it is logged (tests capture lines here).</summary>
    public static event Action<LogLevel, string>? LineLogged;

    /// <summary>Errors logged since start or the last reset.</summary>
    public static int ErrorCount => errors;

    /// <summary>Warnings logged since start or the last reset.</summary>
    public static int WarningCount => warnings;

    /// <summary>The file being written, or null when logging to no file.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>The default log file: $XDG_STATE_HOME/skirmish/skirmish.log, else ~/.local/state/skirmish/skirmish.log.</summary>
    public static string DefaultFilePath()
    {
        string? state = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state))
            state = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state");
        return Path.Combine(state, "skirmish", "skirmish.log");
    }

    /// <summary>
    /// Starts writing to a log file, replacing the previous run's. When another running game writes that file, this one
    /// takes "name-2.log", "name-3.log" and so on, so two games on one machine never overwrite each other's lines.
    /// A file that cannot be opened leaves console-only logging.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                for (int n = 1; n <= MaxConcurrentFiles && file == null; n++)
                {
                    string candidate = n == 1 ? path : NumberedPath(path, n);
                    FileStream? claim = TryClaim(candidate);
                    if (claim == null) continue;
                    fileClaim = claim;
                    file = new StreamWriter(new FileStream(candidate, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                    FilePath = candidate;
                }
                if (file == null) Console.Error.WriteLine($"skirmish: {MaxConcurrentFiles} games already write logs beside {path}; this one logs to no file");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CloseFileLocked();
                Console.Error.WriteLine($"skirmish: cannot open the log file {path}: {e.Message}");
            }
        }
    }

    /// <summary>"dir/name-n.ext" for "dir/name.ext".</summary>
    public static string NumberedPath(string path, int n) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", $"{Path.GetFileNameWithoutExtension(path)}-{n}{Path.GetExtension(path)}");

    // A lock file held for as long as this game writes the log; the system lets it go when the process ends, however it ends.
    private static FileStream? TryClaim(string logPath)
    {
        try { return new FileStream(logPath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) { return null; }
    }

    /// <summary>True while a running game writes the log at this path.</summary>
    public static bool IsInUse(string logPath)
    {
        lock (gate)
        {
            if (FilePath != null && Path.GetFullPath(FilePath) == Path.GetFullPath(logPath)) return true;
            using var claim = TryClaim(logPath);
            return claim == null;
        }
    }

    /// <summary>Stops writing to the file.</summary>
    public static void CloseFile()
    {
        lock (gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        file?.Dispose();
        file = null;
        fileClaim?.Dispose();
        fileClaim = null;
        FilePath = null;
    }

    /// <summary>Zeroes the error and warning counters.</summary>
    public static void ResetCounters()
    {
        Interlocked.Exchange(ref errors, 0);
        Interlocked.Exchange(ref warnings, 0);
    }

    /// <summary>Logs an informational line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string message) { Interlocked.Increment(ref warnings); Write(LogLevel.Warning, message); }

    /// <summary>Logs an error (counted for the run's report).</summary>
    public static void Error(string message) { Interlocked.Increment(ref errors); Write(LogLevel.Error, message); }

    private static readonly string[] levelNames = { "INFO", "WARNING", "ERROR" };
    // The line being written, put together under the lock in a buffer kept from line to line: a game logs now and
    // then in the middle of a match (a respawn point in view), and a line makes no garbage.
    private static char[] lineChars = new char[256];

    private static void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            var line = FormatLine(level, message);
            try { file?.WriteLine(line); } catch (IOException) { }
            if (Verbose) Console.Out.WriteLine(line);
        }
        LineLogged?.Invoke(level, message);
    }

    // "HH:mm:ss.fff LEVEL message".
    private static ReadOnlySpan<char> FormatLine(LogLevel level, string message)
    {
        string name = (uint)level < (uint)levelNames.Length ? levelNames[(int)level] : level.ToString().ToUpperInvariant();
        int longest = 32 + name.Length + message.Length;
        if (lineChars.Length < longest) lineChars = new char[System.Math.Max(longest, 2 * lineChars.Length)];
        var chars = lineChars.AsSpan();
        DateTime.Now.TryFormat(chars, out int at, "HH:mm:ss.fff", System.Globalization.CultureInfo.CurrentCulture);
        chars[at++] = ' ';
        name.CopyTo(chars[at..]);
        at += name.Length;
        chars[at++] = ' ';
        message.CopyTo(chars[at..]);
        return chars[..(at + message.Length)];
    }
}

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }
