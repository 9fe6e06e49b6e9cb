using System.Runtime.InteropServices;

namespace Vessa.Platform.Desktop;

/// <summary>
/// The left mouse button's presses and releases as the X server sends them, one by one, read on a connection of our
/// own through the X Input extension's raw events. Raylib keeps only the button's state at each frame, so a click
/// shorter than a frame would otherwise be lost.
/// </summary>
/// <remarks>
/// Raw events are not tied to a window: the host takes them only while the pointer is over its window, and checks
/// them against the state Raylib reports (<see cref="ButtonChanges.Plan"/>). Read them before Raylib polls its own
/// events, so that whatever we read Raylib has read as well.
/// </remarks>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XEventSize = 192;
    private const int MaxChanges = 32;

    private readonly nint display;
    private readonly int opcode;
    private readonly int leftButton;
    private readonly nint eventBuffer;
    private readonly bool[] changes = new bool[MaxChanges];
    private int count;

    private X11RawButtons(nint display, int opcode, int leftButton)
    {
        this.display = display;
        this.opcode = opcode;
        this.leftButton = leftButton;
        eventBuffer = Marshal.AllocHGlobal(XEventSize);
    }

    /// <summary>The left button's changes read since the last <see cref="Clear"/>: true a press, false a release.</summary>
    public ReadOnlySpan<bool> LeftChanges => changes.AsSpan(0, count);

    /// <summary>A reader on the display Raylib uses, or null where there is none (not X11, no X Input 2).</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
            {
                return null;
            }

            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }

            var bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11RawButtons(display, opcode, PhysicalLeftButton(display));
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads every raw event that has arrived, keeping the left button's changes in order.</summary>
    public void Collect()
    {
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            var cookie = (XGenericEventCookie*)eventBuffer;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
            {
                continue;
            }

            if (cookie->EvType is XIRawButtonPress or XIRawButtonRelease && ((XIRawEvent*)cookie->Data)->Detail == leftButton)
            {
                Add(cookie->EvType == XIRawButtonPress);
            }

            XFreeEventData(display, cookie);
        }
    }

    public void Clear() => count = 0;

    public void Dispose()
    {
        XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    private void Add(bool down)
    {
        if (count == MaxChanges)
        {
            changes.AsSpan(2, count - 2).CopyTo(changes);
            count -= 2;
        }

        changes[count++] = down;
    }

    // Raw events carry the physical button; a left-handed mapping makes another one the left button.
    private static int PhysicalLeftButton(nint display)
    {
        var map = stackalloc byte[32];
        var buttons = XGetPointerMapping(display, map, 32);
        for (var i = 0; i < buttons; i++)
        {
            if (map[i] == 1)
            {
                return i + 1;
            }
        }

        return 1;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [DllImport(LibX11)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport(LibX11)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(LibX11)]
    private static extern int XFlush(nint display);

    [DllImport(LibX11)]
    private static extern int XPending(nint display);

    [DllImport(LibX11)]
    private static extern int XNextEvent(nint display, nint eventReturn);

    [DllImport(LibX11)]
    private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);

    [DllImport(LibX11)]
    private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [DllImport(LibX11)]
    private static extern int XGetPointerMapping(nint display, byte* map, int count);

    [DllImport(LibXi)]
    private static extern int XIQueryVersion(nint display, ref int major, ref int minor);

    [DllImport(LibXi)]
    private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
