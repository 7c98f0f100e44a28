/*
 * Covers ProfileKeys.ClampStored, which repairs a profile store in place. Each case writes one raw
 * value into an in-memory store, runs the clamp and reads the same key again.
 */
using Skirmish.Engine.Prefs;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.ProfileHud;

public class StoredRangeTests
{
    /// <summary>
    /// Whole numbers move to the nearest bound: quality 99 becomes 3 and 0 becomes 1, while an
    /// equipment row of 400 becomes 9. A value already in range, such as 123456 experience, stays
    /// untouched.
    /// </summary>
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

    /// <summary>
    /// NaN and infinity have no sensible nearest bound, so the key itself is removed rather than
    /// set to a number. Negative places are valid and stay.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(-120.5f, true)]
    public void A_stored_HUD_place_that_is_no_number_is_forgotten(float stored, bool kept)
    {
        var prefs = ProfileStore.InMemory();
        string key = ProfileKeys.ButtonPosition("FireButton", 'x');
        prefs.SetFloat(key, stored);
        ProfileKeys.ClampStored(prefs);
        Assert.Equal(kept, prefs.HasKey(key));
    }
}
