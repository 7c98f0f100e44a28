/*
 * Tests that soldiers' names stay legible in both team palettes and that a running menu battle is
 * recoloured when the palette is switched. The legibility test lays the text's backing over every
 * candidate background, then takes the contrast between name and result.
 * DesktopSettings.colourBlindTeams is shared static state that the team colours depend on, so the
 * order in which it is set and read matters throughout.
 */
using System.Reflection;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.UI;
using Skirmish.Game.Content;
using Skirmish.Game.Content.Menu;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;

namespace Skirmish.Game.Tests.Menu;

/// <summary>The names over soldiers in both team palettes, and the menu's battle following a change of palette.</summary>
public class TeamPaletteTests : GameStateTest
{
    // Relative luminance and contrast ratio of two opaque colours, as the web's accessibility rules measure them.
    private static float Luminance(Color c)
    {
        // Undoes the screen's gamma curve: dark values lie on a straight line, the others on a
        // power curve.
        static float Linear(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top whatever the order of the arguments, so the ratio runs
        // from 1 for equal colours to 1.05 / 0.05 = 21 for white on black.
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// Blends by the top colour's alpha: at 0.6 the result is 60 percent top and 40 percent under.
    /// </summary>
    private static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1f - top.A), top.G * top.A + under.G * (1f - top.A), top.B * top.A + under.B * (1f - top.A));

    // Everything a name can hang over: every colour of the maps and soldiers, both palettes' team colours.
    private static IEnumerable<(string what, Color colour)> Backgrounds()
    {
        foreach (var f in typeof(Palette).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(Color)))
            yield return (f.Name, (Color)f.GetValue(null)!);
        foreach (bool colourBlind in new[] { false, true })
        {
            // The setting is switched before the team colours are read, and it stays on the last
            // value when the iteration ends.
            DesktopSettings.colourBlindTeams = colourBlind;
            yield return ($"our side ({colourBlind})", Palette.TeamBlue);
            yield return ($"their side ({colourBlind})", Palette.TeamOrange);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Names_over_soldiers_read_against_every_map_surface_and_both_sides_colours(bool colourBlind)
    {
        var menu = new MenuFixture();
        var text = menu.World.Instantiate(Markers.PlayerMarker).GetComponentInChildren<TextWidget>(includeInactive: true)!;
        // The list is filled here, before the palette under test is chosen. Left lazy, the
        // iterator would switch the palette in the middle of the checks.
        var backgrounds = Backgrounds().ToList();
        DesktopSettings.colourBlindTeams = colourBlind;
        var poor = new List<string>();
        foreach (bool ours in new[] { true, false })
        {
            var name = PlayerController.MarkerColour(ours);
            foreach (var (what, colour) in backgrounds)
            {
                float ratio = Contrast(name, Over(text.Backing, colour));
                // Misses are collected instead of asserted one by one, so a failure lists every
                // poor pairing with its ratio.
                if (ratio < 4.5f) poor.Add($"{(ours ? "our" : "their")} name over {what}: {ratio:F1}");
            }
        }
        Assert.Empty(poor);
    }

    [Fact]
    public void The_menus_battle_takes_a_new_palette_at_once()
    {
        var menu = new MenuFixture();
        menu.Host.RunSeconds(3f);
        // Soldiers without a mesh or a marker text have nothing to recolour and would break the
        // loop below.
        var soldiers = menu.World.FindAll<PlayerController>().Where(p => p.myMesh.Length > 0 && p.markerText != null).ToList();
        Assert.NotEmpty(soldiers);

        menu.Screens.Show(MenuScreens.ControlsScreenName);
        // The button's own name does not say what it switches, so its parent's name is matched
        // too; Single fails if there is not exactly one such button.
        menu.World.FindAll<ButtonWidget>().Single(b => b.Object.Name == "Switch" && b.Transform.Parent?.Object.Name == "TeamColours").Click();
        menu.Host.Step();

        Assert.True(DesktopSettings.colourBlindTeams);
        foreach (var s in soldiers)
        {
            // In the menu's battle side B counts as the enemy, so it must wear the opposing colour
            // and the matching name colour.
            bool enemy = s.Object.Tag == Tags.TeamB;
            Assert.All(s.myMesh, r => Assert.Equal(enemy ? Palette.TeamOrange : Palette.TeamBlue, r.Material!.Color));
            Assert.Equal(PlayerController.MarkerColour(!enemy), s.markerText!.Color);
        }
    }
}
