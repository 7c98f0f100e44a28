/*
 * Checks the advert banner of the main menu and the notice that asks for an update, both in a menu
 * built by MenuFixture. Each step changes the screen, clicks or adds components, then advances the
 * host so that the components can react before the asserts. The banner test builds two menus on
 * one profile file, so what the first menu saved is what the second starts from.
 */
using Skirmish.Engine.Prefs;
using Skirmish.Engine.UI;
using Skirmish.Game.Ads;
using Skirmish.Game.Content.Menu;
using Skirmish.Game.Match;

namespace Skirmish.Game.Tests.Menu;

public class PromotionTests : GameStateTest
{
    [Fact]
    public void The_banner_follows_the_main_screen_and_stays_hidden_after_the_store_page_was_opened_also_after_a_restart()
    {
        string path = MenuFixture.TempProfilePath();
        var first = new MenuFixture(ProfileStore.Open(path));
        var opened = new List<string>();
        // The opener is replaced before the click, so the store address lands in a list and no
        // browser starts; returning true reports it as opened.
        first.World.App.UrlOpener = uri => { opened.Add(uri.OriginalString); return true; };
        var banner = first.World.FindFirst<QuilletAdvertise>()!;
        first.Host.Step();
        Assert.True(banner.targetObj[0]!.ActiveSelf && banner.targetObj[1]!.ActiveSelf);
        first.Screens.Show(Content.Menu.MenuScreens.SettingsScreenName);
        first.Host.Step();
        Assert.False(banner.targetObj[0]!.ActiveSelf || banner.targetObj[1]!.ActiveSelf);
        first.Screens.Show(Content.Menu.MenuScreens.MainScreenName);
        first.Host.Step();

        banner.targetObj[1]!.GetComponent<ButtonWidget>()!.Click();
        first.Host.Step();
        Assert.Single(opened);
        Assert.StartsWith("market://details?id=", opened[0]);
        Assert.False(banner.targetObj[0]!.ActiveSelf);

        // Clearing the statics and opening the same file again stands for a restart, so a
        // dismissal that survives must have come from the profile.
        GameStatics.ResetAll();
        var second = new MenuFixture(ProfileStore.Open(path));
        var again = second.World.FindFirst<QuilletAdvertise>()!;
        second.Host.Step();
        Assert.True(again.disableText);
        Assert.False(again.targetObj[0]!.ActiveSelf);

        // Toggled back on, both entries follow the screen again; once the screen hides them, a dismissed banner
        // stops following until the text is toggled on again.
        again.SwitchTextOnOff();
        second.Host.Step();
        Assert.True(again.targetObj[0]!.ActiveSelf && again.targetObj[1]!.ActiveSelf);
        second.Screens.Show(Content.Menu.MenuScreens.LoadoutScreenName);
        second.Host.Step();
        Assert.False(again.targetObj[0]!.ActiveSelf || again.targetObj[1]!.ActiveSelf);
        second.Screens.Show(Content.Menu.MenuScreens.MainScreenName);
        second.Host.Step();
        Assert.False(again.targetObj[0]!.ActiveSelf || again.targetObj[1]!.ActiveSelf);
        again.SwitchTextOnOff();
        second.Host.Step();
        Assert.True(again.targetObj[0]!.ActiveSelf && again.targetObj[1]!.ActiveSelf);
    }

    [Fact]
    public void The_update_notice_goes_back_to_the_menu_which_shows_its_alert()
    {
        var m = new MenuFixture();
        var notice = new Engine.Core.SceneObject(m.World, "notice");
        notice.AddComponent<BackToMenu>();
        notice.AddComponent<UpdateAlert>();
        m.Host.Frames(3);
        var menu = m.World.FindFirst<MainMenu>()!;
        // A different MainMenu instance shows that the menu was loaded afresh, and the lowered
        // flag below shows that the request was used up.
        Assert.NotSame(m.Menu, menu);
        Assert.Equal(MainMenu.UpdateAlertText, menu.alertTxt!.Text);
        Assert.False(MainMenu.showUpdateAlert);
    }
}
