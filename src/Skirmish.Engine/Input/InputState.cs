using System.Numerics;

namespace Skirmish.Engine.Input;

/// <summary>
/// The input of the current frame. Backends (the window) and tests write raw state between frames through the
/// Set/Press/Touch methods; at the start of each frame the world turns it into this frame's values.
/// Mouse positions and touches are pixels with the origin at the bottom left of the screen.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Slash + 1;
    private readonly EdgeSet keys = new(KeyCount);
    private readonly bool[] rawButtons = new bool[3], buttons = new bool[3], buttonsPressed = new bool[3], buttonsReleased = new bool[3];
    private readonly bool[] pendingButtonPress = new bool[3];
    private const int PadButtonCount = (int)PadButton.RightTrigger + 1;
    private readonly EdgeSet pad = new(PadButtonCount);
    private readonly float[] rawPadAxes = new float[(int)PadAxis.RightTrigger + 1], padAxes = new float[(int)PadAxis.RightTrigger + 1];
    private readonly Dictionary<string, float> injectedAxes = new();
    private readonly List<RawFinger> rawFingers = new();
    private readonly List<Touch> touches = new();
    private readonly Dictionary<int, Vector2> lastTouchPos = new();
    private readonly List<char> rawText = new();
    private readonly List<char> text = new();
    private Vector2 rawMousePos, mouseDeltaAccum;
    private float rawWheel;
    private float frameDelta = 1f / 60f;

    /// <summary>When true the mouse's left button acts as finger 0 (the window's touch emulation).</summary>
    public bool MouseActsAsTouch { get; set; }

    /// <summary>Whether the cursor is hidden and locked for mouse-look; the window applies it.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>Mouse position this frame, pixels from the bottom left.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Mouse movement since the last frame in pixels (+Y up).</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel movement this frame in notches (+1 away from the user).</summary>
    public float MouseWheel { get; private set; }

    /// <summary>The touches of this frame.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Number of touches this frame.</summary>
    public int TouchCount => touches.Count;

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedText => text;

    /// <summary>True while the key is held.</summary>
    public bool IsKeyDown(Key key) => keys.IsDown((int)key);

    /// <summary>True in the frame the key went down.</summary>
    public bool WasKeyPressed(Key key) => keys.WasPressed((int)key);

    /// <summary>True in the frame the key came up.</summary>
    public bool WasKeyReleased(Key key) => keys.WasReleased((int)key);

    /// <summary>True while the mouse button is held.</summary>
    public bool IsButtonDown(MouseButton b) => buttons[(int)b];

    /// <summary>True in the frame the mouse button went down.</summary>
    public bool WasButtonPressed(MouseButton b) => buttonsPressed[(int)b];

    /// <summary>True in the frame the mouse button came up.</summary>
    public bool WasButtonReleased(MouseButton b) => buttonsReleased[(int)b];

    /// <summary>True while a gamepad is connected (the first one found; one pad plays).</summary>
    public bool PadConnected { get; private set; }

    /// <summary>The connected gamepad's name as the system gives it, or "".</summary>
    public string PadName { get; private set; } = "";

    /// <summary>True while the pad's button is held.</summary>
    public bool IsPadButtonDown(PadButton b) => pad.IsDown((int)b);

    /// <summary>True in the frame the pad's button went down.</summary>
    public bool WasPadButtonPressed(PadButton b) => pad.WasPressed((int)b);

    /// <summary>True in the frame the pad's button came up.</summary>
    public bool WasPadButtonReleased(PadButton b) => pad.WasReleased((int)b);

    /// <summary>A pad axis this frame, raw: sticks -1..1 (+Y forward), triggers 0..1; 0 with no pad.</summary>
    public float GetPadAxis(PadAxis axis) => padAxes[(int)axis];

    /// <summary>
    /// A named axis: "Horizontal" (A/D, arrows), "Vertical" (W/S, arrows) in -1..1, "Mouse X" and "Mouse Y"
    /// (mouse movement this frame, a tenth of a pixel per unit), "Mouse ScrollWheel" (notches × 0.1).
    /// An injected value replaces the computed one. Unknown names read 0.
    /// </summary>
    public float GetAxis(string name)
    {
        if (injectedAxes.TryGetValue(name, out float v)) return v;
        return name switch
        {
            Axes.Horizontal => (IsKeyDown(Key.D) || IsKeyDown(Key.Right) ? 1f : 0f) - (IsKeyDown(Key.A) || IsKeyDown(Key.Left) ? 1f : 0f),
            Axes.Vertical => (IsKeyDown(Key.W) || IsKeyDown(Key.Up) ? 1f : 0f) - (IsKeyDown(Key.S) || IsKeyDown(Key.Down) ? 1f : 0f),
            Axes.MouseX => MouseDelta.X * 0.1f,
            Axes.MouseY => MouseDelta.Y * 0.1f,
            Axes.MouseScrollWheel => MouseWheel * 0.1f,
            _ => 0f,
        };
    }

    // ---- raw state, written by backends and tests between frames ----

    /// <summary>Sets whether a key is held from the next frame on; a press and release before the frame still counts as pressed.</summary>
    public void SetKey(Key key, bool down) => keys.Set((int)key, down);

    /// <summary>Sets whether a mouse button is held from the next frame on.</summary>
    public void SetButton(MouseButton b, bool down)
    {
        if (down && !rawButtons[(int)b]) pendingButtonPress[(int)b] = true;
        rawButtons[(int)b] = down;
    }

    /// <summary>Moves the mouse to a position (pixels, bottom-left origin) and adds the movement to the next frame's delta.</summary>
    public void SetMousePosition(Vector2 position, bool countAsMovement = true)
    {
        if (countAsMovement) mouseDeltaAccum += position - rawMousePos;
        rawMousePos = position;
    }

    /// <summary>Adds relative mouse movement (locked cursor) to the next frame's delta.</summary>
    public void AddMouseDelta(Vector2 delta) => mouseDeltaAccum += delta;

    /// <summary>Adds wheel notches for the next frame.</summary>
    public void AddWheel(float notches) => rawWheel += notches;

    /// <summary>Adds typed characters for the next frame.</summary>
    public void Type(string chars) => rawText.AddRange(chars);

    /// <summary>Adds one typed character for the next frame.</summary>
    public void Type(char c) => rawText.Add(c);

    /// <summary>Connects or disconnects the pad from the next frame on; a disconnect lets go of everything on it.</summary>
    public void SetPadConnected(bool connected, string name = "")
    {
        PadConnected = connected;
        PadName = connected ? name : "";
        if (connected) return;
        for (int i = 0; i < PadButtonCount; i++) SetPadButton((PadButton)i, false);
        Array.Clear(rawPadAxes);
    }

    /// <summary>Sets whether a pad button is held from the next frame on; a press and release before the frame still counts as pressed.</summary>
    public void SetPadButton(PadButton b, bool down) => pad.Set((int)b, down);

    /// <summary>Sets a pad axis from the next frame on (sticks clamped to -1..1, triggers to 0..1).</summary>
    public void SetPadAxis(PadAxis axis, float value) =>
        rawPadAxes[(int)axis] = axis >= PadAxis.LeftTrigger ? System.Math.Clamp(value, 0f, 1f) : System.Math.Clamp(value, -1f, 1f);

    /// <summary>Overrides a named axis until cleared (tests, scripted input).</summary>
    public void SetAxis(string name, float value) => injectedAxes[name] = value;

    /// <summary>Removes an axis override.</summary>
    public void ClearAxis(string name) => injectedAxes.Remove(name);

    /// <summary>Puts a finger down (or moves it) at a position; it is reported from the next frame on.</summary>
    public void SetFinger(int fingerId, Vector2 position)
    {
        for (int i = 0; i < rawFingers.Count; i++)
            if (rawFingers[i].Id == fingerId) { rawFingers[i] = rawFingers[i] with { Position = position, Down = true }; return; }
        rawFingers.Add(new RawFinger(fingerId, position, true, false, Fresh: true));
    }

    /// <summary>Lifts a finger; the next frame reports it as ended.</summary>
    public void LiftFinger(int fingerId) => MarkFinger(fingerId, cancel: false);

    /// <summary>Cancels a finger; the next frame reports it as cancelled.</summary>
    public void CancelFinger(int fingerId) => MarkFinger(fingerId, cancel: true);

    /// <summary>Releases every held key, button (the pad's too) and finger and clears overrides (tests between scripts).</summary>
    public void ResetAll()
    {
        for (int i = 0; i < KeyCount; i++) if (keys.IsRawDown(i)) keys.Set(i, false);
        for (int b = 0; b < 3; b++) rawButtons[b] = false;
        for (int i = 0; i < PadButtonCount; i++) if (pad.IsRawDown(i)) pad.Set(i, false);
        Array.Clear(rawPadAxes);
        for (int i = 0; i < rawFingers.Count; i++) rawFingers[i] = rawFingers[i] with { Down = false, Fresh = false };
        injectedAxes.Clear();
    }

    private void MarkFinger(int fingerId, bool cancel)
    {
        for (int i = 0; i < rawFingers.Count; i++)
            if (rawFingers[i].Id == fingerId) rawFingers[i] = rawFingers[i] with { Down = false, Cancelled = cancel };
    }

    /// <summary>Turns the raw state into this frame's values (step 1 of the frame).</summary>
    internal void BeginFrame(float frameSeconds)
    {
        frameDelta = frameSeconds;
        keys.BeginFrame();
        for (int b = 0; b < 3; b++)
        {
            bool was = buttons[b];
            buttons[b] = rawButtons[b];
            buttonsPressed[b] = (buttons[b] && !was) || pendingButtonPress[b];
            buttonsReleased[b] = !buttons[b] && (was || pendingButtonPress[b]);
            pendingButtonPress[b] = false;
        }
        pad.BeginFrame();
        Array.Copy(rawPadAxes, padAxes, padAxes.Length);
        MousePosition = rawMousePos;
        MouseDelta = mouseDeltaAccum;
        mouseDeltaAccum = Vector2.Zero;
        MouseWheel = rawWheel;
        rawWheel = 0f;
        text.Clear();
        text.AddRange(rawText);
        rawText.Clear();
        BuildTouches();
    }

    private void BuildTouches()
    {
        // Fingers that ended last frame are gone now.
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Phase is TouchPhase.Ended or TouchPhase.Cancelled) lastTouchPos.Remove(touches[i].FingerId);
        touches.Clear();

        if (MouseActsAsTouch)
        {
            const int mouseFinger = 0;
            // A click within one frame still touches down; the finger lifts in the next frame.
            if (buttons[0] || buttonsPressed[0]) SetFinger(mouseFinger, MousePosition);
            else if (lastTouchPos.ContainsKey(mouseFinger)) LiftFinger(mouseFinger);
        }

        for (int i = 0; i < rawFingers.Count; i++)
        {
            var f = rawFingers[i];
            bool known = lastTouchPos.TryGetValue(f.Id, out var last);
            if (!known)
            {
                // A finger put down and lifted before this frame still begins now, and ends in the next one.
                if (!f.Down && !f.Fresh) continue;
                touches.Add(new Touch(f.Id, TouchPhase.Began, f.Position, Vector2.Zero, frameDelta));
                lastTouchPos[f.Id] = f.Position;
                rawFingers[i] = f with { Fresh = false, Down = true, Lifting = !f.Down, Cancelled = false, EndCancelled = f.Cancelled };
                continue;
            }
            if (!f.Down || f.Lifting)
            {
                bool cancelled = f.Lifting ? f.EndCancelled : f.Cancelled;
                touches.Add(new Touch(f.Id, cancelled ? TouchPhase.Cancelled : TouchPhase.Ended, f.Position, f.Position - last, frameDelta));
                rawFingers[i] = f with { Down = false, Lifting = false, Fresh = false };
                continue;
            }
            var delta = f.Position - last;
            touches.Add(new Touch(f.Id, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, f.Position, delta, frameDelta));
            lastTouchPos[f.Id] = f.Position;
            rawFingers[i] = f with { Fresh = false };
        }
        rawFingers.RemoveAll(f => !f.Down);
    }

    // Fresh: put down since the last frame. Lifting: lifted before the frame it began in, so it ends in the next.
    private readonly record struct RawFinger(int Id, Vector2 Position, bool Down, bool Cancelled, bool Fresh = false, bool Lifting = false, bool EndCancelled = false);
}

/// <summary>Names of the input axes.</summary>
public static class Axes
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";
    public const string MouseScrollWheel = "Mouse ScrollWheel";
}
