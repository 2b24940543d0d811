using System.Numerics;
using System.Runtime.InteropServices;
using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Desktop.Input;

/// <summary>
/// Every left-button press and release on the game's X11 window as it happened, read on a connection of
/// our own through the X Input 2 extension. The window library only keeps the button's state once a frame,
/// which loses a press and release that both come between two frames (a touchpad tap, any click on a slow
/// machine). Null from <see cref="TryOpen"/> where there is no X11 or no X Input 2.
/// The X server hands a button event to this selection instead of the window library's, and the pointer
/// moves of a held button then go to this connection too: the window library sees neither the button nor
/// the pointer while it is held. So the pointer's place and button are asked of the server here as well
/// (<see cref="TryQuery"/>), once a frame.
/// </summary>
internal sealed unsafe class X11PointerButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiButtonPress = 4;
    private const int XiButtonRelease = 5;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;
    private const int XaCardinal = 6;
    private const uint Button1Mask = 1 << 8;

    private static int _errors;

    private readonly X11 _x;
    private readonly IntPtr _display;
    private readonly ulong _window;
    private readonly int _opcode;
    private readonly byte* _event = (byte*)NativeMemory.AllocZeroed(192);

    private X11PointerButtons(X11 x, IntPtr display, ulong window, int opcode)
    {
        _x = x;
        _display = display;
        _window = window;
        _opcode = opcode;
    }

    /// <summary>Listens to the window of this process on the display; null when that cannot be done.</summary>
    public static X11PointerButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !X11.TryLoad(out var x))
        {
            return null;
        }

        var display = x.OpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return null;
        }

        // X errors (a window gone mid-search, a refused selection) come back here, not to the default handler that ends the process.
        var previous = x.SetErrorHandler(&OnError);
        try
        {
            if (Listen(x, display) is { } listening)
            {
                return new X11PointerButtons(x, display, listening.Window, listening.Opcode);
            }
        }
        finally
        {
            x.SetErrorHandler(previous);
        }

        x.CloseDisplay(display);
        return null;
    }

    /// <summary>Hands every press and release since the last call, in order, with its place in the window.</summary>
    public void Drain(Action<Vector2, bool> onButton)
    {
        while (_x.Pending(_display) > 0)
        {
            _x.NextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + 32) != _opcode || _x.GetEventData(_display, _event) == 0)
            {
                continue;
            }

            var data = *(byte**)(_event + 48);
            var type = *(int*)(_event + 36);
            if ((type == XiButtonPress || type == XiButtonRelease) && *(int*)(data + 56) == LeftButton)
            {
                onButton(new Vector2((float)*(double*)(data + 104), (float)*(double*)(data + 112)), type == XiButtonPress);
            }

            _x.FreeEventData(_display, _event);
        }
    }

    /// <summary>The pointer's place in the window and whether the left button is down now, as the server knows them.</summary>
    public bool TryQuery(out Vector2 position, out bool leftDown)
    {
        ulong root, child;
        int rootX, rootY, x, y;
        uint mask;
        if (_x.QueryPointer(_display, _window, &root, &child, &rootX, &rootY, &x, &y, &mask) == 0)
        {
            // The pointer is on another screen: nothing to tell.
            position = default;
            leftDown = false;
            return false;
        }

        position = new Vector2(x, y);
        leftDown = (mask & Button1Mask) != 0;
        return true;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _x.CloseDisplay(_display);
        NativeMemory.Free(_event);
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref _errors);
        return 0;
    }

    private static (ulong Window, int Opcode)? Listen(X11 x, IntPtr display)
    {
        int opcode, firstEvent, firstError, major = 2, minor = 0;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (x.QueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0 || x.QueryVersion(display, &major, &minor) != 0 || major < 2)
            {
                return null;
            }
        }

        var window = FindOwnWindow(x, display);
        if (window == 0)
        {
            Log.Line("Quick taps may be lost: the game's X window was not found");
            return null;
        }

        var errorsBefore = Volatile.Read(ref _errors);
        byte bits = (1 << XiButtonPress) | (1 << XiButtonRelease);
        var mask = stackalloc byte[16];
        *(int*)mask = XiAllMasterDevices;
        *(int*)(mask + 4) = 1;
        *(byte**)(mask + 8) = &bits;
        x.SelectEvents(display, window, mask, 1);
        x.Sync(display, 0);
        if (Volatile.Read(ref _errors) != errorsBefore)
        {
            Log.Line("Quick taps may be lost: the X server refused to report the window's button presses");
            return null;
        }

        return (window, opcode);
    }

    // The window library's window carries this process's id; the search walks the whole tree, frames and all.
    private static ulong FindOwnWindow(X11 x, IntPtr display)
    {
        fixed (byte* atomName = "_NET_WM_PID\0"u8)
        {
            var pidAtom = x.InternAtom(display, atomName, 1);
            return pidAtom == 0 ? 0 : Search(x, display, x.DefaultRootWindow(display), pidAtom, (ulong)Environment.ProcessId, 0);
        }
    }

    private static ulong Search(X11 x, IntPtr display, ulong window, ulong pidAtom, ulong pid, int depth)
    {
        if (HasPid(x, display, window, pidAtom, pid))
        {
            return window;
        }

        ulong root, parent;
        ulong* children;
        uint count;
        if (depth > 8 || x.QueryTree(display, window, &root, &parent, &children, &count) == 0 || children == null)
        {
            return 0;
        }

        try
        {
            for (var i = 0; i < count; i++)
            {
                if (Search(x, display, children[i], pidAtom, pid, depth + 1) is var found and not 0)
                {
                    return found;
                }
            }

            return 0;
        }
        finally
        {
            x.Free(children);
        }
    }

    private static bool HasPid(X11 x, IntPtr display, ulong window, ulong pidAtom, ulong pid)
    {
        ulong type, items, after;
        int format;
        byte* value;
        if (x.GetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, &type, &format, &items, &after, &value) != 0 || value == null)
        {
            return false;
        }

        // A 32-bit property comes back as longs.
        var found = format == 32 && items == 1 && *(ulong*)value == pid;
        x.Free(value);
        return found;
    }

    /// <summary>The Xlib and XInput entry points used, looked up once.</summary>
    private sealed class X11
    {
        public delegate* unmanaged<IntPtr, IntPtr> OpenDisplay;
        public delegate* unmanaged<IntPtr, int> CloseDisplay;
        public delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, delegate* unmanaged<IntPtr, IntPtr, int>> SetErrorHandler;
        public delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int> QueryExtension;
        public delegate* unmanaged<IntPtr, int*, int*, int> QueryVersion;
        public delegate* unmanaged<IntPtr, ulong, byte*, int, int> SelectEvents;
        public delegate* unmanaged<IntPtr, int, int> Sync;
        public delegate* unmanaged<IntPtr, int> Pending;
        public delegate* unmanaged<IntPtr, byte*, int> NextEvent;
        public delegate* unmanaged<IntPtr, byte*, int> GetEventData;
        public delegate* unmanaged<IntPtr, byte*, void> FreeEventData;
        public delegate* unmanaged<IntPtr, byte*, int, ulong> InternAtom;
        public delegate* unmanaged<IntPtr, ulong> DefaultRootWindow;
        public delegate* unmanaged<IntPtr, ulong, ulong*, ulong*, ulong**, uint*, int> QueryTree;
        public delegate* unmanaged<IntPtr, ulong, ulong, long, long, int, ulong, ulong*, int*, ulong*, ulong*, byte**, int> GetWindowProperty;
        public delegate* unmanaged<void*, int> Free;
        public delegate* unmanaged<IntPtr, ulong, ulong*, ulong*, int*, int*, int*, int*, uint*, int> QueryPointer;

        public static bool TryLoad(out X11 x)
        {
            x = new X11();
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) || !NativeLibrary.TryLoad("libXi.so.6", out var xi))
            {
                return false;
            }

            try
            {
                x.OpenDisplay = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(lib, "XOpenDisplay");
                x.CloseDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
                x.SetErrorHandler = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, delegate* unmanaged<IntPtr, IntPtr, int>>)NativeLibrary.GetExport(lib, "XSetErrorHandler");
                x.QueryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(lib, "XQueryExtension");
                x.Sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(lib, "XSync");
                x.Pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(lib, "XPending");
                x.NextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(lib, "XNextEvent");
                x.GetEventData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(lib, "XGetEventData");
                x.FreeEventData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(lib, "XFreeEventData");
                x.InternAtom = (delegate* unmanaged<IntPtr, byte*, int, ulong>)NativeLibrary.GetExport(lib, "XInternAtom");
                x.DefaultRootWindow = (delegate* unmanaged<IntPtr, ulong>)NativeLibrary.GetExport(lib, "XDefaultRootWindow");
                x.QueryTree = (delegate* unmanaged<IntPtr, ulong, ulong*, ulong*, ulong**, uint*, int>)NativeLibrary.GetExport(lib, "XQueryTree");
                x.GetWindowProperty = (delegate* unmanaged<IntPtr, ulong, ulong, long, long, int, ulong, ulong*, int*, ulong*, ulong*, byte**, int>)NativeLibrary.GetExport(lib, "XGetWindowProperty");
                x.Free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(lib, "XFree");
                x.QueryPointer = (delegate* unmanaged<IntPtr, ulong, ulong*, ulong*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(lib, "XQueryPointer");
                x.QueryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
                x.SelectEvents = (delegate* unmanaged<IntPtr, ulong, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
                return true;
            }
            catch (EntryPointNotFoundException)
            {
                return false;
            }
        }
    }
}
