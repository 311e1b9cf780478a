using System.Runtime.InteropServices;
using Engine.Backend;

namespace Engine.Raylib;

/// <summary>
/// Counts mouse-button presses from the X server's raw input events on a connection of its own.
/// The window library keeps only the button state per frame, so a press and release that arrive
/// between two frames would otherwise vanish. Raw events can be selected by any number of clients,
/// unlike ordinary button events on the window, so this does not disturb the window library.
/// Without X or its input extension it counts nothing.
/// </summary>
public sealed partial class X11ButtonEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIAllMasterDevices = 1;

    private readonly int[] _presses = new int[3];
    private readonly byte[] _event = new byte[192];
    private IntPtr _display;
    private int _opcode;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Opens the counter on the DISPLAY the window uses, or null where that cannot be done.</summary>
    public static X11ButtonEvents? TryOpen(Action<string>? log = null)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                log?.Invoke("button events: no X display; instant clicks rely on the window library");
                return null;
            }

            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                XCloseDisplay(display);
                log?.Invoke("button events: the X server has no input extension");
                return null;
            }

            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                log?.Invoke("button events: the input extension is older than 2.2");
                return null;
            }

            var mask = new byte[3];
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var handle = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = mask.Length, Mask = handle.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref eventMask, 1);
            }
            finally
            {
                handle.Free();
            }

            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log?.Invoke("button events: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads what has arrived since the last call; never blocks.</summary>
    public void Drain()
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }

        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (BitConverter.ToInt32(_event, 0) != GenericEvent || BitConverter.ToInt32(_event, 32) != _opcode)
            {
                continue;
            }

            if (XGetEventData(_display, _event) == 0)
            {
                continue;
            }

            try
            {
                if (BitConverter.ToInt32(_event, 36) == XIRawButtonPress)
                {
                    var data = (IntPtr)BitConverter.ToInt64(_event, 48);
                    // detail of the raw event: the button number (1 left, 2 middle, 3 right; 4-7 are the wheel).
                    var button = Marshal.ReadInt32(data, 56);
                    switch (button)
                    {
                        case 1: _presses[(int)MouseButton.Left]++; break;
                        case 2: _presses[(int)MouseButton.Middle]++; break;
                        case 3: _presses[(int)MouseButton.Right]++; break;
                    }
                }
            }
            finally
            {
                XFreeEventData(_display, _event);
            }
        }
    }

    /// <summary>Presses of the button counted since the last take.</summary>
    public int TakePresses(MouseButton button)
    {
        var n = _presses[(int)button];
        _presses[(int)button] = 0;
        return n;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, [Out] byte[] ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, [In, Out] byte[] cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, [In, Out] byte[] cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, ref XIEventMask masks, int count);
}
