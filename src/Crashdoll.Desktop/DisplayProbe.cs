using System.Net.Sockets;

namespace Crashdoll.Desktop;

/// <summary>
/// Checks that the X display can be reached before raylib tries: raylib does not come back
/// cleanly from a window that failed to open (the process later crashes), so a missing display
/// must be caught here and reported in words.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display (DISPLAY is not set; run under xvfb-run or from a desktop session)";
        try
        {
            int colon = display.LastIndexOf(':');
            if (colon < 0) return null; // unusual form: let the window library judge
            string host = display[..colon];
            string number = display[(colon + 1)..].Split('.')[0];
            if (!int.TryParse(number, out int n)) return null;
            if (host is "" or "unix")
            {
                var path = $"/tmp/.X11-unix/X{n}";
                if (!File.Exists(path)) return $"display {display} is not running (no {path})";
                using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint(path));
                return null;
            }
            using var tcp = new TcpClient();
            if (!tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(3))) return $"display {display} does not answer";
            return null;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            return $"display {display} cannot be reached ({e.GetBaseException().Message})";
        }
    }
}
