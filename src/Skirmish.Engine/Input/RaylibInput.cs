using System.Numerics;
using Raylib_cs;
using RlButton = Raylib_cs.MouseButton;
using RlKey = Raylib_cs.KeyboardKey;

namespace Skirmish.Engine.Input;

/// <summary>
/// Feeds the window's keyboard and mouse into an <see cref="InputState"/>. Raylib polls its events inside
/// EndDrawing, so the host calls <see cref="Poll"/> at the top of each frame and <see cref="ApplyCursor"/> after the
/// frame ran (the game may have locked or freed the cursor).
/// </summary>
public sealed class RaylibInput
{
    private static readonly (Key key, RlKey rl)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<int, Key> KeyByCode = KeyMap.ToDictionary(k => (int)k.rl, k => k.key);
    private static readonly (MouseButton button, RlButton rl)[] ButtonMap =
        { (MouseButton.Left, RlButton.Left), (MouseButton.Right, RlButton.Right), (MouseButton.Middle, RlButton.Middle) };

    private static readonly (PadButton button, GamepadButton rl)[] PadMap =
    {
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };
    // The pads raylib numbers; the first one connected plays.
    private const int PadSlots = 4;

    private readonly List<Key> quickPresses = new();
    private int padSlot = -1;
    private X11RawButtons? rawButtons;
    private readonly long[] clicksSeen = new long[3];
    private readonly bool[] wasDown = new bool[3];
    private bool cursorLocked;
    private bool ignoreNextDelta = true;

    /// <summary>Reads this frame's keys, buttons, mouse, wheel and typed characters into input; screenHeight flips Y.</summary>
    public void Poll(InputState input, int screenHeight)
    {
        // Keys pressed and released within one frame are only in raylib's queue.
        quickPresses.Clear();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (KeyByCode.TryGetValue(code, out var k)) quickPresses.Add(k);
        foreach (var (key, rl) in KeyMap)
        {
            bool down = Raylib.IsKeyDown(rl);
            if (!down && quickPresses.Contains(key)) input.SetKey(key, true);
            input.SetKey(key, down);
        }

        foreach (var (button, rl) in ButtonMap)
        {
            bool down = Raylib.IsMouseButtonDown(rl);
            bool pressed = Raylib.IsMouseButtonPressed(rl);
            bool quick = QuickClick(button, down, pressed);
            if (!down && (pressed || quick)) input.SetButton(button, true);
            input.SetButton(button, down);
        }

        FollowXPointer();
        Vector2 p = Raylib.GetMousePosition();
        input.SetMousePosition(new Vector2(p.X, screenHeight - p.Y), countAsMovement: false);
        Vector2 d = Raylib.GetMouseDelta();
        // The first frame measures from (0, 0), and locking or freeing the cursor warps it: neither is movement.
        if (ignoreNextDelta) ignoreNextDelta = false;
        else input.AddMouseDelta(new Vector2(d.X, -d.Y));

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddWheel(wheel);

        PollPad(input);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            if (c <= 0xFFFF) input.Type((char)c);
            else input.Type(char.ConvertFromUtf32(c));
        }
    }

    // Raylib's sticks read +Y towards the player and its triggers -1 at rest: turned into forward +Y and 0 at rest.
    private void PollPad(InputState input)
    {
        if (padSlot < 0 || !Raylib.IsGamepadAvailable(padSlot))
        {
            int found = -1;
            for (int i = 0; i < PadSlots && found < 0; i++) if (Raylib.IsGamepadAvailable(i)) found = i;
            if (found != padSlot)
            {
                padSlot = found;
                input.SetPadConnected(found >= 0, found >= 0 ? Raylib.GetGamepadName_(found) : "");
                Core.Log.Info(found >= 0 ? $"Gamepad connected: {input.PadName}." : "Gamepad disconnected.");
            }
            if (found < 0) return;
        }
        foreach (var (button, rl) in PadMap) input.SetPadButton(button, Raylib.IsGamepadButtonDown(padSlot, rl));
        input.SetPadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(padSlot, GamepadAxis.LeftX));
        input.SetPadAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(padSlot, GamepadAxis.LeftY));
        input.SetPadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(padSlot, GamepadAxis.RightX));
        input.SetPadAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(padSlot, GamepadAxis.RightY));
        float left = (Raylib.GetGamepadAxisMovement(padSlot, GamepadAxis.LeftTrigger) + 1f) / 2f;
        float right = (Raylib.GetGamepadAxisMovement(padSlot, GamepadAxis.RightTrigger) + 1f) / 2f;
        input.SetPadAxis(PadAxis.LeftTrigger, left);
        input.SetPadAxis(PadAxis.RightTrigger, right);
        // Pads whose triggers are only switches report them as buttons.
        input.SetPadButton(PadButton.LeftTrigger, left > 0.5f || Raylib.IsGamepadButtonDown(padSlot, GamepadButton.LeftTrigger2));
        input.SetPadButton(PadButton.RightTrigger, right > 0.5f || Raylib.IsGamepadButtonDown(padSlot, GamepadButton.RightTrigger2));
    }

    // A free pointer can be somewhere raylib has not heard of: freeing it puts raylib's idea of it in the middle of the
    // window, and the warp behind that is refused when no window manager gave the window the focus; raylib then
    // clicks at the middle until the pointer moves, and a pointer moved to where it already was sends no motion.
    // The X server knows where the pointer is, so raylib is told.
    private void FollowXPointer()
    {
        if (cursorLocked || rawButtons == null || !rawButtons.TryPointer(out int x, out int y)) return;
        var at = Raylib.GetWindowPosition();
        int wx = x - (int)at.X, wy = y - (int)at.Y;
        var now = Raylib.GetMousePosition();
        if ((int)now.X != wx || (int)now.Y != wy) Raylib.SetMousePosition(wx, wy);
    }

    /// <summary>Starts watching the X server's raw clicks (once the window is open); without X it stays off.</summary>
    public void OpenRawClicks() => rawButtons ??= X11RawButtons.TryOpen();

    /// <summary>Reads the raw clicks so far; called right before raylib polls, so they never run ahead of its view.</summary>
    public void ReadRawClicks()
    {
        if (rawButtons == null) return;
        // Clicks count while the window has the pointer: locked, or over the window. (Raylib's own on-screen flag
        // misses the pointer coming back after a lock, so the position is asked instead.)
        var p = Raylib.GetMousePosition();
        bool over = p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();
        rawButtons.Read(counting: Raylib.IsWindowFocused() && (Raylib.IsCursorHidden() || over));
    }

    /// <summary>Stops watching the raw clicks.</summary>
    public void CloseRawClicks()
    {
        rawButtons?.Dispose();
        rawButtons = null;
    }

    // A click raylib never saw: both its press and release fell between two of its polls. The raw clicks were read
    // before raylib's poll, so every click they hold is one raylib had its chance to see; more of them than raylib
    // saw down is a quick click. While both agree the button is up, the counts are put level again.
    private bool QuickClick(MouseButton button, bool down, bool pressed)
    {
        int b = (int)button;
        bool downNow = wasDown[b];
        wasDown[b] = down;
        if (pressed || (down && !downNow))
        {
            clicksSeen[b]++;
            return false;
        }
        if (rawButtons == null || down || downNow) return false;
        long raw = rawButtons.Clicks(button);
        if (raw > clicksSeen[b])
        {
            clicksSeen[b] = raw;
            return true;
        }
        if (!rawButtons.IsDown(button)) clicksSeen[b] = raw;
        return false;
    }

    /// <summary>Locks or frees the cursor as the game asked through <see cref="InputState.CursorLocked"/>.</summary>
    public void ApplyCursor(InputState input)
    {
        if (input.CursorLocked == cursorLocked) return;
        cursorLocked = input.CursorLocked;
        if (cursorLocked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
        ignoreNextDelta = true;
    }

    private static (Key, RlKey)[] BuildKeyMap()
    {
        var map = new List<(Key, RlKey)>();
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, RlKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) map.Add((k, RlKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, RlKey.F1 + (k - Key.F1)));
        map.AddRange(new (Key, RlKey)[]
        {
            (Key.Space, RlKey.Space), (Key.Enter, RlKey.Enter), (Key.Escape, RlKey.Escape), (Key.Backspace, RlKey.Backspace),
            (Key.Tab, RlKey.Tab), (Key.Delete, RlKey.Delete),
            (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift), (Key.LeftControl, RlKey.LeftControl),
            (Key.RightControl, RlKey.RightControl), (Key.LeftAlt, RlKey.LeftAlt), (Key.RightAlt, RlKey.RightAlt),
            (Key.Up, RlKey.Up), (Key.Down, RlKey.Down), (Key.Left, RlKey.Left), (Key.Right, RlKey.Right),
            (Key.Minus, RlKey.Minus), (Key.Equals, RlKey.Equal), (Key.Comma, RlKey.Comma), (Key.Period, RlKey.Period),
            (Key.Slash, RlKey.Slash),
        });
        return map.ToArray();
    }
}
