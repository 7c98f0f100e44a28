/*
 * Checks how pad state reaches the game and how a stick's raw position is shaped. The SetPad calls
 * play the part of the device between frames, and host.Step runs a frame that makes what they
 * reported readable. Pressed and released therefore hold for one frame, while down lasts until the
 * button comes up. StickShape is a plain function and needs neither the world nor the host.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Input;

namespace Skirmish.Engine.Tests.Input;

public class PadInputTests
{
    private readonly World world = new(1);
    private readonly HeadlessHost host;

    public PadInputTests() => host = new HeadlessHost(world);

    private InputState Input => world.Input;

    [Fact]
    public void A_button_is_pressed_in_one_frame_held_after_and_released_in_the_frame_it_comes_up()
    {
        Input.SetPadConnected(true, "test pad");
        Input.SetPadButton(PadButton.South, true);
        host.Step();
        Assert.True(Input.PadConnected);
        Assert.True(Input.WasPadButtonPressed(PadButton.South) && Input.IsPadButtonDown(PadButton.South));
        // Nothing new was reported before this frame, so the press is over but the button is still
        // held.
        host.Step();
        Assert.False(Input.WasPadButtonPressed(PadButton.South));
        Assert.True(Input.IsPadButtonDown(PadButton.South));
        Input.SetPadButton(PadButton.South, false);
        host.Step();
        Assert.True(Input.WasPadButtonReleased(PadButton.South));
        Assert.False(Input.IsPadButtonDown(PadButton.South));
    }

    // A tap shorter than a frame still counts: the press and the release both show, and the button is up.
    [Fact]
    public void A_press_and_release_between_two_frames_is_still_a_press()
    {
        Input.SetPadConnected(true);
        Input.SetPadButton(PadButton.Start, true);
        // No frame runs between the two calls, so comparing the button's state frame by frame
        // would miss the tap.
        Input.SetPadButton(PadButton.Start, false);
        host.Step();
        Assert.True(Input.WasPadButtonPressed(PadButton.Start));
        Assert.True(Input.WasPadButtonReleased(PadButton.Start));
        Assert.False(Input.IsPadButtonDown(PadButton.Start));
    }

    [Fact]
    public void Pulling_the_pad_out_lets_go_of_its_buttons_and_centres_its_sticks()
    {
        Input.SetPadConnected(true, "test pad");
        Input.SetPadButton(PadButton.RightBumper, true);
        Input.SetPadAxis(PadAxis.LeftY, 1f);
        Input.SetPadAxis(PadAxis.RightTrigger, 1f);
        host.Step();
        // No button or axis is reported as let go here: the release and the zeros below must
        // follow from the disconnect alone, or a pulled pad would leave the player running.
        Input.SetPadConnected(false);
        host.Step();
        Assert.False(Input.PadConnected);
        Assert.Equal("", Input.PadName);
        Assert.True(Input.WasPadButtonReleased(PadButton.RightBumper));
        Assert.Equal(0f, Input.GetPadAxis(PadAxis.LeftY));
        Assert.Equal(0f, Input.GetPadAxis(PadAxis.RightTrigger));
    }

    /// <summary>
    /// Sticks are held to -1..1 and triggers to 0..1, so -3 on a stick reads -1 but -0.5 on a
    /// trigger reads 0.
    /// </summary>
    [Theory]
    [InlineData(PadAxis.LeftX, 1.4f, 1f)]
    [InlineData(PadAxis.RightY, -3f, -1f)]
    [InlineData(PadAxis.LeftTrigger, -0.5f, 0f)]
    [InlineData(PadAxis.RightTrigger, 0.25f, 0.25f)]
    public void Axes_are_read_from_the_next_frame_within_their_range(PadAxis axis, float given, float read)
    {
        Input.SetPadAxis(axis, given);
        // The value waits for the next frame, so the axis cannot change halfway through one.
        Assert.Equal(0f, Input.GetPadAxis(axis));
        host.Step();
        Assert.Equal(read, Input.GetPadAxis(axis));
    }

    [Theory]
    [InlineData(0.1f, 0f, 0.15f, 1f, 0f)]         // inside the dead zone: nothing
    [InlineData(0.15f, 0f, 0.15f, 1f, 0f)]        // on its edge: still nothing
    [InlineData(1f, 0f, 0.15f, 1f, 1f)]           // full deflection stays full
    [InlineData(0.575f, 0f, 0.15f, 1f, 0.5f)]     // half-way past the dead zone reads a half
    [InlineData(0.575f, 0f, 0.15f, 2f, 0.25f)]    // a curve of 2 reads a quarter there
    [InlineData(1f, 1f, 0.15f, 1f, 1f)]           // a square gate's corner counts as full
    [InlineData(0.5f, 0f, 0f, 1f, 0.5f)]          // no dead zone and no curve: as it comes
    public void A_stick_reads_nothing_in_its_dead_zone_then_follows_the_curve(float x, float y, float deadZone, float curve, float length)
    {
        var shaped = StickShape.Apply(new Vector2(x, y), deadZone, curve);
        // The length past the dead zone is stretched back to 0..1, then raised to the curve:
        // (0.575 - 0.15) / (1 - 0.15) = 0.5, and 0.5 squared is 0.25. The corner (1, 1) is about
        // 1.41 long and is cut to 1.
        Assert.Equal(length, shaped.Length(), 3);
        // Shaping changes the length but not the direction. A zero vector has no direction and
        // would normalize to NaN, so those cases are left out.
        if (length > 0) Assert.Equal(Vector2.Normalize(new Vector2(x, y)).X, Vector2.Normalize(shaped).X, 3);
    }
}
