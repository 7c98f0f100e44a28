using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Hosting;

/// <summary>
/// Crash reports, kept beside the log: a run that stops on an unhandled exception writes one at once; a run that
/// ended without closing (a fatal signal, a crash in native code, a kill) is found at the next start by the marker
/// it left beside its log, and its report written from that log before the new run replaces it. The next start
/// tells of each report once.
/// </summary>
public sealed class CrashReports
{
    /// <summary>How many of a log's last lines a report carries.</summary>
    public const int LogLines = 40;

    private const string MarkerSuffix = ".running";
    private const string PendingName = "crash-reports.pending";
    private readonly string folder;
    private readonly string describe;
    private readonly IReadOnlyList<string> commandLine;
    private string? marker;

    /// <summary>Reports for one run of a program: folder is the log's, build the program's --version line.</summary>
    public CrashReports(string folder, string build, IReadOnlyList<string> commandLine)
    {
        this.folder = folder;
        describe = build;
        this.commandLine = commandLine;
    }

    /// <summary>The path of the last report this run wrote, or null.</summary>
    public string? LastReport { get; private set; }

    /// <summary>
    /// Call at start, before the log is opened: writes a report for every earlier run that ended without closing and
    /// whose log no running game holds, then hands over the paths of the reports not told of yet (once: they are
    /// not handed over again).
    /// </summary>
    public IReadOnlyList<string> TakeNotices()
    {
        try
        {
            if (!Directory.Exists(folder)) return [];
            foreach (string left in Directory.GetFiles(folder, "*" + MarkerSuffix))
            {
                string log = left[..^MarkerSuffix.Length];
                if (Log.IsInUse(log)) continue;
                string header = File.ReadAllText(left);
                string? report = WriteReport(header, "The run ended without closing: a fatal signal (such as a crash in native code) or the process was killed.", log);
                File.Delete(left);
                if (report != null) Log.Warning($"An earlier run ended without closing; its report is {report}.");
            }
            string pending = Path.Combine(folder, PendingName);
            if (!File.Exists(pending)) return [];
            var reports = File.ReadAllLines(pending).Where(p => p.Length > 0 && File.Exists(p)).Distinct().ToArray();
            File.Delete(pending);
            return reports;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for crash reports in {folder}: {e.Message}");
            return [];
        }
    }

    /// <summary>Leaves a marker beside the log for as long as this run goes on; <see cref="MarkClosed"/> takes it away.</summary>
    public void MarkRunning(string? logPath)
    {
        if (logPath == null) return;
        try
        {
            File.WriteAllText(logPath + MarkerSuffix, Header(DateTime.Now));
            marker = logPath + MarkerSuffix;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not mark the run as going on ({e.Message}); a crash in native code will leave no report.");
        }
    }

    /// <summary>The run closed (normally, or with its report written): the marker goes.</summary>
    public void MarkClosed()
    {
        if (marker == null) return;
        try { File.Delete(marker); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        marker = null;
    }

    /// <summary>Writes the report of an exception that stopped this run; returns its path, or null when it could not be written.</summary>
    public string? Write(Exception exception)
    {
        LastReport = WriteReport(Header(DateTime.Now), $"The run stopped on an unhandled exception:{Environment.NewLine}{exception}", Log.FilePath);
        return LastReport;
    }

    private string Header(DateTime started)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"version: {describe}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"platform: {RuntimeInformation.OSDescription}, {RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.ProcessArchitecture}, {RuntimeInformation.FrameworkDescription}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"started: {started.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}, process {Environment.ProcessId}");
        sb.AppendLine(CultureInfo.InvariantCulture, $"command line: {string.Join(' ', commandLine.Select(Quoted))}");
        return sb.ToString();
    }

    private string? WriteReport(string header, string what, string? logPath)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var now = DateTime.Now;
            string path = Path.Combine(folder, $"crash-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{Environment.ProcessId}.txt");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"crash-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{Environment.ProcessId}-{n}.txt");
            var sb = new StringBuilder();
            sb.AppendLine("Skirmish crash report");
            sb.Append(header);
            sb.AppendLine(CultureInfo.InvariantCulture, $"written: {now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}");
            sb.AppendLine();
            sb.AppendLine(what);
            sb.AppendLine();
            sb.AppendLine(CultureInfo.InvariantCulture, $"The last lines of the log ({logPath ?? "none: this run logged to no file"}):");
            foreach (string line in LastLines(logPath)) sb.AppendLine(line);
            File.WriteAllText(path, sb.ToString());
            File.AppendAllText(Path.Combine(folder, PendingName), path + Environment.NewLine);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write a crash report in {folder}: {e.Message}");
            return null;
        }
    }

    // The log is shared for writing by the run that owns it, so it is opened the same way to read its end.
    private static Queue<string> LastLines(string? logPath)
    {
        var last = new Queue<string>(LogLines);
        if (logPath == null || !File.Exists(logPath)) return last;
        using var stream = new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            if (last.Count == LogLines) last.Dequeue();
            last.Enqueue(line);
        }
        return last;
    }

    private static string Quoted(string arg) => arg.Length > 0 && !arg.Any(c => char.IsWhiteSpace(c) || c is '"' or '\'' or '\\') ? arg : $"\"{arg.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal)}\"";
}
