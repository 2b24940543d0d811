using System.Runtime.InteropServices;

namespace PoleRunner.Desktop.Hosting;

/// <summary>
/// Finds out whether a window can be opened, before the first window call: the window library crashes
/// the process when there is no display. On X11 it connects to the display and asks for GLX, as the
/// window library will; elsewhere it trusts the system.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>What is missing for a window, or null when a window can be tried.</summary>
    public static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "No display: DISPLAY is not set";
        }

        // Both libraries stay loaded: the window needs them, and the GL library hooks the display's close.
        return NativeLibrary.TryLoad("libX11.so.6", out var x11)
            ? CheckServer(x11, name)
            : "No display: the X11 library (libX11.so.6) is not installed";
    }

    private static unsafe string? CheckServer(IntPtr x11, string name)
    {
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var display = open(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return $"No display: the X server at DISPLAY={name} does not answer";
        }

        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            {
                return "No OpenGL: the GL library (libGL.so.1) is not installed";
            }

            var query = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
            int error, eventBase;
            if (query(display, &error, &eventBase) == 0)
            {
                return $"No OpenGL: the X server at DISPLAY={name} has no GLX";
            }

            var version = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryVersion");
            int major = 0, minor = 0;
            return version(display, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3)
                ? $"No OpenGL: the X server at DISPLAY={name} has GLX {major}.{minor}, 1.3 is needed"
                : null;
        }
        finally
        {
            close(display);
        }
    }
}
