/*
 * Checks what ProfileStore does with profile files that are damaged, foreign, read-only or too
 * large, and with paths that are not regular files. Most tests write raw text to profile.json in a
 * temporary directory of their own, open it, and look at the values and at RecoveredFrom, which is
 * null when the file was accepted and otherwise names where it was moved. Tests that change values
 * flush the store and then read the file again, since what is on disk matters as much as what the
 * store answers.
 */
using System.Diagnostics;
using System.Text;
using Skirmish.Engine.Prefs;

namespace Skirmish.Engine.Tests.Prefs;

/// <summary>Profiles damaged, edited by hand, written by a newer game, or given as paths that are no files.</summary>
public sealed class ProfileDamageTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "skirmish-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "profile.json");

    public ProfileDamageTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// A test may leave the profile read-only, and on Windows such a file cannot be deleted, so the
    /// attribute is cleared first. Some tests create no profile, hence the check that it exists.
    /// </summary>
    public void Dispose()
    {
        if (File.Exists(FilePath)) File.SetAttributes(FilePath, FileAttributes.Normal);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Two good entries without the braces around them, so that a test can splice them into a
    /// values object next to others.
    /// </summary>
    private const string Sound = "\"experience\":{\"int\":1200},\"player_name\":{\"text\":\"Zoë\"}";

    /// <summary>
    /// The rows cover a wrong JSON type, a number beyond 32 bits, a fraction given as an int, an
    /// entry that is no object and an entry with no type at all. Each must cost just its own key:
    /// the file is not moved aside.
    /// </summary>
    [Theory]
    [InlineData("\"quality\":{\"int\":\"five\"}")]
    [InlineData("\"quality\":{\"int\":99999999999}")]
    [InlineData("\"quality\":{\"int\":2.5}")]
    [InlineData("\"quality\":{\"float\":\"soon\"}")]
    [InlineData("\"quality\":{\"text\":7}")]
    [InlineData("\"quality\":12")]
    [InlineData("\"quality\":{}")]
    public void One_bad_value_is_dropped_and_everything_sound_is_kept(string bad)
    {
        File.WriteAllText(FilePath, $"{{\"format\":1,\"values\":{{{Sound},{bad}}}}}");
        var store = ProfileStore.Open(FilePath);

        Assert.Null(store.RecoveredFrom);
        Assert.False(store.HasKey("quality"));
        Assert.Equal(1200, store.GetInt("experience"));
        Assert.Equal("Zoë", store.GetString("player_name"));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        File.WriteAllText(FilePath, $"{{\"values\":{{{Sound}}}}}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Confirms that the mark was really written; otherwise the test could pass without trying
        // it.
        Assert.Equal(0xEF, File.ReadAllBytes(FilePath)[0]);
        var store = ProfileStore.Open(FilePath);
        Assert.Null(store.RecoveredFrom);
        Assert.Equal(1200, store.GetInt("experience"));
    }

    [Fact]
    public void What_a_newer_game_wrote_survives_a_rewrite_by_this_one()
    {
        // Holds three things this store does not know: a whole account section, a value with no
        // known type, and an extra unit beside a known int. The unknown value is not reported as a
        // key, yet it has to be carried through the rewrite.
        File.WriteAllText(FilePath, "{\"format\":3,\"account\":{\"id\":\"abc\",\"since\":[2026,12]},\"values\":{"
            + Sound + ",\"crosshair\":{\"colour\":\"#ff0000\"},\"volume\":{\"int\":3,\"unit\":\"dB\"}}}");
        var store = ProfileStore.Open(FilePath);
        Assert.Null(store.RecoveredFrom);
        Assert.False(store.HasKey("crosshair"));
        // The change makes the store dirty, without which the flush would have nothing to write.
        store.SetInt("experience", 1300);
        store.FlushIfDirty();

        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath));
        var root = doc.RootElement;
        // The newer format number is kept and not lowered.
        Assert.Equal(3, root.GetProperty("format").GetInt32());
        Assert.Equal("abc", root.GetProperty("account").GetProperty("id").GetString());
        Assert.Equal("#ff0000", root.GetProperty("values").GetProperty("crosshair").GetProperty("colour").GetString());
        Assert.Equal("dB", root.GetProperty("values").GetProperty("volume").GetProperty("unit").GetString());
        Assert.Equal(1300, ProfileStore.Open(FilePath).GetInt("experience"));
    }

    [Fact]
    public void A_read_only_profile_is_read_and_left_as_it_is()
    {
        string content = $"{{\"values\":{{{Sound}}}}}";
        File.WriteAllText(FilePath, content);
        File.SetAttributes(FilePath, FileAttributes.ReadOnly);
        var store = ProfileStore.Open(FilePath);
        Assert.True(store.IsReadOnly);
        Assert.Equal(1200, store.GetInt("experience"));

        store.SetInt("experience", 5000);
        store.FlushIfDirty();
        store.FlushIfDirty();

        // The new value lives in memory alone. The file keeps its text, and the single directory
        // entry shows that no temporary or moved copy was left by either flush.
        Assert.Equal(5000, store.GetInt("experience"));
        Assert.Equal(content, File.ReadAllText(FilePath));
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_file_far_beyond_any_profile_is_refused_without_being_read()
    {
        // Setting the length makes a file one byte over the limit without writing its content.
        using (var f = File.Create(FilePath)) f.SetLength(ProfileStore.MaxFileBytes + 1);
        var store = ProfileStore.Open(FilePath);
        Assert.NotNull(store.RecoveredFrom);
        Assert.Empty(store.Keys);
        Assert.Equal(ProfileStore.MaxFileBytes + 1, new FileInfo(store.RecoveredFrom!).Length);
    }

    /// <summary>
    /// 99 comes down to 3 and -5 up to 0, while 4 already lies within 1 to 10. A text value is not
    /// touched, and clamping an absent key does not create it.
    /// </summary>
    [Fact]
    public void Clamping_brings_a_stored_int_into_its_range_and_leaves_others_alone()
    {
        File.WriteAllText(FilePath, "{\"values\":{\"quality\":{\"int\":99},\"experience\":{\"int\":-5},\"aimSensitivity\":{\"int\":4},\"region\":{\"text\":\"US\"}}}");
        var store = ProfileStore.Open(FilePath);
        store.Clamp("quality", 1, 3);
        store.Clamp("experience", 0, int.MaxValue);
        store.Clamp("aimSensitivity", 1, 10);
        store.Clamp("region", 0, 1);
        store.Clamp("absent", 1, 3);

        Assert.Equal(3, store.GetInt("quality"));
        Assert.Equal(0, store.GetInt("experience"));
        Assert.Equal(4, store.GetInt("aimSensitivity"));
        Assert.Equal("US", store.GetString("region"));
        Assert.False(store.HasKey("absent"));
    }

    /// <summary>
    /// The names in braces are filled in by the test, because this static method cannot know the
    /// directory of a test instance. The pipe is left out on Windows, which has no mkfifo.
    /// </summary>
    public static TheoryData<string> PathsThatAreNoFiles()
    {
        var data = new TheoryData<string> { "", "/dev/null", "{dir}" };
        if (!OperatingSystem.IsWindows()) data.Add("{fifo}");
        return data;
    }

    [Theory]
    [MemberData(nameof(PathsThatAreNoFiles))]
    public async Task A_path_that_is_no_regular_file_is_refused_before_it_is_touched(string path)
    {
        path = path.Replace("{dir}", dir);
        if (path == "{fifo}")
        {
            path = Path.Combine(dir, "pipe");
            Process.Start("mkfifo", path)!.WaitForExit();
        }
        Assert.False(ProfileStore.CheckPath(path, out string problem));
        Assert.NotEmpty(problem);
        // Opening a pipe that nobody writes to can block for ever, so the call runs in a task and
        // races a ten-second delay.
        var open = Task.Run(() => Assert.Throws<ArgumentException>(() => ProfileStore.Open(path)));
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open, "opening the path hung");
        // WhenAny does not rethrow, so the task is awaited to bring out a failed assertion.
        await open;
        if (path == "/dev/null") Assert.Equal(FileKind.Other, FileKinds.Of("/dev/null"));
        Assert.DoesNotContain(Directory.GetFiles(dir), f => !f.EndsWith("pipe", StringComparison.Ordinal));
        // A regular path is accepted even though no file exists there yet.
        Assert.True(ProfileStore.CheckPath(FilePath, out _));
    }
}
