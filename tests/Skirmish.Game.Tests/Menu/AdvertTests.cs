/*
 * Follows the advert manager through loading, showing, closing and retrying, mostly in a small
 * world without the menu scene. Adverts prepares settings, the link recorder and the card layout,
 * and Place then adds a placer, which brings the manager into being. Tests step simulated time
 * just short of or just past each delay and read the outcome from the showing advert,
 * lastShowUpTime and the manager's ordered adLog. The last two tests cover the whole headless game
 * and the reading of settings.
 */
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;
using Skirmish.Game.Ads;
using Skirmish.Game.Content.Menu;

namespace Skirmish.Game.Tests.Menu;

public class AdvertTests : GameStateTest
{
    private readonly List<string> opened = new();

    // A world with only the advert manager's template and the menu's card layout: the placer's scene is made by hand.
    private (World world, HeadlessHost host) Adverts(float loadSeconds = 0.5f, bool fail = false)
    {
        AdvertSettings.Current = new AdvertSettings { LoadSeconds = loadSeconds, FailLoads = fail, ShowWithoutWindow = true, CloseDelaySeconds = 2f };
        var world = new World(1, ProfileStore.InMemory());
        // Links are recorded in opened instead of reaching a browser, and false is returned to the
        // caller.
        world.App.UrlOpener = uri => { opened.Add(uri.OriginalString); return false; };
        NewAdvertManager.Register(world);
        AdvertCard.Layout = AdvertCardScreen.Build;
        return (world, new HeadlessHost(world));
    }

    /// <summary>
    /// Two steps are run before the lookup, because the manager is made by the placer as frames
    /// run, not by this method.
    /// </summary>
    private static NewAdvertManager Place(World world, HeadlessHost host)
    {
        new SceneObject(world, "placer").AddComponent<AdvertManagerPlacer>();
        host.Step();
        host.Step();
        return NewAdvertManager.Find(world)!;
    }

    private static HouseAdvert? Showing(World world) => world.FindAll<HouseAdvert>().FirstOrDefault(h => h.IsShowing);

    [Fact]
    public void The_first_manager_shows_the_start_advert_once_it_loads_and_the_next_loads_when_it_closes()
    {
        var (world, host) = Adverts();
        var manager = Place(world, host);
        Assert.Null(Showing(world));
        host.RunSeconds(0.6f);
        var shown = Showing(world);
        Assert.NotNull(shown);
        // Still the starting value: the start advert goes through RetryShow, which leaves the time
        // used by the placer rule untouched.
        Assert.Equal(-9999f, manager.lastShowUpTime);
        Assert.Equal("begin\nCall RetryShow\nHandleAdLoaded event received\nHandleAdOpened event received\n", manager.adLog);

        // The close control appears after its countdown only.
        Assert.False(shown!.Card!.Close.Object.ActiveSelf);
        // With the 2 second close delay, 2.1 seconds is just enough for the control to appear.
        host.RunSeconds(2.1f);
        Assert.True(shown.Card!.Close.Object.ActiveSelf);
        shown.Card.Close.Click();
        host.Step();
        Assert.Null(Showing(world));
        Assert.EndsWith("HandleAdClosed event received\n", manager.adLog);
        // Closing starts the next load at once; it takes 0.5 seconds, so it is ready after 0.6.
        Assert.NotNull(manager.interstitial);
        host.RunSeconds(0.6f);
        Assert.True(manager.interstitial!.IsLoaded());
    }

    [Fact]
    public void Show_waits_a_second_and_shows_a_loaded_advert_restarting_the_placer_rule()
    {
        var (world, host) = Adverts();
        var manager = Place(world, host);
        host.RunSeconds(0.6f);
        Showing(world)!.Close();
        host.RunSeconds(0.6f); // the next one loads
        manager.Show();
        // Show waits one second: nothing at 0.9, an advert at 1.1.
        host.RunSeconds(0.9f);
        Assert.Null(Showing(world));
        host.RunSeconds(0.2f);
        Assert.NotNull(Showing(world));
        // The time is stamped when the delayed show runs, about 0.1 seconds ago. A stamp taken at
        // the call to Show would be about 1.1 seconds old and fall outside the range.
        Assert.InRange(manager.lastShowUpTime, (float)world.Time.UnscaledTime - 0.25f, (float)world.Time.UnscaledTime);
        Assert.Contains("Call Show\nCall DelayedShow\n", manager.adLog);
    }

    [Fact]
    public void Show_with_nothing_loaded_retries_with_a_fresh_load_and_leaves_the_placer_rule_alone()
    {
        var (world, host) = Adverts(loadSeconds: 2f);
        var manager = Place(world, host);
        manager.Show(); // the start advert is still loading
        // The delay ends at about 1 second, before the 2 second load is done, so DelayedShow finds
        // nothing and turns to RetryShow.
        host.RunSeconds(1.1f);
        Assert.Null(Showing(world));
        Assert.Contains("Call DelayedShow\nCall RetryShow\n", manager.adLog);
        // The fresh load begins at about 1 second and needs 2, so it is ready by 3.2 seconds in
        // all.
        host.RunSeconds(2.1f);
        Assert.NotNull(Showing(world));
        Assert.Equal(-9999f, manager.lastShowUpTime);
    }

