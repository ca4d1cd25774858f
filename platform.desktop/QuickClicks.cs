using System.Runtime.InteropServices;
using static Tamsel.Platform.Desktop.X11;

namespace Tamsel.Platform.Desktop;

/// <summary>
/// The window library keeps only each mouse button's state at the end of a frame, so a click whose
/// press and release both fall between two frames (a quick thumb, a touchpad tap) is lost. On X11
/// this watches the X input extension's raw button events on a connection of its own and remembers
/// every press since the last frame, so the frame can hold the button down once. Where X11 or its
/// input extension is missing it reports nothing and the window works as before.
/// </summary>
internal sealed class QuickClicks : IDisposable
{
    private const int GENERIC_EVENT = 35;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_ALL_MASTER_DEVICES = 1;

    private IntPtr display;
    private readonly int opcode;
    private readonly IntPtr eventBuffer = Marshal.AllocHGlobal(256);
    private readonly bool[] pressed = new bool[8];

    public QuickClicks()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return;
            if (!XQueryExtension(display, "XInputExtension", out opcode, out _, out _)) { close(); return; }
            int major = 2, minor = 0;
            if (XIQueryVersion(display, ref major, ref minor) != 0) { close(); return; }
            byte[] bits = new byte[4];
            bits[XI_RAW_BUTTON_PRESS >> 3] |= 1 << (XI_RAW_BUTTON_PRESS & 7);
            IntPtr maskBytes = Marshal.AllocHGlobal(bits.Length);
            Marshal.Copy(bits, 0, maskBytes, bits.Length);
            var mask = new XIEventMask { deviceid = XI_ALL_MASTER_DEVICES, mask_len = bits.Length, mask = maskBytes };
            XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
            XFlush(display);
            Marshal.FreeHGlobal(maskBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            display = IntPtr.Zero; // no X11 or no input extension here
        }
    }

    /// <summary>
    /// Where the pointer was on the screen when the last press was read, in screen pixels from the
    /// top-left corner. The window library may not yet have seen the move that came just before a
    /// press (a pointer that jumps into the window and clicks at once), so the press is placed here.
    /// </summary>
    public (int x, int y)? pointerAtPress { get; private set; }

    /// <summary>Reads every raw press queued since the last call; then whether <paramref name="button"/> (1 primary, 2 middle, 3 secondary) went down.</summary>
    public void poll()
    {
        Array.Clear(pressed);
        pointerAtPress = null;
        if (display == IntPtr.Zero) return;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer, 0) != GENERIC_EVENT || Marshal.ReadInt32(eventBuffer, 32) != opcode) continue;
            if (!XGetEventData(display, eventBuffer)) continue;
            try
            {
                if (Marshal.ReadInt32(eventBuffer, 36) == XI_RAW_BUTTON_PRESS)
                {
                    IntPtr raw = Marshal.ReadIntPtr(eventBuffer, 48);
                    int button = Marshal.ReadInt32(raw, 56); // XIRawEvent.detail
                    if (button is > 0 and < 8) pressed[button] = true;
                    if (XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out int x, out int y, out _, out _, out _)) pointerAtPress = (x, y);
                }
            }
            finally
            {
                XFreeEventData(display, eventBuffer);
            }
        }
    }

    public bool wentDown(int button) => pressed[button];

    private void close()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    public void Dispose()
    {
        close();
        Marshal.FreeHGlobal(eventBuffer);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public IntPtr mask;
    }

    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
