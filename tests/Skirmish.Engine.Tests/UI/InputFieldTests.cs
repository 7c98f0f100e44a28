/*
 * Drives a text input field through simulated taps, keys and typed characters, and checks its
 * text, its display, its focus and the edit-ended event. Make builds a canvas with one centred 400
 * by 60 field and collects the texts that EditEnded reports. Keys and characters set on the
 * world's input are read when the host steps a frame, so the tests queue input, step, then assert.
 * Typing reaches the field once a tap has focused it.
 */
using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.UI;

namespace Skirmish.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// A limit of 0 leaves the length unbounded: the backspace test keeps its ten characters with
    /// it.
    /// </summary>
    private static (UiFixture ui, InputFieldWidget field, List<string> ended) Make(int limit = 0)
    {
        var ui = new UiFixture();
        var field = UiFactory.InputField(ui.Canvas.Object, "Name", "Enter your name", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60), limit);
        var ended = new List<string>();
        field.EditEnded += ended.Add;
        return (ui, field, ended);
    }

    private static void Tap(UiFixture ui, Vector2 at) { ui.Finger(9, at); ui.Lift(9); }

    [Fact]
    public void TypingFillsTheFocusedFieldUpToItsLimit()
    {
        var (ui, field, _) = Make(limit: 5);
        ui.World.Input.Type("ab");
        ui.Host.Step();
        Assert.Equal("", field.Text); // not focused yet

        Tap(ui, ui.Screen(0, 0));
        Assert.True(field.IsFocused);
        // Five characters fill the limit, so the tab and "42" are cut. The earlier "ab" is gone
        // too, not saved up until focus came.
        ui.World.Input.Type("Guest\t42");
        ui.Host.Step();

        Assert.Equal("Guest", field.Text);
        Assert.Equal("Guest|", field.TextDisplay!.Text);
        Assert.False(field.Placeholder!.Enabled);
    }

    [Fact]
    public void BackspaceRemovesTheLastCharacterAndRepeatsWhileHeld()
    {
        var (ui, field, _) = Make();
        field.Text = "abcdefghij";
        Tap(ui, ui.Screen(0, 0));

        ui.World.Input.SetKey(Key.Backspace, true);
        ui.Host.Step();
        Assert.Equal("abcdefghi", field.Text);
        ui.Host.RunSeconds(0.3f); // before the repeat starts
        Assert.Equal("abcdefghi", field.Text);
        // With about 0.8 seconds held in all, the press took one of ten characters and the repeats
        // must take at least two more to get below 8.
        ui.Host.RunSeconds(0.5f);
        ui.World.Input.SetKey(Key.Backspace, false);
        ui.Host.Step();
        Assert.True(field.Text.Length < 8, field.Text);

        field.Text = "";
        ui.World.Input.SetKey(Key.Backspace, true);
        ui.Host.Step(); // nothing left to remove
        Assert.Equal("", field.Text);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("escape")]
    [InlineData("press elsewhere")]
    public void EditEndsWithItsTextAndReleasesTheKeyboard(string how)
    {
        var (ui, field, ended) = Make();
        Tap(ui, ui.Screen(0, 0));
        ui.World.Input.Type("Rex");
        ui.Host.Step();

        switch (how)
        {
            case "enter": ui.World.Input.SetKey(Key.Enter, true); ui.Host.Step(); break;
            case "escape": ui.World.Input.SetKey(Key.Escape, true); ui.Host.Step(); break;
            // The field reaches 200 by 30 units from the centre, so this point is well outside it.
            default: Tap(ui, ui.Screen(700, 400)); break;
        }
        // Typed after the edit has ended, so it must neither change the text nor raise a second
        // event.
        ui.World.Input.Type("!");
        ui.Host.Step();

        Assert.Equal(new[] { "Rex" }, ended);
        Assert.False(field.IsFocused);
        Assert.Null(ui.Ui.FocusedField);
        Assert.Equal("Rex", field.Text);
        Assert.Equal("Rex", field.TextDisplay!.Text);
    }

    [Fact]
    public void TypedMarkupIsShownAsItStands()
    {
        var (ui, field, _) = Make();
        field.Text = "<color=#ff0000>x";
        Assert.False(field.TextDisplay!.Markup);
        Assert.Equal("<color=#ff0000>x", field.TextDisplay.Runs().Single().Text);
    }

    [Fact]
    public void SettingTheTextOrLimitCutsIt()
    {
        var (_, field, _) = Make(limit: 3);
        field.Text = "abcdef";
        Assert.Equal("abc", field.Text);
        // Lowering the limit cuts the text already held, with no frame stepped in between.
        field.CharacterLimit = 2;
        Assert.Equal("ab", field.Text);
    }
}
