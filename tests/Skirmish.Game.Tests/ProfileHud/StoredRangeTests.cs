using Skirmish.Engine.Prefs;

namespace Skirmish.Game.Tests.ProfileHud;

public class StoredRangeTests
{
    [Theory]
    [InlineData(ProfileKeys.Quality, 99, 3)]
    [InlineData(ProfileKeys.Quality, 0, 1)]
    [InlineData(ProfileKeys.AimSensitivity, -4, 1)]
    [InlineData(ProfileKeys.Experience, -5, 0)]
    [InlineData("kills_online", -1, 0)]
    [InlineData(ProfileKeys.Equipment0, 400, 9)]
    [InlineData(ProfileKeys.Equipment2, -1, 0)]
    [InlineData(ProfileKeys.Experience, 123456, 123456)]
    public void Stored_values_outside_the_games_ranges_are_brought_inside(string key, int stored, int expected)
    {
        var prefs = ProfileStore.InMemory();
        prefs.SetInt(key, stored);
        ProfileKeys.ClampStored(prefs);
        Assert.Equal(expected, prefs.GetInt(key));
    }
}
