using System.Runtime.InteropServices;

namespace Corvane.Desktop.Input;

/// <summary>
/// Counts the mouse's button presses as the X server reports them (XInput2 raw events), whatever happened to them
/// after: raylib keeps only the button's state at the end of its event poll, so a press whose release arrives in
/// the same poll is gone before the frame reads it. Where there is no X display with XInput2 (another windowing
/// system, a missing library) it counts nothing, and the held state alone drives the buttons.
/// </summary>
internal sealed class RawButtonPresses : IDisposable
{
    public const int LeftButton = 1;
    public const int MiddleButton = 2;

    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiAllMasterDevices = 1;
    private const int EventBytes = 192;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(EventBytes);
    private readonly int[] _presses = new int[8];

    private RawButtonPresses(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A listener on the display the window is on, or none when raw presses cannot be had here.</summary>
    public static RawButtonPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0
                || !SelectRawPresses(display))
            {
                XCloseDisplay(display);
                return null;
            }
            return new RawButtonPresses(display, opcode);
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Takes in what the X server sent since the last call; then <see cref="Take"/> gives each button's presses.</summary>
    public void Poll()
    {
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            // The event is an XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (!XGetEventData(_display, _event)) continue;
            if (Marshal.ReadInt32(_event, 36) == XiRawButtonPress)
            {
                // An XIRawEvent: the button number ("detail") at 56.
                int button = Marshal.ReadInt32(Marshal.ReadIntPtr(_event, 48), 56);
                if (button >= 0 && button < _presses.Length) _presses[button]++;
            }
            XFreeEventData(_display, _event);
        }
    }

    /// <summary>The presses of <paramref name="button"/> since it was last taken.</summary>
    public int Take(int button)
    {
        int presses = _presses[button];
        _presses[button] = 0;
        return presses;
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    private static bool SelectRawPresses(IntPtr display)
    {
        var bits = Marshal.AllocHGlobal(4);
        var mask = Marshal.AllocHGlobal(16);
        try
        {
            Marshal.WriteInt32(bits, 1 << XiRawButtonPress % 8 << 8 * (XiRawButtonPress / 8));
            Marshal.WriteInt32(mask, XiAllMasterDevices);
            Marshal.WriteInt32(mask, 4, 4);
            Marshal.WriteIntPtr(mask, 8, bits);
            // Raw events go to the root window and to every client that asks, so raylib's own input is untouched.
            bool selected = XISelectEvents(display, XDefaultRootWindow(display), mask, 1) == 0;
            XFlush(display);
            return selected;
        }
        finally
        {
            Marshal.FreeHGlobal(mask);
            Marshal.FreeHGlobal(bits);
        }
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr xevent);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11, CharSet = CharSet.Ansi)] private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, IntPtr masks, int count);
}
