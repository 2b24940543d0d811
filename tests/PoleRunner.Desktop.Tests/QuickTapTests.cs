using System.Numerics;
using System.Runtime.InteropServices;
using PoleRunner.Desktop.Input;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;
using Raylib_cs;

namespace PoleRunner.Desktop.Tests;

/// <summary>
/// Clicks that press and release between two frames, sent to a real window through the X server. Each window
/// opens in a process of its own (<see cref="WindowChild"/>): the window library and the GL driver keep
/// process-wide state, and a second window in one process, or a crash in the driver, must not take the test
/// host down with it.
/// </summary>
public sealed class QuickTapTests
{
    [DisplayFact]
    public void Each_click_pressed_and_released_inside_one_frame_clicks_a_button_once() => WindowChild.Run(nameof(QuickClicks));

    [DisplayFact]
    public void Keys_pressed_and_released_inside_one_frame_each_go_down_once() => WindowChild.Run(nameof(QuickKeys));

    [DisplayFact]
    public void A_held_press_follows_the_pointer_and_stays_held_until_released() => WindowChild.Run(nameof(HeldDrag));

    /// <summary>Run in the child process: a press held over many frames while the pointer moves, then its release.</summary>
    internal static void HeldDrag()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "held drag");
        try
        {
            var host = new HeadlessHost { Engine = { ErrorMode = ErrorMode.Throw } };
            using var input = new RaylibInput();
            input.Open();
            Frames(host, input, 10);

            var origin = Raylib.GetWindowPosition();
            XTest.Button(origin + new Vector2(60, 120), press: true);
            Frames(host, input, 5);
            for (var x = 80; x <= 260; x += 20)
            {
                XTest.Move(origin + new Vector2(x, 120));
                Frames(host, input, 2);
            }

            Frames(host, input, 10);
            Assert.True(host.Engine.Input.PointerHeld);
            Assert.Equal(new Vector2(260, 120), host.Engine.Input.PointerPosition);

            XTest.Button(origin + new Vector2(260, 120), press: false);
            Frames(host, input, 5);
            Assert.False(host.Engine.Input.PointerHeld);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Run in the child process: three clicks in one go, then the button's count.</summary>
    internal static void QuickClicks()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "quick taps");
        try
        {
            var host = new HeadlessHost { Engine = { ErrorMode = ErrorMode.Throw } };
            host.Engine.Screen.Width = 320;
            host.Engine.Screen.Height = 240;
            var canvas = host.Engine.Create("canvas");
            canvas.AddComponent<Canvas>();
            var button = host.Engine.Create("button", canvas).AddComponent<Button>(b => b.Fill(0));
            using var input = new RaylibInput();
            input.Open();
            Frames(host, input, 10);

            var centre = Raylib.GetWindowPosition() + new Vector2(160, 120);
            XTest.Clicks(centre, 3);
            Frames(host, input, 30);

            Assert.Equal(3, button.ClickCount);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Run in the child process: two key taps, each pressed and released at once.</summary>
    internal static void QuickKeys()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "quick keys");
        try
        {
            var host = new HeadlessHost { Engine = { ErrorMode = ErrorMode.Throw } };
            var presses = 0;
            host.Engine.Create("counter").AddComponent<KeyCounter>(c => c.Pressed = () => presses++);
            using var input = new RaylibInput();
            input.Open();
            Frames(host, input, 10);

            // Keys go to the focused window: the pointer over it gives it the focus where no window manager runs.
            XTest.Clicks(Raylib.GetWindowPosition() + new Vector2(160, 120), 0);
            XTest.Taps(0x20, 2);
            Frames(host, input, 20);

            Assert.Equal(2, presses);
            Assert.False(host.Engine.Input.KeyHeld(Platform.Input.Key.Space));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Frames(HeadlessHost host, RaylibInput input, int count)
    {
        for (var i = 0; i < count; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            input.Pump(host.Engine.Input);
            host.Step();
        }
    }

    private sealed class KeyCounter : Behaviour
    {
        public Action Pressed { get; set; } = () => { };

        protected override void OnUpdate()
        {
            if (Engine.Input.KeyWentDown(Platform.Input.Key.Space))
            {
                Pressed();
            }
        }
    }

    /// <summary>The X server's test extension: input that the server treats as the user's own.</summary>
    private static class XTest
    {
        public static void Clicks(Vector2 at, int count)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            Assert.NotEqual(IntPtr.Zero, display);
            try
            {
                XTestFakeMotionEvent(display, -1, (int)at.X, (int)at.Y, 0);
                XSync(display, 0);
                Thread.Sleep(100);

                // Every press and release in one go, with nothing drawn between them.
                for (var i = 0; i < count; i++)
                {
                    XTestFakeButtonEvent(display, 1, 1, 0);
                    XTestFakeButtonEvent(display, 1, 0, 0);
                }

                XSync(display, 0);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        public static void Move(Vector2 to)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            try
            {
                XTestFakeMotionEvent(display, -1, (int)to.X, (int)to.Y, 0);
                XSync(display, 0);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        public static void Button(Vector2 at, bool press)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            try
            {
                XTestFakeMotionEvent(display, -1, (int)at.X, (int)at.Y, 0);
                XTestFakeButtonEvent(display, 1, press ? 1 : 0, 0);
                XSync(display, 0);
                Thread.Sleep(30);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        public static void Taps(ulong keysym, int count)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            try
            {
                var code = XKeysymToKeycode(display, keysym);
                for (var i = 0; i < count; i++)
                {
                    XTestFakeKeyEvent(display, code, 1, 0);
                    XTestFakeKeyEvent(display, code, 0, 0);
                    XSync(display, 0);

                    // A release and press at one instant read as the key's own repeat; real taps are milliseconds apart.
                    Thread.Sleep(20);
                }
            }
            finally
            {
                XCloseDisplay(display);
            }
        }

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(IntPtr name);

        [DllImport("libX11.so.6")]
        private static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern int XSync(IntPtr display, int discard);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
    }
}
