using System.Globalization;
using System.Net.Sockets;

namespace Corvane.Desktop.Window;

/// <summary>
/// Checks that the X server named by DISPLAY accepts connections before the window is opened: raylib does not
/// stop when its window system fails to start, it carries on into its first graphics call and the process dies
/// without a word. The check only connects to the server's socket, so no X library state is set up before
/// raylib's own.
/// </summary>
internal static class DisplayProbe
{
    private const int X11TcpBasePort = 6000;

    /// <summary>Why no window can be opened here, or null when it can (always null off Linux).</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
        return Accepts(display) ? null : $"the display {display} cannot be reached";
    }

    // DISPLAY is [host]:number[.screen]; no host (or "unix") means the local socket of that number.
    private static bool Accepts(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var numberText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number)) return false;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                using var local = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                local.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
                return true;
            }
            using var remote = new TcpClient();
            return remote.ConnectAsync(host, X11TcpBasePort + number).Wait(TimeSpan.FromSeconds(3));
        }
        catch (Exception error) when (error is SocketException or AggregateException)
        {
            return false;
        }
    }
}
