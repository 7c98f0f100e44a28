/*
 * Checks the loadout screen: which item each slot shows, when a choice is stored, and how the
 * accuracy plot draws its dots. Nearly all tests start from AtRank4, which gives a profile with
 * some items locked and waits until the first redraw is over. A redraw sets plottingTimer, and
 * while it runs further choices and slot changes are refused, so tests that make several changes
 * run the host for about a second between them. The choice on screen is in Setting.equipment, the
 * kept one in the profile under equipment0 to equipment2, and the two differ while a locked item
 * is shown.
 */
using Skirmish.Engine.Prefs;
using Skirmish.Engine.UI;
using Skirmish.Game.Content.Menu;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.Menu;

public class LoadoutTests : GameStateTest
{
    // Rank 4: 600..999 experience.
    private static MenuFixture AtRank4(int width = 1920, int height = 1080)
    {
        var prefs = ProfileStore.InMemory();
        // A profile that already holds a sensitivity counts as started, so the menu leaves the 700
        // experience alone instead of writing first-run zeros.
        prefs.SetInt("aimSensitivity", 5);
        prefs.SetInt("experience", 700);
        var m = new MenuFixture(prefs, width, height);
        m.Host.RunSeconds(1.2f); // the start's redraw lock runs out
        return m;
    }

    [Fact]
    public void The_screen_opens_on_the_primary_slot_with_every_slot_drawn()
    {
        var m = AtRank4();
        var s = m.Setting;
        Assert.Equal("PRIMARY", s.equipSlot!.Text);
        Assert.Equal(("AKS-74U", "G17", "Frag"), (s.equipName0!.Text, s.equipName1!.Text, s.equipName2!.Text));
        Assert.Equal(("30", "632", "30 + 1", "SCORE : 81"), (s.equipDamage!.Text, s.equipRpm!.Text, s.equipMagazine!.Text, s.equipAccuracyText!.Text));
        Assert.True(s.equipIcon0!.Enabled);
        Assert.False(s.equipIcon1!.Enabled || s.equipIcon2!.Enabled);
        // One dot for each round in the magazine: 30 rounds, 30 dots.
        Assert.Equal(30, s.plots.Count(p => p.ActiveSelf));
    }

    [Fact]
    public void A_locked_choice_shows_the_lock_text_and_its_picture_but_the_stored_row_stays_the_last_unlocked()
    {
        var m = AtRank4();
        var s = m.Setting;
        // One step forward reaches row 1, which needs rank 5 while the player has rank 4.
        s.SetEquip(1);
        const string lockText = "<size=38><color=#ff0000>Unlock At Rank 5</color></size>";
        Assert.Equal(lockText, s.equipName!.Text);
        Assert.Equal(lockText, s.equipName0!.Text);
        // The static row follows the screen even to a locked item; the profile keeps row 0, the
        // last one the player may use.
        Assert.Equal(1, Setting.equipment[0]);
        Assert.Equal(0, m.World.Prefs.GetInt("equipment0"));
        Assert.Same(s.equipmentIcon0[1], s.equipIconButton0!.Texture);
        Assert.Same(s.equipmentIcon0[1], s.equipIcon0!.Texture);

        // An offline match takes the stored row.
        m.Menu.JoinOfflineGame();
        Assert.Equal(0, Setting.equipment[0]);
    }

    /// <summary>
    /// The size follows the height: 25 at 720 lines and 38 at 1080 are both about 3.5 percent of
    /// it. The second argument is the rank named in the text.
    /// </summary>
    [Fact]
    public void The_lock_text_is_sized_to_the_screen_height() =>
        Assert.Equal("<size=25><color=#ff0000>Unlock At Rank 10</color></size>", Setting.LockText(720, 10));

