/*
 * Lays out the loadout screen and hands its widgets to Setting, which holds the chosen slot and
 * row. The names and figures start empty, and this code only places them. A slot button calls
 * SetSlot and then SetEquip with RedrawOnly, while the two arrow buttons call SetEquip with -1 or
 * 1. Slots are numbered 0 primary, 1 secondary and 2 grenade throughout, and the arrays filled in
 * the loops are copied to Setting's numbered fields in that order.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Settings;
using static Skirmish.Game.Content.Menu.MenuKit;

namespace Skirmish.Game.Content.Menu;

// The loadout screen: three slot buttons, the big picture with previous and next, the name or the lock text, the
// figures and the spread-pattern preview.
public static partial class MenuScreens
{
    private static void BuildLoadout(SceneObject screen, Setting setting, MenuScreenSwitcher switcher)
    {
        setting.plot = PlotTemplate;
        // If no icons exist yet, this call renders those of all three slots, and the next two only
        // look theirs up.
        setting.equipmentIcon0 = MenuPictures.Icons(0);
        setting.equipmentIcon1 = MenuPictures.Icons(1);
        setting.equipmentIcon2 = MenuPictures.Icons(2);

        var panel = PanelAt(screen, "Panel", Centre, new Vector2(-820, 450), new Vector2(1640, 900), PanelSolid).Object;
        Label(panel, "Title", "LOADOUT", 56, new Vector2(40, -20), new Vector2(600, 80));
        Button(panel, "BackButton", "BACK", new Vector2(1640 - 40 - 220, -24), new Vector2(220, 72), () => switcher.Show(MainScreenName));

        // Slot buttons, left.
        var slotButtons = new ButtonWidget[3];
        var slotPictures = new ImageWidget[3];
        var slotNames = new TextWidget[3];
        for (int s = 0; s < 3; s++)
        {
            // The label is caption, object name and the key given to SetSlot at once, so the order
            // of Setting.slotLabels must match the primary, secondary and grenade fields assigned
            // after the loop. Being local to the loop body, it is also captured separately by each
            // button.
            string label = Setting.slotLabels[s];
            // The buttons start at -130, -380 and -630, each 230 high with a gap of 20; the last
            // ends at -860 in the 900-unit panel.
            var b = Button(panel, label + "Button", "", new Vector2(40, -130 - s * 250), new Vector2(400, 230), () =>
            {
                // The slot is set first, so that the redraw works on the new slot.
                setting.SetSlot(label);
                setting.SetEquip(Setting.RedrawOnly);
            });
            b.Object.GetComponentInChildren<TextWidget>()!.Text = "";
            Label(b.Object, "Slot", label, 26, new Vector2(18, -8), new Vector2(360, 40), color: Muted);
            slotPictures[s] = UiFactory.Image(b.Object, "Picture", Centre, new Vector2(0, 4), new Vector2(300, 150), Color.White);
            // The picture covers much of the button and must let the pointer through for clicks
            // there to reach it.
            slotPictures[s].TakesPointer = false;
            slotNames[s] = Label(b.Object, "Name", "", 28, new Vector2(18, -178), new Vector2(364, 44), TextAlign.MiddleCenter);
            slotButtons[s] = b;
        }
        setting.primaryBtn = slotButtons[0];
        setting.secondaryBtn = slotButtons[1];
        setting.grenadeBtn = slotButtons[2];
        setting.equipIconButton0 = slotPictures[0];
        setting.equipIconButton1 = slotPictures[1];
        setting.equipIconButton2 = slotPictures[2];
        setting.equipName0 = slotNames[0];
        setting.equipName1 = slotNames[1];
        setting.equipName2 = slotNames[2];

        // The chosen row, centre.
        var centre = PanelAt(panel, "Chosen", TopLeft, new Vector2(470, -130), new Vector2(660, 730), Row).Object;
        setting.equipSlot = Label(centre, "SlotText", "PRIMARY", 30, new Vector2(0, -16), new Vector2(660, 50), TextAlign.MiddleCenter, Accent);
        var big = new ImageWidget[3];
        for (int s = 0; s < 3; s++)
        {
            // All three big pictures, one a slot, lie on the same spot, and this method does not
            // choose between them. At x 50 a width of 560 leaves 50 on either side of the 660-unit
            // panel.
            big[s] = UiFactory.Image(centre, "EquipIcon" + s, TopLeft, Vector2.Zero, new Vector2(560, 280), Color.White);
            // With the pivot at the top left, the position set next is that of the picture's
            // corner.
            big[s].WidgetTransform.Pivot = TopLeft;
            big[s].WidgetTransform.AnchoredPosition = new Vector2(50, -80);
            big[s].TakesPointer = false;
        }
        setting.equipIcon0 = big[0];
        setting.equipIcon1 = big[1];
        setting.equipIcon2 = big[2];
        Button(centre, "PrevButton", "<", new Vector2(24, -380), new Vector2(140, 90), () => setting.SetEquip(-1), fontSize: 48);
        Button(centre, "NextButton", ">", new Vector2(660 - 24 - 140, -380), new Vector2(140, 90), () => setting.SetEquip(1), fontSize: 48);
        setting.equipName = Label(centre, "EquipName", "", 44, new Vector2(170, -380), new Vector2(320, 90), TextAlign.MiddleCenter);

        // The order is tied to the assignments after the loop, which take the values by index;
        // moving a name here means moving its field there.
        string[] figures = { "DAMAGE", "RPM", "MAGAZINE", "ACCURACY" };
        var values = new TextWidget[figures.Length];
        for (int i = 0; i < figures.Length; i++)
        {
            // Rows start at -500, -556, -612 and -668; the last ends at -718, so the 730-unit
            // panel has no room for a fifth.
            var row = PanelAt(centre, "Figure" + i, TopLeft, new Vector2(24, -500 - i * 56), new Vector2(612, 50), Row);
            row.TakesPointer = false;
            Label(row.Object, "Label", figures[i], 26, new Vector2(18, 0), new Vector2(260, 50), color: Muted);
            values[i] = Label(row.Object, "Value", "", 30, new Vector2(280, 0), new Vector2(314, 50), TextAlign.MiddleRight);
        }
        setting.equipDamage = values[0];
        setting.equipRpm = values[1];
        setting.equipMagazine = values[2];
        setting.equipAccuracyText = values[3];

        // The spread pattern of a held, aimed burst, right.
        var spread = PanelAt(panel, "Spread", TopLeft, new Vector2(1160, -130), new Vector2(440, 730), Row).Object;
        Label(spread, "Label", "SPREAD PATTERN", 26, new Vector2(20, -12), new Vector2(400, 44), TextAlign.MiddleCenter, Muted);
        // The plot area is 420 wide at x 10, which centres it in the 440-unit panel, and it ends
        // at -710, 20 above the panel's lower edge.
        var area = UiFactory.Rect(spread, "EquipAccuracy", TopLeft, Vector2.Zero, new Vector2(420, 640), pivot: TopLeft);
        area.AnchoredPosition = new Vector2(10, -70);
        // Both strokes use the same anchor and a zero offset, so they must be moved together to
        // stay a cross.
        var crossH = UiFactory.Image(area.Object, "CrossH", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(60, 2), new Color(1, 1, 1, 0.5f));
        var crossV = UiFactory.Image(area.Object, "CrossV", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(2, 60), new Color(1, 1, 1, 0.5f));
        crossH.TakesPointer = crossV.TakesPointer = false;
        setting.equipAccuracy = area;
    }
}
