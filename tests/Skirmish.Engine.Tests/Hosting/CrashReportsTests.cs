/*
 * Checks that a crash report says what was running and what it last logged, and that the next
 * start hears of a report once. CrashReports passes its knowledge from run to run as files in a
 * folder, so a test plays several runs by making several CrashReports on the same folder. xUnit
 * builds the class anew for each test, which gives each its own folder. Log is shared by the whole
 * process, hence the log file collection.
 */
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Tests.Core;

namespace Skirmish.Engine.Tests.Hosting;

[Collection(LogFileCollection.Name)]
public class CrashReportsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skirmish-crash-" + Guid.NewGuid().ToString("N"));

    public CrashReportsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // The log lets go of its file first, since Windows refuses to delete a folder with an open
        // file in it.
        Log.CloseFile();
        Directory.Delete(folder, true);
    }

    private string LogPath => Path.Combine(folder, "skirmish.log");

    private CrashReports Reports(params string[] args) => new(folder, "skirmish 9.9.9 (test build)", args);

    [Fact]
    public void An_exception_report_holds_the_version_the_platform_the_command_line_the_exception_and_the_logs_last_lines()
    {
        Log.OpenFile(LogPath);
        for (int i = 0; i < 100; i++) Log.Info($"line {i}");
        var reports = Reports("--offline", "--profile", "/tmp/my profile.json");
        string path = reports.Write(new InvalidOperationException("the map ran out of boxes"))!;

        string text = File.ReadAllText(path);
        Assert.StartsWith(folder, path);
        Assert.Contains("version: skirmish 9.9.9 (test build)", text);
        Assert.Contains($"platform: {System.Runtime.InteropServices.RuntimeInformation.OSDescription}", text);
        // The argument with a space comes back in quotes, so it still reads as one.
        Assert.Contains("command line: --offline --profile \"/tmp/my profile.json\"", text);
        Assert.Contains("System.InvalidOperationException: the map ran out of boxes", text);
        // The last lines, and only those.
        Assert.Contains("line 99", text);
        Assert.Contains($"line {100 - CrashReports.LogLines}", text);
        Assert.DoesNotContain($"line {99 - CrashReports.LogLines}\n", text);
    }

    [Fact]
    public void The_next_start_is_told_of_a_report_once()
    {
        Reports().Write(new InvalidOperationException("boom"));

        var told = Reports().TakeNotices();
        Assert.Single(told);
        Assert.Contains("boom", File.ReadAllText(told[0]));
        Assert.Empty(Reports().TakeNotices());
    }

    // A run that died without closing (a fatal signal) leaves its marker; a live game's marker is its own business.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_run_that_ended_without_closing_is_reported_from_its_log_unless_a_game_still_writes_it(bool stillRunning, bool reported)
    {
        File.WriteAllText(LogPath, "12:00:00.000 INFO Skirmish starting\n12:00:01.000 INFO the last thing it did\n");
        var crashed = Reports("--online");
        crashed.MarkRunning(LogPath);
        // Holding the lock file exclusively is how a game that still writes this log looks to
        // another run.
        FileStream? live = stillRunning ? new FileStream(LogPath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None) : null;
        try
        {
            // This run has other arguments than the dead one, so finding --online below shows that
            // the command line came from the marker.
            var told = Reports("--headless").TakeNotices();

            Assert.Equal(reported, told.Count == 1);
            // Reporting uses the marker up, while a live game's marker stays for a later start to
            // judge.
            Assert.Equal(!reported, File.Exists(LogPath + ".running"));
            if (!reported) return;
            string text = File.ReadAllText(told[0]);
            Assert.Contains("ended without closing", text);
            Assert.Contains("command line: --online", text);
            Assert.Contains("the last thing it did", text);
        }
        finally
        {
            live?.Dispose();
        }
    }

    [Fact]
    public void A_run_that_closes_leaves_nothing_to_report()
    {
        Log.OpenFile(LogPath);
        var run = Reports();
        // The path is asked of Log, which moves to another file name when the wanted one is
        // claimed.
        run.MarkRunning(Log.FilePath);
        Assert.True(File.Exists(LogPath + ".running"));
        run.MarkClosed();
        Log.CloseFile();

        Assert.Empty(Reports().TakeNotices());
        Assert.Empty(Directory.GetFiles(folder, "crash-*"));
    }
}