    // The size is a height in pixels: on a canvas that shrinks with a 720-line window it is written in the canvas's
    // own units, so the text keeps its 25 pixels instead of shrinking to 17.
    [Fact]
    public void The_lock_text_keeps_its_pixel_size_on_a_smaller_window()
    {
        var m = AtRank4(1280, 720);
        m.Setting.SetEquip(1);
        Assert.Equal("<size=38><color=#ff0000>Unlock At Rank 5</color></size>", m.Setting.equipName!.Text);
        // The window is two thirds of 1920 by 1080, so one canvas unit covers 2/3 of a pixel.
        // About 25 pixels divided by 2/3 gives 38 units, the same number as at full size.
        Assert.Equal("<size=38><color=#ff0000>Unlock At Rank 5</color></size>", Setting.LockText(720, 5, pixelsPerUnit: 2f / 3f));
    }

    [Fact]
    public void An_unlocked_choice_is_stored_and_the_list_stops_at_both_ends()
    {
        var m = AtRank4();
        var s = m.Setting;
        s.SetSlot("GRENADE");
        s.SetEquip(Setting.RedrawOnly);
        // A grenade redraw locks the screen for 0.99 seconds, so 1.1 seconds is enough for the
        // next step to be accepted.
        m.Host.RunSeconds(1.1f);
        s.SetEquip(-1);
        Assert.Equal(0, Setting.equipment[2]);
        Assert.Equal("Frag", s.equipName!.Text);
        Assert.Equal(("130", "- - -", "1", "- - -"), (s.equipDamage!.Text, s.equipRpm!.Text, s.equipMagazine!.Text, s.equipAccuracyText!.Text));
        Assert.Equal(0, s.plots.Count(p => p.ActiveSelf));
        m.Host.RunSeconds(1.1f);
        // Three steps forward from row 0 still end on row 1, the last grenade. The wait after each
        // step matters: without it the later steps would be refused by the lock and the end of the
        // list would not be tested.
        for (int i = 0; i < 3; i++) { s.SetEquip(1); m.Host.RunSeconds(1.1f); }
        Assert.Equal(1, Setting.equipment[2]);
        Assert.Equal(0, m.World.Prefs.GetInt("equipment2")); // Frag mini needs rank 10
    }

    [Fact]
    public void A_change_locks_the_screen_while_the_dots_appear()
    {
        var m = AtRank4();
        var s = m.Setting;
        s.SetEquip(1); // M4A1: 30 rounds
        // Each dot takes 0.03 seconds, so 30 rounds give 0.9.
        Assert.Equal(0.9f, s.plottingTimer, 4);
        m.Host.Step();
        Assert.False(s.primaryBtn!.Interactable);
        // The lock is still running, so this step is ignored and the row stays 1. The slot change
        // below is ignored in the same way.
        s.SetEquip(1);
        Assert.Equal(1, Setting.equipment[0]);
        s.SetSlot("SECONDARY");
        Assert.Equal("PRIMARY", s.equipSlot!.Text);

        // The redraw is never refused.
        s.SetEquip(Setting.RedrawOnly);
        Assert.Equal(0.9f, s.plottingTimer, 4);
        // The redraw has just restarted the timer. Half of its time later there must be more dots
        // than now, but not yet all 30.
        int shownBefore = s.plots.Count(p => p.ActiveSelf);
        m.Host.RunSeconds(0.45f);
        int shownHalfway = s.plots.Count(p => p.ActiveSelf);
        Assert.InRange(shownHalfway, shownBefore + 1, 29);
        // 0.45 + 0.47 is 0.92 seconds, just past the 0.9 of the lock.
        m.Host.RunSeconds(0.47f);
        Assert.Equal(30, s.plots.Count(p => p.ActiveSelf));
        Assert.True(s.plottingTimer <= 0f);
        Assert.True(s.primaryBtn.Interactable && s.secondaryBtn!.Interactable && s.grenadeBtn!.Interactable);
        s.SetEquip(-1);
        Assert.Equal(0, Setting.equipment[0]);
    }

