using System.Globalization;
using System.Net.Sockets;

namespace Marlowick.Desktop;

/// <summary>
/// Whether a window can open at all. On Linux the window library crashes the process when it finds no
/// X display, so the program asks first and says what is missing instead.
/// </summary>
internal static class DisplayCheck
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Null when a window can open; otherwise one line saying why not.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "No display to open a window on: DISPLAY is not set. Run from a desktop session or under xvfb-run, or use --headless.";
        if (!TryParse(display, out var host, out int number))
            return $"No display to open a window on: DISPLAY '{display}' is not a display name like :0.";
        return CanConnect(host, number)
            ? null
            : $"No display to open a window on: nothing answers at DISPLAY {display}. Start the display server or xvfb-run, or use --headless.";
    }

    /// <summary>"[host]:number[.screen]"; an empty host or "unix" is the local socket.</summary>
    internal static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return rest.Length > 0 && rest.All(char.IsAsciiDigit)
            && int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number < 10000;
    }

    private static bool CanConnect(string host, int number)
    {
        if (host.Length == 0 || host == "unix")
        {
            var path = $"/tmp/.X11-unix/X{number}";
            // Servers listen on the file socket, the abstract one, or both.
            return TryUnix(path) || TryUnix("\0" + path);
        }
        // A remote display (ssh forwarding, a host name): trust it rather than guess at its transport.
        if (host.Contains('/')) return true;
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, 6000 + number).Wait(ConnectTimeout) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }

    private static bool TryUnix(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            return socket.ConnectAsync(new UnixDomainSocketEndPoint(path)).Wait(ConnectTimeout);
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }
}
