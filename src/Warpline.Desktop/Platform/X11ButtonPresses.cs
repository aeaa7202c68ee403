using System.Runtime.InteropServices;

namespace Warpline.Desktop.Platform;

/// <summary>
/// Counts mouse-button presses as the X server reports them, on a connection of its own: XInput 2 raw button events
/// selected on the root window. raylib keeps only each button's state as of its last event poll, so a click whose
/// press and release reach the window between the same two polls (a touchpad tap, a quick click on a busy frame)
/// never shows there; the raw events count every press. Raw events are global and carry the physical button, so the
/// caller keeps only presses made while the pointer is over the window, and the pointer's button mapping (a
/// left-handed swap) is applied here. Without X, or without XInput 2, <see cref="TryOpen"/> answers null and the
/// window's own button state is all there is.
/// </summary>
internal sealed unsafe partial class X11ButtonPresses : IDisposable
{
    private const int GenericEvent = 35;
    private const int MappingNotify = 34;
    private const int MappingPointer = 2;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XEventSize = 192;
    private const int MaxButtons = 256;

    // Offsets in Xlib's 64-bit event structures.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48;
    private const int RawDetail = 56;
    private const int MappingRequest = 40;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly byte* ev;
    private readonly byte* map;
    private int mapLength;
    private bool disposed;

    private X11ButtonPresses(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        ev = (byte*)NativeMemory.AllocZeroed(XEventSize);
        map = (byte*)NativeMemory.AllocZeroed(MaxButtons);
        ReadMapping();
    }

    /// <summary>A connection listening for raw button presses, or null where there is no X server or no XInput 2.</summary>
    public static X11ButtonPresses? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr d = IntPtr.Zero;
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int op, first, error;
            if (XQueryExtension(d, "XInputExtension", &op, &first, &error) == 0) return Close(d);
            int major = 2, minor = 2;
            if (XIQueryVersion(d, &major, &minor) != 0 || major < 2) return Close(d);

            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            XIEventMask mask = new() { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            if (XISelectEvents(d, XDefaultRootWindow(d), &mask, 1) != 0) return Close(d);
            XFlush(d);
            return new X11ButtonPresses(d, op);
        }
        catch (DllNotFoundException)
        {
            return d == IntPtr.Zero ? null : Close(d);
        }
        catch (EntryPointNotFoundException)
        {
            return d == IntPtr.Zero ? null : Close(d);
        }
    }

    private static X11ButtonPresses? Close(IntPtr d)
    {
        XCloseDisplay(d);
        return null;
    }

    /// <summary>
    /// Reads every event that has arrived and adds each button press to <paramref name="presses"/> (indexed like
    /// <c>MouseButton</c>: left, right, middle). Never waits.
    /// </summary>
    public void Drain(Span<int> presses)
    {
        if (disposed) return;
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            int type = *(int*)ev;
            if (type == MappingNotify)
            {
                if (*(int*)(ev + MappingRequest) == MappingPointer) ReadMapping();
                continue;
            }
            if (type != GenericEvent || *(int*)(ev + CookieExtension) != opcode) continue;
            if (*(int*)(ev + CookieEvType) != XIRawButtonPress || XGetEventData(display, ev) == 0) continue;
            byte* raw = *(byte**)(ev + CookieData);
            int button = Logical(*(int*)(raw + RawDetail));
            XFreeEventData(display, ev);
            // X numbers the buttons left 1, middle 2, right 3; 4 and up are the wheel.
            int index = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (index >= 0 && index < presses.Length) presses[index]++;
        }
    }

    private int Logical(int physical)
        => physical >= 1 && physical <= mapLength ? map[physical - 1] : physical;

    private void ReadMapping() => mapLength = Math.Max(0, XGetPointerMapping(display, map, MaxButtons));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        XCloseDisplay(display);
        NativeMemory.Free(ev);
        NativeMemory.Free(map);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetPointerMapping(IntPtr display, byte* map, int length);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, int* major, int* minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
