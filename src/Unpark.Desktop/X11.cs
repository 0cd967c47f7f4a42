using System.Runtime.InteropServices;

namespace Unpark.Desktop;

/// <summary>
/// Whether a window can be opened. raylib's window layer is built for X11 only here, and on a
/// machine without a display it does not fail cleanly (it crashes after two warnings), so the
/// executable asks first.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Why no window can be opened on this machine, or null when one can.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? Problem(Environment.GetEnvironmentVariable, X11.CanOpen) : null;

    /// <param name="env">Reads an environment variable.</param>
    /// <param name="canOpen">Tries to open the named X display.</param>
    internal static string? Problem(Func<string, string?> env, Func<string, bool> canOpen)
    {
        const string Advice = "run with --headless, or inside a virtual display: xvfb-run -a -s \"-screen 0 1280x1024x24\" ...";
        string? x = env("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set; " + Advice
                : "no X display: WAYLAND_DISPLAY is set but DISPLAY is not, and the window needs X11 (XWayland); " + Advice;
        }
        return canOpen(x) ? null : $"no display: the X display \"{x}\" cannot be opened; " + Advice;
    }
}

/// <summary>The few Xlib and XInput 2 calls the desktop host makes of its own.</summary>
internal static unsafe partial class X11
{
    const string Xlib = "libX11.so.6", XInput = "libXi.so.6";

    /// <summary>Opens and closes the named display; false when that fails or Xlib is missing.</summary>
    public static bool CanOpen(string name)
    {
        try
        {
            nint display = XOpenDisplay(name);
            if (display == 0) return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)] internal static partial nint XOpenDisplay(string? name);
    [LibraryImport(Xlib)] internal static partial int XCloseDisplay(nint display);
    [LibraryImport(Xlib)] internal static partial int XPending(nint display);
    [LibraryImport(Xlib)] internal static partial int XNextEvent(nint display, void* xevent);
    [LibraryImport(Xlib)] internal static partial int XFlush(nint display);
    [LibraryImport(Xlib)] internal static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(Xlib)] internal static partial int XGetEventData(nint display, GenericEventCookie* cookie);
    [LibraryImport(Xlib)] internal static partial void XFreeEventData(nint display, GenericEventCookie* cookie);
    [LibraryImport(XInput)] internal static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(XInput)] internal static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);

    internal const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1;

    /// <summary>Xlib's XEvent is a union of 24 longs.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    internal struct Event { public int Type; }

    /// <summary>What every generic (extension) event starts with.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct GenericHeader
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EventType;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct GenericEventCookie
    {
        public GenericHeader Header;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>The head of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct RawEvent
    {
        public GenericHeader Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}

/// <summary>
/// Every press and release of the left mouse button, in order, heard on a connection of our own.
/// raylib keeps only the button's state at each poll, so a press and release that arrive
/// together (a tap on a touchpad, a scripted click) leave no trace there. XInput 2.1 raw button
/// events reach any client that asks for them on the root window, whichever window is under the
/// pointer, so presses count only while the pointer is over our window. Inactive (and the host
/// falls back to raylib's state) when there is no X display or no XInput 2.1.
/// </summary>
internal static unsafe class RawButtons
{
    static nint display;
    static int opcode;

    public static bool Active => display != 0;

    public static void Start()
    {
        if (Active || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            display = X11.XOpenDisplay(null);
            if (display == 0) return;
            int major = 2, minor = 1;
            if (X11.XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0
                || X11.XIQueryVersion(display, ref major, ref minor) != 0 || major * 100 + minor < 201)
            {
                Stop();
                return;
            }
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[X11.RawButtonPress >> 3] |= (byte)(1 << (X11.RawButtonPress & 7));
            bits[X11.RawButtonRelease >> 3] |= (byte)(1 << (X11.RawButtonRelease & 7));
            var mask = new X11.EventMask { DeviceId = X11.AllMasterDevices, MaskLength = 3, Mask = bits };
            // A refused selection only means no raw button events arrive.
            _ = X11.XISelectEvents(display, X11.XDefaultRootWindow(display), &mask, 1);
            _ = X11.XFlush(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            display = 0;
        }
    }

    /// <summary>
    /// Adds the left button's changes since the last call to <paramref name="changes"/>, oldest
    /// first: true for a press, false for a release. Presses count only when
    /// <paramref name="overWindow"/> says the pointer is over our window.
    /// </summary>
    public static void Drain(List<bool> changes, bool overWindow)
    {
        if (!Active) return;
        X11.Event e;
        while (X11.XPending(display) > 0)
        {
            _ = X11.XNextEvent(display, &e);
            var cookie = (X11.GenericEventCookie*)&e;
            if (cookie->Header.Type != X11.GenericEvent || cookie->Header.Extension != opcode || X11.XGetEventData(display, cookie) == 0) continue;
            var raw = (X11.RawEvent*)cookie->Data;
            bool press = cookie->Header.EventType == X11.RawButtonPress;
            if (raw->Detail == 1 && (!press || overWindow)) changes.Add(press);
            X11.XFreeEventData(display, cookie);
        }
    }

    public static void Stop()
    {
        if (display != 0) _ = X11.XCloseDisplay(display);
        display = 0;
    }
}
