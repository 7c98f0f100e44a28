using Skirmish.Engine.Core;

namespace Skirmish.Engine.Tests.Core;

[Collection(LogFileCollection.Name)]
public class LogFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "skirmish-log-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        Log.CloseFile();
        Directory.Delete(folder, true);
    }

    [Fact]
    public void A_second_game_writes_its_own_file_and_leaves_the_first_games_lines_alone()
    {
        string path = Path.Combine(folder, "skirmish.log");
        File.WriteAllText(path, "the other game's line\n");
        // The other game holds its claim on the file for as long as it runs.
        using (new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            Log.OpenFile(path);
            Log.Info("second game");

            Assert.Equal(Path.Combine(folder, "skirmish-2.log"), Log.FilePath);
            Assert.Equal("the other game's line\n", File.ReadAllText(path));
            Assert.Contains("second game", File.ReadAllText(Log.FilePath!));
        }
    }

    [Fact]
    public void A_file_left_by_a_game_that_ended_is_replaced()
    {
        string path = Path.Combine(folder, "skirmish.log");
        Log.OpenFile(path);
        Log.Info("first run");
        Log.CloseFile();

        Log.OpenFile(path);
        Log.Info("second run");

        Assert.Equal(path, Log.FilePath);
        string text = File.ReadAllText(path);
        Assert.DoesNotContain("first run", text);
        Assert.Contains("second run", text);
    }

    // Lines are put together in a buffer kept from line to line: a long one must come out whole, and a short one after
    // it must carry nothing of it.
    [Fact]
    public void Each_line_is_the_time_the_level_and_the_message_whatever_came_before()
    {
        string path = Path.Combine(folder, "skirmish.log");
        Log.OpenFile(path);
        string longMessage = string.Concat(Enumerable.Repeat("0123456789", 100));
        Log.Info("short");
        Log.Info(longMessage);
        Log.Info("end");
        Log.CloseFile();

        // Tests running beside this one log too, and their lines may land in the file between these: every line
        // must still be whole, and this test's three come out in order, each exactly as logged.
        var lines = File.ReadAllLines(path);
        Assert.All(lines, line => Assert.Matches(@"^\d\d.\d\d.\d\d\.\d\d\d (INFO|WARNING|ERROR) \S", line));
        var ours = lines.Where(line => line.EndsWith(" short", StringComparison.Ordinal) || line.Contains("0123456789", StringComparison.Ordinal)
                                       || line.EndsWith(" end", StringComparison.Ordinal)).ToArray();
        var expected = new[] { "short", longMessage, "end" };
        Assert.Equal(3, ours.Length);
        for (int i = 0; i < 3; i++)
            Assert.Matches(@"^\d\d.\d\d.\d\d\.\d\d\d INFO " + expected[i] + "$", ours[i]);
    }
}
