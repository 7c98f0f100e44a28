/*
 * Checks how directional input moves the focus between buttons, presses the focused one and gives
 * way to the mouse. xUnit builds a new instance for each test, so each starts with three fresh
 * buttons, no focus and an empty click list. Changes to the widgets or the mouse input are
 * followed by a host step before the focus is looked at.
 */
using System.Numerics;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

// A gamepad's way through a screen: three buttons in an L (top left, top right, below the left one).
public class FocusTests
{
    private readonly UiFixture ui = new();
    private readonly ButtonWidget topLeft, topRight, below;
    private readonly List<string> clicked = new();

    public FocusTests()
    {
        topLeft = Button("TopLeft", new Vector2(-300, 200));
        // Slightly higher than the left button (220 against 200), so picking the highest button
        // alone would not give the top left one.
        topRight = Button("TopRight", new Vector2(300, 220));
        below = Button("Below", new Vector2(-280, -100));
        ui.Host.Step();
    }

    private ButtonWidget Button(string name, Vector2 at)
    {
        var b = UiFactory.Button(ui.Canvas.Object, name, name, new Vector2(0.5f, 0.5f), at, new Vector2(200, 80));
        b.Clicked += () => clicked.Add(name);
        return b;
    }

    [Fact]
    public void The_first_move_chooses_the_top_left_button_and_directions_go_to_the_nearest_one_that_way()
    {
        // With nothing focused the direction is not used: a move down still lands on the top left
        // button.
        Assert.True(ui.Ui.MoveFocus(new Vector2(0, -1)));
        Assert.Same(topLeft, ui.Ui.FocusedButton);
        Assert.True(ui.Ui.MoveFocus(new Vector2(1, 0)));
        Assert.Same(topRight, ui.Ui.FocusedButton);
        // From (300, 220) the top left button is nearer, about 600 units against 662, but the
        // lower one lies closer to the diagonal and wins.
        Assert.True(ui.Ui.MoveFocus(new Vector2(-1, -1)));
        Assert.Same(below, ui.Ui.FocusedButton);
        // Nothing further down: the focus stays.
        Assert.False(ui.Ui.MoveFocus(new Vector2(0, -1)));
        Assert.Same(below, ui.Ui.FocusedButton);
    }

    [Fact]
    public void The_button_presses_the_focused_control_and_a_first_press_only_chooses_one()
    {
        // False means that nothing was clicked, although the call did set the focus.
        Assert.False(ui.Ui.PressFocused());
        Assert.Empty(clicked);
        Assert.Same(topLeft, ui.Ui.FocusedButton);
        ui.Ui.MoveFocus(new Vector2(0, -1));
        Assert.True(ui.Ui.PressFocused());
        Assert.Equal(["Below"], clicked);
    }

    // A dialog over the screen leaves only its own buttons to choose from; buttons that are off do not count.
    [Fact]
    public void Covered_hidden_and_switched_off_buttons_are_passed_over()
    {
        // The image is added after the buttons and shares the top left one's centre; at 260 x 120
        // it hides all of that 200 x 80 button.
        UiFactory.Image(ui.Canvas.Object, "Dialog", new Vector2(0.5f, 0.5f), new Vector2(-300, 200), new Vector2(260, 120), Engine.Rendering.Color.Black);
        topRight.Interactable = false;
        ui.Host.Step();
        Assert.True(ui.Ui.MoveFocus(new Vector2(1, 0)));
        Assert.Same(below, ui.Ui.FocusedButton);
        // The top right button lies this way but is not interactable, so the move finds nothing.
        Assert.False(ui.Ui.MoveFocus(new Vector2(1, 1)));

        below.Object.SetActive(false);
        ui.Host.Step();
        // Switching off the focused button drops the focus at the next step and does not pass it
        // on.
        Assert.Null(ui.Ui.FocusedButton);
        Assert.False(ui.Ui.MoveFocus(new Vector2(0, 1)));
    }

    [Fact]
    public void Moving_the_mouse_hands_the_screen_back_to_the_pointer()
    {
        ui.Ui.MoveFocus(Vector2.UnitX);
        ui.Host.Step();
        // A step without mouse movement keeps the focus, so the loss below comes from the mouse.
        Assert.NotNull(ui.Ui.FocusedButton);
        ui.World.Input.AddMouseDelta(new Vector2(3, 0));
        ui.Host.Step();
        Assert.Null(ui.Ui.FocusedButton);
    }
}
