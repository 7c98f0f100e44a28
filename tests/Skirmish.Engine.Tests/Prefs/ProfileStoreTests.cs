/*
 * Checks the normal life of a ProfileStore: typed values set, flushed to a JSON file and read by a
 * second store opened on the same path, which stands for a restart. Changes stay in memory until
 * FlushIfDirty, which a world's host calls as part of its step. The temporary directory is not
 * made beforehand, so a first flush has to create it.
 */
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;

namespace Skirmish.Engine.Tests.Prefs;

public sealed class ProfileStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "skirmish-prefs-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "profile.json");

    public void Dispose()
    {
        // The in-memory test never creates the directory, so it may be absent here.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        var store = ProfileStore.Open(FilePath);
        store.SetInt("aimSensitivity", 5);
        store.SetFloat("buttonPosition_fire_x", -123.25f);
        store.SetString("player_name", "Zoë \"<b>\"");
        // JSON has no number for NaN, so this value needs a form of its own in the file to come
        // back.
        store.SetFloat("nan", float.NaN);
        store.FlushIfDirty();

        var again = ProfileStore.Open(FilePath);
        Assert.Equal(5, again.GetInt("aimSensitivity"));
        Assert.Equal(-123.25f, again.GetFloat("buttonPosition_fire_x"));
        Assert.Equal("Zoë \"<b>\"", again.GetString("player_name"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
    }

    [Fact]
    public void Absent_keys_and_keys_of_another_type_read_zero_or_empty()
    {
        var store = ProfileStore.InMemory();
        store.SetString("region", "US");
        Assert.Equal(0, store.GetInt("experience"));
        // The key exists but holds text, so reading it as a float gives 0 and neither converts nor
        // throws.
        Assert.Equal(0f, store.GetFloat("region"));
        Assert.Equal("", store.GetString("player_name"));
        Assert.False(store.HasKey("player_name"));
        store.DeleteKey("region");
        Assert.False(store.HasKey("region"));
    }

    [Fact]
    public void Writes_wait_for_the_end_of_the_frame()
    {
        var world = new World(prefs: ProfileStore.Open(FilePath));
        var host = new HeadlessHost(world);
        world.Prefs.SetInt("kills_offline", 3);
        // Nothing may reach the disk on the set itself; the step that follows does the writing.
        Assert.False(File.Exists(FilePath));
        host.Step();
        Assert.Equal(3, ProfileStore.Open(FilePath).GetInt("kills_offline"));
    }

    [Fact]
    public void A_failure_between_writes_leaves_the_last_good_file_and_the_change_is_retried()
    {
        var store = ProfileStore.Open(FilePath);
        store.SetInt("experience", 100);
        store.FlushIfDirty();

        store.SetInt("experience", 250);
        // The hook throws before the new file takes the old one's place. The flush must swallow
        // the error, leave 100 on disk and stay dirty so that 250 is not lost.
        store.BeforeReplace = _ => throw new IOException("disk full");
        store.FlushIfDirty();
        Assert.Equal(100, ProfileStore.Open(FilePath).GetInt("experience"));
        Assert.True(store.IsDirty);

        store.BeforeReplace = null;
        // The retry waits a second after a failure; a fresh store shows what a restart reads.
        SpinWait.SpinUntil(() => { store.FlushIfDirty(); return !store.IsDirty; }, TimeSpan.FromSeconds(5));
        Assert.Equal(250, ProfileStore.Open(FilePath).GetInt("experience"));
    }

    /// <summary>
    /// The rows fail at different depths: text that does not parse, a root that is no object, a
    /// values member that is no object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"values\":[]}")]
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_and_a_fresh_profile_is_used(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        var store = ProfileStore.Open(FilePath);
        Assert.False(store.HasKey("a"));
        Assert.NotNull(store.RecoveredFrom);
        // The bad content is kept word for word under another name, which leaves the profile's own
        // path free for the write below.
        Assert.Equal(content, File.ReadAllText(store.RecoveredFrom!));

        store.SetInt("aimSensitivity", 5);
        store.FlushIfDirty();
        Assert.Equal(5, ProfileStore.Open(FilePath).GetInt("aimSensitivity"));
    }
}
