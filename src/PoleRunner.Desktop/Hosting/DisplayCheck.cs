using System.Runtime.InteropServices;

namespace PoleRunner.Desktop.Hosting;

/// <summary>
/// Finds out whether a window can be opened, before the first window call: the window library crashes
/// the process when there is no display. On X11 it connects to the display and asks for GLX, as the
/// window library will; elsewhere it trusts the system.
/// </summary>
internal sealed class DisplayCheck : IDisposable
{
    private readonly IntPtr _display;
    private readonly unsafe delegate* unmanaged<IntPtr, int> _close;

    private unsafe DisplayCheck(IntPtr display, delegate* unmanaged<IntPtr, int> close)
    {
        _display = display;
        _close = close;
    }

    /// <summary>What is missing for a window, or null when a window can be tried.</summary>
    /// <param name="held">
    /// The check's own connection, to dispose once the window is open: an X server with no client left
    /// resets itself, and a window opened during that reset fails.
    /// </param>
    public static string? MissingDisplay(out IDisposable? held)
    {
        held = null;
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
            ? CheckServer(x11, name, out held)
            : "No display: the X11 library (libX11.so.6) is not installed";
    }

    /// <inheritdoc />
    public unsafe void Dispose() => _close(_display);

    private static unsafe string? CheckServer(IntPtr x11, string name, out IDisposable? held)
    {
        held = null;
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var display = open(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return $"No display: the X server at DISPLAY={name} does not answer";
        }

        var problem = GlxProblem(display, name);
        if (problem is null)
        {
            held = new DisplayCheck(display, close);
        }
        else
        {
            close(display);
        }

        return problem;
    }

    private static unsafe string? GlxProblem(IntPtr display, string name)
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
}