    [Fact]
    public void Failed_loads_are_traced_and_the_retry_gives_up_silently_after_five_seconds()
    {
        var (world, host) = Adverts(loadSeconds: 0.2f, fail: true);
        var manager = Place(world, host);
        // Six seconds outlasts the five second retry span, so the count taken next is final and
        // must not grow in six more.
        host.RunSeconds(6f);
        Assert.Null(Showing(world));
        Assert.Contains("HandleFailedToReceiveAd event received with message: " + HouseAdvert.NoFillMessage + "\n", manager.adLog);
        int retries = manager.adLog.Split("Call RetryShow").Length - 1;
        host.RunSeconds(6f);
        Assert.Equal(retries, manager.adLog.Split("Call RetryShow").Length - 1);
    }

    [Fact]
    public void A_placer_asks_for_an_advert_only_60_seconds_after_the_last_delayed_show_and_never_makes_a_second_manager()
    {
        var (world, host) = Adverts();
        var manager = Place(world, host);
        host.RunSeconds(0.6f);
        Showing(world)!.Close();
        host.RunSeconds(0.6f);
        manager.Show();
        host.RunSeconds(1.2f);
        float shownAt = manager.lastShowUpTime;
        // A positive time shows that DelayedShow stamped it; the 60 second rule counts from here.
        Assert.True(shownAt > 0f);
        Showing(world)!.Close();

        host.RunSeconds(30f);
        int shows = Count(manager.adLog, "Call Show");
        // About 30 seconds after the stamp, a new placer must not ask for an advert.
        new SceneObject(world, "placer2").AddComponent<AdvertManagerPlacer>();
        host.Step();
        Assert.Equal(shows, Count(manager.adLog, "Call Show"));

        // This brings the time since the stamp to just over 61 seconds, so the third placer asks
        // exactly once.
        host.RunSeconds(31f);
        new SceneObject(world, "placer3").AddComponent<AdvertManagerPlacer>();
        host.Step();
        Assert.Equal(shows + 1, Count(manager.adLog, "Call Show"));
        Assert.Single(world.FindAll<NewAdvertManager>());
    }

    [Fact]
    public void The_link_raises_leaving_the_application_and_opens_the_store_page()
    {
        var (world, host) = Adverts();
        var manager = Place(world, host);
        host.RunSeconds(0.6f);
        // The link works while the close control is still counting down, and following it also
        // ends the advert.
        Showing(world)!.Card!.Link.Click();
        host.Step();
        Assert.Contains("HandleAdLeavingApplication event received\n", manager.adLog);
        Assert.Equal(new[] { "market://details?id=" + AdvertSettings.DefaultPromotedPackageId }, opened);
        Assert.Null(Showing(world));
    }

    [Fact]
    public void The_headless_game_never_shows_an_advert_and_going_back_to_the_menu_asks_for_one()
    {
        // ShowWithoutWindow is left unset here, unlike in Adverts, so the lack of a window stops
        // the advert.
        AdvertSettings.Current = new AdvertSettings { LoadSeconds = 0.1f };
        var m = new MenuFixture();
        m.Host.RunSeconds(7f);
        Assert.Null(Showing(m.World));
        var manager = NewAdvertManager.Find(m.World)!;
        Assert.Contains(HouseAdvert.NoWindowMessage, manager.adLog);

        // Going back builds a new Setting root and destroys this one, while the manager must
        // survive as the same object.
        var oldRoot = m.World.Find("Setting")!;
        BackToMenu.LoadMenu(m.World, showAd: true);
        m.Host.Step();
        m.Host.Step();
        Assert.True(oldRoot.IsDestroyed);
        Assert.NotSame(oldRoot, m.World.Find("Setting"));
        Assert.Contains("Call Show", manager.adLog);
        Assert.Same(manager, NewAdvertManager.Find(m.World));
    }

    /// <summary>
    /// A value that is not a package name is dropped whole in favour of the default; the second row
    /// does not yield the part before the ampersand.
    /// </summary>
    [Theory]
    [InlineData("com.other.game", "com.other.game")]
    [InlineData("com.x&url=http://evil", AdvertSettings.DefaultPromotedPackageId)]
    [InlineData("", AdvertSettings.DefaultPromotedPackageId)]
    public void The_promoted_package_comes_from_the_environment_when_it_is_a_package_name(string value, string expected)
    {
        // From takes a lookup function, so the test supplies one variable and null for the rest
        // without touching the process environment.
        var s = AdvertSettings.From(name => name == AdvertSettings.PromotedPackageVariable ? value : null);
        Assert.Equal(expected, s.PromotedPackageId);
    }

    /// <summary>
    /// Splitting gives one more piece than there are matches. "Call Show" does not match "Call
    /// DelayedShow" or "Call RetryShow", so only direct calls are counted.
    /// </summary>
    private static int Count(string text, string part) => text.Split(part).Length - 1;
}
