using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dirod2.Engine.RaylibBackend;

/// <summary>
/// The pointer's button presses and releases and the key presses as the X server's input extension reports them
/// (raw events on the root window, on a connection of our own), each one however close to the next and all in the
/// order the server made them. Listening there takes nothing from the window's own connection. None on a desktop
/// without X or without the extension.
/// </summary>
internal sealed unsafe partial class X11DeviceInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawKeyPress = 13;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;

    private nint display;
    private readonly int opcode;

    private X11DeviceInput(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Opens the connection and asks for the raw button events; null when the desktop can't give them.</summary>
    public static X11DeviceInput? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint dpy;
        try { dpy = XOpenDisplay(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (dpy == 0) return null;
        try
        {
            int major = 2, minor = 2;
            if (XQueryExtension(dpy, "XInputExtension", out var op, out _, out _) == 0 || XIQueryVersion(dpy, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(dpy);
                return null;
            }
            var bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XI_RawKeyPress >> 3] |= 1 << (XI_RawKeyPress & 7);
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(dpy, XDefaultRootWindow(dpy), &mask, 1);
            XFlush(dpy);
            return new X11DeviceInput(dpy, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            XCloseDisplay(dpy);
            return null;
        }
    }

    /// <summary>
    /// Appends the left, right and middle button events (engine numbers 0, 1, 2) and the key presses that came since
    /// the last call, in order.
    /// </summary>
    public void Read(List<DeviceEvent> into)
    {
        if (display == 0) return;
        XEvent ev;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
            if (cookie->evtype is not (XI_RawKeyPress or XI_RawButtonPress or XI_RawButtonRelease) || XGetEventData(display, cookie) == 0) continue;
            var raw = (XIRawEvent*)cookie->data;
            if (cookie->evtype == XI_RawKeyPress)
            {
                // The key as the unshifted symbol of its place names it, as the window names its keys.
                var key = KeyOfSymbol(XkbKeycodeToKeysym(display, (byte)raw->detail, 0, 0));
                if (key != KeyboardKey.Null) into.Add(DeviceEvent.KeyPress(key));
            }
            else
            {
                // X numbers the buttons left 1, middle 2, right 3; 4 and up are the wheel.
                var button = raw->detail switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
                if (button >= 0) into.Add(new DeviceEvent(button, cookie->evtype == XI_RawButtonPress));
            }
            XFreeEventData(display, cookie);
        }
    }

    /// <summary>The window library's key for an X key symbol; none for a symbol it has no key for.</summary>
    internal static KeyboardKey KeyOfSymbol(nuint symbol) => symbol switch
    {
        >= 'a' and <= 'z' => (KeyboardKey)(symbol - 'a' + 'A'),
        ' ' or '\'' or ',' or '-' or '.' or '/' or ';' or '=' or '[' or '\\' or ']' or '`' or (>= '0' and <= '9') => (KeyboardKey)symbol,
        0xff1b => KeyboardKey.Escape,
        0xff0d => KeyboardKey.Enter,
        0xff09 => KeyboardKey.Tab,
        0xff08 => KeyboardKey.Backspace,
        0xff63 => KeyboardKey.Insert,
        0xffff => KeyboardKey.Delete,
        0xff53 => KeyboardKey.Right,
        0xff51 => KeyboardKey.Left,
        0xff54 => KeyboardKey.Down,
        0xff52 => KeyboardKey.Up,
        0xff55 => KeyboardKey.PageUp,
        0xff56 => KeyboardKey.PageDown,
        0xff50 => KeyboardKey.Home,
        0xff57 => KeyboardKey.End,
        >= 0xffbe and <= 0xffc9 => KeyboardKey.F1 + (int)(symbol - 0xffbe),
        0xff8d => KeyboardKey.KpEnter,
        0xffe1 => KeyboardKey.LeftShift,
        0xffe2 => KeyboardKey.RightShift,
        0xffe3 => KeyboardKey.LeftControl,
        0xffe4 => KeyboardKey.RightControl,
        0xffe9 => KeyboardKey.LeftAlt,
        0xffea or 0xfe03 => KeyboardKey.RightAlt,
        0xffeb => KeyboardKey.LeftSuper,
        0xffec => KeyboardKey.RightSuper,
        _ => KeyboardKey.Null,
    };

    public void Dispose()
    {
        if (display == 0) return;
        XCloseDisplay(display);
        display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int type;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, XEvent* ev);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial nuint XkbKeycodeToKeysym(nint display, byte keycode, int group, int level);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