    [Fact]
    public void The_dots_turn_red_along_the_magazine_and_climb_with_the_kick()
    {
        var m = AtRank4();
        // The first 30 plots belong to the 30 rounds in firing order. Red rises from 2/30 on the
        // first dot to full on the last, while green falls from full to almost nothing.
        var dots = m.Setting.plots.Take(30).Select(p => (p.GetComponent<ImageWidget>()!.Color, p.GetComponent<WidgetTransform>()!)).ToList();
        Assert.Equal(2f / 30f, dots[0].Color.R, 4);
        Assert.Equal(1f, dots[29].Color.R);
        Assert.Equal(1f, dots[0].Color.G);
        Assert.True(dots[29].Color.G < 0.05f);
        Assert.All(dots, d => Assert.Same(m.Setting.equipAccuracy!.Transform, d.Item2.Transform.Parent));
        // The first shot sits within the smallest spread around the aim point.
        float r0 = 0.55f * 28.145493f;
        // r0 is about 15.5 units. The dot is checked against a range on each axis and not against
        // a fixed point.
        Assert.InRange(dots[0].Item2.AnchoredPosition.X, -r0, r0);
        Assert.InRange(dots[0].Item2.AnchoredPosition.Y, -r0, r0);
    }

    [Fact]
    public void A_grenade_change_locks_the_screen_for_33_dots()
    {
        var m = AtRank4();
        m.Setting.SetSlot("GRENADE");
        m.Setting.SetEquip(Setting.RedrawOnly);
        // 33 dots at 0.03 seconds each make 0.99. No frame has run since the redraw, so the timer
        // still has its full value.
        Assert.Equal(0.99f, m.Setting.plottingTimer, 4);
    }

    [Fact]
    public void The_mouse_opens_the_loadout_screen_and_chooses_a_slot()
    {
        var m = AtRank4();
        var root = m.World.Find("Setting")!;
        // The first run's tutorial lies over the menu and takes the presses until it is closed.
        MouseClick(m, root.FindChild("Menu/MenuCanvas/MainScreen/LoadoutButton")!);
        Assert.Equal(MenuScreens.MainScreenName, m.Screens.Current);
        MouseClick(m, root.FindChild("Menu/MenuCanvas/Tutorial/Card/GotIt")!);
        Assert.False(m.Menu.tutorialObj!.ActiveSelf);
        // The same click that did nothing under the tutorial now gets through, which shows that
        // the tutorial was what blocked it.
        MouseClick(m, root.FindChild("Menu/MenuCanvas/MainScreen/LoadoutButton")!);
        Assert.Equal(MenuScreens.LoadoutScreenName, m.Screens.Current);
        MouseClick(m, root.FindChild("Menu/MenuCanvas/LoadoutScreen/Panel/SECONDARYButton")!);
        Assert.Equal("SECONDARY", m.Setting.equipSlot!.Text);
        Assert.Equal("G17", m.Setting.equipName!.Text);
        Assert.Equal("10 + 1", m.Setting.equipMagazine!.Text);
        Assert.True(m.Setting.equipIcon1!.Enabled);
        MouseClick(m, root.FindChild("Menu/MenuCanvas/LoadoutScreen/Panel/BackButton")!);
        Assert.Equal(MenuScreens.MainScreenName, m.Screens.Current);
    }

    // Presses and releases the left button over the middle of a widget.
    internal static void MouseClick(MenuFixture m, Engine.Core.SceneObject target)
    {
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre of the widget.
        // The press and the release then get one frame each.
        var c = target.GetComponent<WidgetTransform>()!.GetWorldCorners();
        var middle = new System.Numerics.Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
        m.World.Input.SetMousePosition(middle);
        m.World.Input.SetButton(Engine.Input.MouseButton.Left, true);
        m.Host.Step();
        m.World.Input.SetButton(Engine.Input.MouseButton.Left, false);
        m.Host.Step();
    }
}
