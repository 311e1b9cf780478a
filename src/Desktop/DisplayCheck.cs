using System.Globalization;
using System.Net.Sockets;

namespace Desktop;

/// <summary>
/// The window library crashes the process when it cannot open a display instead of
/// reporting it, so the app looks for a reachable display itself before opening a window.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be opened, otherwise the reason it cannot.</summary>
    public static string? Problem(Func<string, string?> env)
    {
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

        if (LocalDisplayNumber(display) is { } number && !CanReachLocalX(number))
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

    private static bool CanReachLocalX(int number)
    {
        var path = $"/tmp/.X11-unix/X{number}";
        // X servers on Linux listen on an abstract socket and on the socket file; either will do.
        return TryConnect("\0" + path) || (File.Exists(path) && TryConnect(path));
    }

    private static bool TryConnect(string address)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(address));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
