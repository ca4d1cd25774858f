/*
 * Binds native Xlib functions for display queries, pointer position and event reading.
 * XOpenDisplay yields the connection handle that the other calls take, and XCloseDisplay ends it,
 * so no call may use the handle afterwards.
 */
using System.Runtime.InteropServices;

namespace Tamsel.Platform.Desktop;

/// <summary>The few X11 calls the window layer makes of its own, beside the window library: one place for their declarations.</summary>
internal static class X11
{
    private const string LIBRARY = "libX11.so.6";

    /// <summary>
    /// A null name makes Xlib use the DISPLAY environment variable; a zero result means no
    /// connection was opened.
    /// </summary>
    [DllImport(LIBRARY)] public static extern IntPtr XOpenDisplay(string? name);
    [DllImport(LIBRARY)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(LIBRARY)] public static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(LIBRARY)] public static extern int XDefaultScreen(IntPtr display);
    [DllImport(LIBRARY)] public static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport(LIBRARY)] public static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport(LIBRARY)] public static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LIBRARY)] public static extern int XPending(IntPtr display);
    /// <summary>
    /// Blocks while the queue is empty, so check XPending first to keep a frame loop running; e
    /// must point to memory large enough for a whole XEvent.
    /// </summary>
    [DllImport(LIBRARY)] public static extern int XNextEvent(IntPtr display, IntPtr e);
    [DllImport(LIBRARY)] public static extern int XFlush(IntPtr display);
    [DllImport(LIBRARY)] public static extern bool XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);
    /// <summary>
    /// Only after a true result does the cookie hold data, which XFreeEventData must then release.
    /// </summary>
    [DllImport(LIBRARY)] public static extern bool XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(LIBRARY)] public static extern void XFreeEventData(IntPtr display, IntPtr cookie);
}
