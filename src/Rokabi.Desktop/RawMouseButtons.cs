using System.Runtime.InteropServices;

namespace Rokabi.Desktop;

/// <summary>
/// The left mouse button's presses and releases in the order they happened, from the X server's raw input
/// events (XInput 2) on a connection of our own. raylib keeps only the button's state at each poll, so a click
/// that starts and ends between two polls (a quick click, a touchpad tap) would otherwise be lost.
/// </summary>
internal sealed unsafe partial class RawMouseButtons : IDisposable
{
    private const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16, AllMasterDevices = 1, LeftButton = 1;
    private readonly nint _display;
    private readonly int _opcode;

    private RawMouseButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Listens for raw button events, or returns null when the X server cannot give them.</summary>
    public static RawMouseButtons? TryOpen()
    {
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            // From XInput 2.1 on, raw events reach every listener even while a button press grabs the pointer.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0 || (major, minor) is (2, 0))
            {
                _ = XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            _ = XFlush(display);
            return new RawMouseButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Appends the left button's changes since the last call: true for a press, false for a release.</summary>
    public void Read(List<bool> changes)
    {
        var e = default(Event);
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, &e);
            if (e.Type != GenericEvent || e.Extension != _opcode || XGetEventData(_display, &e) == 0) continue;
            if (e.EvType is RawButtonPress or RawButtonRelease && ((RawEvent*)e.Data)->Detail == LeftButton)
                changes.Add(e.EvType == RawButtonPress);
            XFreeEventData(_display, &e);
        }
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    /// <summary>XEvent as the generic event cookie (XGenericEventCookie), padded to the union's 192 bytes.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct Event
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public void* Data;
    }

    /// <summary>The head of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Explicit)]
    private struct RawEvent
    {
        [FieldOffset(56)] public int Detail;
    }

    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, Event* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, Event* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, Event* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
