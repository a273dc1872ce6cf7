using System.Runtime.InteropServices;

namespace Vm.Desktop;

/// <summary>
/// Asks libX11 whether a display can be opened before raylib tries: raylib's InitWindow
/// crashes the whole process (exit 139) when there is none.
/// </summary>
internal static class DisplayProbe
{
    private const string X11 = "libX11.so.6";

    [DllImport(X11)]
    private static extern nint XOpenDisplay(nint displayName);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    /// <summary>Null when a window can be opened, otherwise one line saying why not and what to do.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set (start an X server, or run under xvfb-run)";
        try
        {
            nint handle = XOpenDisplay(0);
            if (handle == 0)
                return $"no display: cannot open X display '{display}' (is the X server running?)";
            XCloseDisplay(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11 is not installed (install libx11-6)";
        }
    }
}
