using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Desktop;

/// <summary>
/// The window library crashes the process when it cannot open a display instead of
/// reporting it, so the app looks for a reachable display itself before opening a window.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Null when a window can be opened, otherwise the reason it cannot.</summary>
    public static string? Problem(Func<string, string?> env)
    {
        var problem = Problem(env, out var probe);
        probe?.Dispose();
        return problem;
    }

    /// <summary>
    /// As <see cref="Problem(Func{string, string?})"/>, and hands over the connection that found the
    /// local X server: close it only once the window is open. An X server whose last client leaves
    /// starts itself afresh (Xvfb does, tens of milliseconds), so closing it first would make the
    /// window wait for that.
    /// </summary>
    public static string? Problem(Func<string, string?> env, out IDisposable? probe)
    {
        probe = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run it in a desktop session, or under Xvfb / xvfb-run)"
                : null;
        }

        if (LocalDisplayNumber(display) is { } number && (probe = ConnectLocalX(number)) is null)
        {
            return $"no X server answers on display {display} (is it still running?)";
        }

        return null;
    }

    /// <summary>The number N of a local display written ":N" or ":N.S"; null for other forms.</summary>
    public static int? LocalDisplayNumber(string display)
    {
        if (!display.StartsWith(':'))
        {
            return null;
        }

        var text = display[1..];
        var dot = text.IndexOf('.');
        if (dot >= 0)
        {
            text = text[..dot];
        }

        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    private static IDisposable? ConnectLocalX(int number)
    {
        var path = $"/tmp/.X11-unix/X{number}";
        // X servers on Linux listen on an abstract socket and on the socket file; either will do.
        return TryConnect("\0" + path) ?? (File.Exists(path) ? TryConnect(path) : null);
    }

    private static IDisposable? TryConnect(string address)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                return TryConnectNative(address);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not glibc: the managed socket below does the same, only slower to start.
            }
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(address));
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    private const int AfUnix = 1;
    private const int SockStream = 1;

    // A plain connect through the C library: the managed socket stack takes about 20 ms to start,
    // all of it before the window can open.
    private static NativeSocket? TryConnectNative(string address)
    {
        var path = Encoding.UTF8.GetBytes(address);
        var sockaddr = new byte[2 + 108];
        if (path.Length > 108)
        {
            return null;
        }
        BitConverter.TryWriteBytes(sockaddr.AsSpan(0, 2), (ushort)AfUnix);
        path.CopyTo(sockaddr, 2);
        // An abstract name (leading NUL) counts exactly its bytes; a file name ends at its NUL.
        var length = 2 + path.Length + (path.Length > 0 && path[0] == 0 ? 0 : 1);
        var fd = Socket(AfUnix, SockStream, 0);
        if (fd < 0)
        {
            return null;
        }
        if (Connect(fd, sockaddr, length) != 0)
        {
            _ = Close(fd);
            return null;
        }
        return new NativeSocket(fd);
    }

    private sealed class NativeSocket(int fd) : IDisposable
    {
        private int _fd = fd;

        public void Dispose()
        {
            if (_fd >= 0)
            {
                _ = Close(_fd);
                _fd = -1;
            }
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "socket")]
    private static partial int Socket(int domain, int type, int protocol);

    [LibraryImport("libc.so.6", EntryPoint = "connect")]
    private static partial int Connect(int fd, byte[] address, int length);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int Close(int fd);
}
