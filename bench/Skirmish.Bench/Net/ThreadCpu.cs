using System.Globalization;

namespace Skirmish.Bench.Net;

/// <summary>CPU time of the calling thread, read from /proc (Linux); null elsewhere.</summary>
internal static class ThreadCpu
{
    public static TimeSpan? Current()
    {
        try
        {
            string stat = File.ReadAllText("/proc/thread-self/stat");
            // Fields after the command name (which is in parentheses and may hold blanks).
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture); // utime + stime
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }
}
