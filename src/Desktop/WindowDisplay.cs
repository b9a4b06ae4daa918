using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>Whether the window can be opened at all. On Linux the window library talks to an X server (on a
/// Wayland desktop through its X server) and crashes the process when there is none, so the program asks first.</summary>
public static unsafe class WindowDisplay
{
    /// <summary>Null when a window can be opened; else what is missing.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open the window on ($DISPLAY and $WAYLAND_DISPLAY are not set)"
                : "the window needs an X display ($DISPLAY), and only $WAYLAND_DISPLAY is set";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X11 library (libX11.so.6) is not installed, so the window cannot open";
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            nint connection = open(0);
            if (connection == 0) return $"cannot open the X display '{display}'";
            close(connection);
            return null;
        }
        finally { NativeLibrary.Free(x11); }
    }
}
