namespace Skirmish.Engine.Input;

/// <summary>
/// A gamepad's buttons, named by place (South is A on one maker's pads and a cross on another's). The triggers are
/// buttons too, down when pulled past half way; their travel is an axis.
/// </summary>
public enum PadButton
{
    South, East, West, North,
    LeftBumper, RightBumper,
    Back, Start,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftTrigger, RightTrigger,
}

/// <summary>A gamepad's axes: sticks from -1 to 1 (+X right, +Y pushed forward), triggers from 0 (rest) to 1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }
