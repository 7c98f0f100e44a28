using System.Runtime.InteropServices;
using Skirmish.Engine.Core;

namespace Skirmish.Engine.Input;

/// <summary>
/// Counts mouse clicks (a press and its release) as the X server reports them, through the X input extension's raw events on the root
/// window of a connection of our own. Raylib keeps only each button's state at its once-a-frame poll, so a click
/// whose press and release both land between two polls (a quick tap, a slow frame) never reaches it; these counts
/// let the window's input find such clicks. Where there is no X server or no input extension it stays off.
/// </summary>
internal sealed class X11RawButtons : IDisposable
{
    private const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";
    private const int GenericEvent = 35, XiRawButtonPress = 15, XiRawButtonRelease = 16, XiAllMasterDevices = 1, XEventSize = 192;
    // Offsets in the 64-bit event cookie and raw event layouts.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    private IntPtr display;
    private readonly IntPtr eventBuffer;
    private readonly int opcode;
    private readonly long[] clicks = new long[3];
    private readonly bool[] down = new bool[3];

    private X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        eventBuffer = Marshal.AllocHGlobal(XEventSize);
    }

    /// <summary>Clicks counted so far for a button (counted at the release), from the start.</summary>
    public long Clicks(MouseButton b) => clicks[(int)b];

    /// <summary>True between a counted press of the button and its release.</summary>
    public bool IsDown(MouseButton b) => down[(int)b];

    /// <summary>Opens the watch, or returns null (with a log line) where raw X input cannot be had.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return null;
            // Raw events reach a client during another client's grab (the window's own click) only from version 2.1.
            int major = 2, minor = 2;
            if (XQueryExtension(dpy, "XInputExtension", out int op, out _, out _) == 0 || XIQueryVersion(dpy, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(dpy);
                Log.Info("No X input extension: clicks shorter than a frame may be missed.");
                return null;
            }
            var mask = Marshal.AllocHGlobal(3);
            try
            {
                for (int i = 0; i < 3; i++) Marshal.WriteByte(mask, i, 0);
                foreach (int e in new[] { XiRawButtonPress, XiRawButtonRelease })
                    Marshal.WriteByte(mask, e >> 3, (byte)(Marshal.ReadByte(mask, e >> 3) | 1 << (e & 7)));
                var em = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLen = 3, Mask = mask };
                // Xlib reports failures of these as asynchronous errors, not in their return values.
                _ = XISelectEvents(dpy, XDefaultRootWindow(dpy), ref em, 1);
                _ = XFlush(dpy);
            }
            finally { Marshal.FreeHGlobal(mask); }
            return new X11RawButtons(dpy, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"No raw X input ({e.GetType().Name}): clicks shorter than a frame may be missed.");
            return null;
        }
    }

    /// <summary>Reads the events that arrived; a press counts only when counting is true (the window has the pointer).</summary>
    public void Read(bool counting)
    {
        if (display == IntPtr.Zero) return;
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent || Marshal.ReadInt32(eventBuffer, CookieExtension) != opcode) continue;
            if (XGetEventData(display, eventBuffer) == 0) continue;
            try
            {
                int type = Marshal.ReadInt32(eventBuffer, CookieEvType);
                var data = Marshal.ReadIntPtr(eventBuffer, CookieData);
                if (data == IntPtr.Zero || type is not (XiRawButtonPress or XiRawButtonRelease)) continue;
                // X numbers the buttons 1 left, 2 middle, 3 right (4 and up are the wheel).
                int b = Marshal.ReadInt32(data, RawDetail) switch { 1 => (int)MouseButton.Left, 2 => (int)MouseButton.Middle, 3 => (int)MouseButton.Right, _ => -1 };
                if (b < 0) continue;
                if (type == XiRawButtonPress) down[b] = counting;
                else if (down[b])
                {
                    down[b] = false;
                    clicks[b]++;
                }
            }
            finally { XFreeEventData(display, eventBuffer); }
        }
    }

    /// <summary>Where the pointer is on the screen (pixels from the top left of the root window), as the X server says.</summary>
    public bool TryPointer(out int x, out int y)
    {
        x = y = 0;
        if (display == IntPtr.Zero) return false;
        return XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out x, out y, out _, out _, out _) != 0;
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) _ = XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)] private static extern int XPending(IntPtr display);
    [DllImport(LibX11)]
    private static extern int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY,
        out int winX, out int winY, out uint mask);
    [DllImport(LibX11)] private static extern int XNextEvent(IntPtr display, IntPtr evt);
    [DllImport(LibX11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr display);
    [DllImport(LibXi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
}
