/*
 * Polls X for mouse button events through direct Xlib and XInput calls. TryOpen is the only way to
 * get an instance: it connects, checks the extension, selects the events and hands the connection
 * to the object. The caller then calls Read repeatedly; each call drains what Xlib has queued,
 * keeps events bearing the extension's opcode and turns them into DeviceButton entries. Dispose
 * closes the connection, after which Read adds nothing. The private structs mirror native memory
 * layouts, so their field order and types matter.
 */
using System.Runtime.InteropServices;

namespace Dirod2.Engine.RaylibBackend;

/// <summary>
/// The pointer's button presses and releases as the X server's input extension reports them (raw events on the
/// root window, on a connection of our own), each one however close to the next. Listening there takes nothing from
/// the window's own connection. None on a desktop without X or without the extension.
/// </summary>
internal sealed unsafe partial class X11DeviceButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;

    /// <summary>
    /// Nonzero while this object owns an open connection; Dispose sets it to 0, which Read and
    /// Dispose both test.
    /// </summary>
    private nint display;
    /// <summary>
    /// Assigned by the server at run time, so it is queried per connection and compared with each
    /// event's extension field.
    /// </summary>
    private readonly int opcode;

    private X11DeviceButtons(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Opens the connection and asks for the raw button events; null when the desktop can't give them.</summary>
    public static X11DeviceButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint dpy;
        // A null name makes Xlib use DISPLAY. The library loads at this first call, so a missing
        // one shows up here, before there is a connection to close.
        try { dpy = XOpenDisplay(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (dpy == 0) return null;
        try
        {
            // In: the version this client speaks; out: the version the server offers. XInput 2
            // expects this exchange before events are selected.
            int major = 2, minor = 2;
            if (XQueryExtension(dpy, "XInputExtension", out var op, out _, out _) == 0 || XIQueryVersion(dpy, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(dpy);
                return null;
            }
            var bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            // One bit per event number: 15 sets bit 7 of byte 1, 16 sets bit 0 of byte 2. Four
            // bytes cover numbers 0 to 31.
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(dpy, XDefaultRootWindow(dpy), &mask, 1);
            // Sends the buffered selection now; otherwise it would wait for the first Read, and
            // clicks before that would be missed.
            XFlush(dpy);
            return new X11DeviceButtons(dpy, op);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // libXi can be missing though libX11 loaded; no object owns the connection yet, so it
            // is closed here.
            XCloseDisplay(dpy);
            return null;
        }
    }

    /// <summary>Appends the left, right and middle button events that came since the last call, in order (engine numbers 0, 1, 2).</summary>
    public void Read(List<DeviceButton> into)
    {
        if (display == 0) return;
        XEvent ev;
        // XNextEvent blocks on an empty queue, so it runs only when XPending reports an event.
        while (XPending(display) > 0)
        {
            XNextEvent(display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
            // The event's payload must be fetched separately. Both ways of skipping here hold no
            // payload, so there is nothing to free.
            if (cookie->evtype is not (XI_RawButtonPress or XI_RawButtonRelease) || XGetEventData(display, cookie) == 0) continue;
            var raw = (XIRawEvent*)cookie->data;
            // X numbers the buttons left 1, middle 2, right 3; 4 and up are the wheel.
            var button = raw->detail switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
            // Physical button 3 going down becomes (1, true). Wheel buttons map to -1 and are
            // dropped, but still reach the free below.
            if (button >= 0) into.Add(new DeviceButton(button, cookie->evtype == XI_RawButtonPress));
            XFreeEventData(display, cookie);
        }
    }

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

    /// <summary>
    /// XNextEvent writes a whole native event, 24 longs or 192 bytes on 64-bit; a smaller size
    /// would let it overwrite the stack.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XEvent
    {
        public int type;
    }

    /// <summary>
    /// Overlays the XEvent buffer. On 64-bit, padding after type puts serial at offset 8, extension
    /// at 32 and data at 48.
    /// </summary>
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

    /// <summary>
    /// Covers only the leading fields of the native struct, which is enough because it is read
    /// through Xlib's pointer and never allocated here.
    /// </summary>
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
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
