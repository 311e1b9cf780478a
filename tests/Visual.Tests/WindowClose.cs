using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Visual.Tests;

/// <summary>
/// Asks a window to close as a window manager's close button does (the WM_DELETE_WINDOW message), so
/// a game run with --screenshot can end as soon as a test has seen what it waited for.
/// </summary>
internal static partial class WindowClose
{
    private const int ClientMessage = 33;

    public static void Request(string display, string window)
    {
        var id = nuint.Parse(window, System.Globalization.CultureInfo.InvariantCulture);
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero)
        {
            throw new InvalidOperationException("cannot open the X display " + display);
        }
        try
        {
            var protocols = XInternAtom(connection, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(connection, "WM_DELETE_WINDOW", 0);
            // An XClientMessageEvent in the 192 bytes of an XEvent (64-bit layout).
            var ev = new byte[192];
            var span = ev.AsSpan();
            BinaryPrimitives.WriteInt32LittleEndian(span, ClientMessage);
            BinaryPrimitives.WriteUInt64LittleEndian(span[32..], id);
            BinaryPrimitives.WriteUInt64LittleEndian(span[40..], protocols);
            BinaryPrimitives.WriteInt32LittleEndian(span[48..], 32);
            BinaryPrimitives.WriteUInt64LittleEndian(span[56..], delete);
            // With no event mask the message goes to the client that made the window.
            if (XSendEvent(connection, id, 0, 0, ev) == 0)
            {
                throw new InvalidOperationException("the X server refused the close message for window " + window);
            }
            XFlush(connection);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, nuint window, int propagate, nint eventMask, [In] byte[] ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);
}
