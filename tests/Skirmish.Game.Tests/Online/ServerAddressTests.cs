/*
 * Checks the server address of each region: which texts count as an address, how the profile and
 * the command line are combined into the region table, and how the settings menu changes it. The
 * menu test picks a region first, because SetServerAddress applies to the region chosen at that
 * moment.
 */
using Skirmish.Engine.Prefs;
using Skirmish.Game.Online;
using Skirmish.Game.Settings;
using Skirmish.Game.Tests.Menu;

namespace Skirmish.Game.Tests.Online;

public class ServerAddressTests : GameStateTest
{
    /// <summary>
    /// Spaces around the text are accepted but not inside it, and an IPv6 host stands in brackets.
    /// The port is required and must be from 1 to 65535, so 0 and 70000 both fail.
    /// </summary>
    [Theory]
    [InlineData("play.example.org:5056", true)]
    [InlineData(" 10.1.2.3:6000 ", true)]
    [InlineData("[::1]:5056", true)]
    [InlineData("host", false)]
    [InlineData("host:0", false)]
    [InlineData("host:70000", false)]
    [InlineData("two words:5056", false)]
    [InlineData(":5056", false)]
    public void An_address_is_a_host_and_a_port(string text, bool valid) => Assert.Equal(valid, ServerAddresses.IsValid(text));

    [Fact]
    public void Every_region_plays_on_this_machine_unless_the_profile_or_the_command_line_names_a_server()
    {
        var profile = ProfileStore.InMemory();
        profile.SetString(ProfileKeys.ServerAddress("eu"), "eu.example.org:5056");
        profile.SetString(ProfileKeys.ServerAddress("jp"), "not an address");
        // Null means no address on the command line. The stored text for jp is not valid, so jp
        // falls back to the local address just as us does, which has nothing stored.
        var regions = ServerAddresses.Read(profile, null);
        Assert.Equal("eu.example.org:5056", regions.Addresses["eu"]);
        Assert.Equal("127.0.0.1:5056", regions.Addresses["us"]);
        Assert.Equal("127.0.0.1:5056", regions.Addresses["jp"]);
        // An address from the command line wins for every region, even over the valid one stored
        // for eu.
        Assert.All(ServerAddresses.Read(profile, "10.0.0.9:7000").Addresses.Values, a => Assert.Equal("10.0.0.9:7000", a));
    }

    [Fact]
    public void The_settings_keep_the_chosen_regions_server_and_refuse_a_text_that_is_not_one()
    {
        var profile = ProfileStore.InMemory();
        var menu = new MenuFixture(profile);
        menu.Menu.ChangePlayerRegion("JP");
        // The table is fetched once and read again after each change, so the menu has to update
        // this same object in place.
        var regions = NetworkDriver.Current!.Regions;

        Assert.True(menu.Menu.SetServerAddress("jp.example.org:5100"));
        Assert.Equal("jp.example.org:5100", profile.GetString(ProfileKeys.ServerAddress("jp")));
        Assert.Equal("jp.example.org:5100", regions.Addresses["jp"]);
        Assert.Equal("jp.example.org:5100", menu.Menu.ServerAddressText());

        Assert.False(menu.Menu.SetServerAddress("jp.example.org"));
        Assert.Equal("jp.example.org:5100", regions.Addresses["jp"]);

        Assert.True(menu.Menu.SetServerAddress(""));
        // Success can also mean that the entry was removed: the key is gone from the profile and
        // the region is back on the local address.
        Assert.False(profile.HasKey(ProfileKeys.ServerAddress("jp")));
        Assert.Equal("127.0.0.1:5056", regions.Addresses["jp"]);
        // The driver is held in a static and would otherwise outlive this test along with its
        // changed regions.
        NetworkDriver.ResetCurrent();
    }
}
