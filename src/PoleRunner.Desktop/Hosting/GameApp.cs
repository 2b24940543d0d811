using System.Diagnostics;
using System.Runtime.InteropServices;
using PoleRunner.Desktop.Demo;
using PoleRunner.Desktop.Input;
using PoleRunner.Desktop.Rendering;
using PoleRunner.Desktop.Services;
using PoleRunner.Game;
using PoleRunner.Platform.Audio;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using Raylib_cs;

namespace PoleRunner.Desktop.Hosting;

/// <summary>
/// The program's run: one engine, the device services, the game (or the demo scene), and the frame
/// loop, in a window or headless. Frame order: input into the engine, one engine step, then drawing.
/// </summary>
internal sealed class GameApp
{
    /// <summary>Frame time of a headless run, for game and real time alike.</summary>
    public const float HeadlessFrameTime = 1f / 60f;

    private const float LongestFrame = 0.1f;

    // A slow frame is played as several short steps, so fast movers never skip past thin walls and rays.
    private const int MostStepsPerFrame = 6;
    private readonly GameOptions _options;
    private readonly Engine _engine = new();
    private volatile bool _quit;
    private IApplicationControl? _control;
    private EmbeddedCampaignServer? _campaignServer;

    private GameApp(GameOptions options) => _options = options;

    /// <summary>Runs until the window closes, the frame count is reached or Ctrl+C; returns the exit code.</summary>
    public static int Run(GameOptions options) => new GameApp(options).Run();

    private int Run()
    {
        // Ctrl+C, a terminal hang-up and a polite kill end the run as a window close does: saved, log closed, exit 0.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        var log = new HostLog();
        DataFolderClaim? claim = null;
        try
        {
            claim = DataFolderClaim.Open(_options, out var problem);
            if (claim is null)
            {
                Log.Line(problem!);
                return 1;
            }

            log.OpenFile(claim.Folder);
            return _options.Headless ? RunHeadless(claim.Folder) : RunWindowed(claim.Folder);
        }
        finally
        {
            // The log closes before the lock goes, so the next copy's lines never mix with these.
            _campaignServer?.Dispose();
            log.Dispose();
            claim?.Dispose();
        }
    }

    // A signal, or the game's quit control.
    private bool QuitAskedFor => _quit || _control?.QuitRequested == true;

    private void OnSignal(PosixSignalContext context)
    {
        // Finish the frame and quit through the normal path, so preferences are saved.
        context.Cancel = true;
        if (!_quit)
        {
            // The line first: once the flag is up, the main thread may close the log.
            Log.Line($"{context.Signal} received: closing the game");
            _quit = true;
        }
    }

    private int RunHeadless(DataFolder folder)
    {
        using var devices = HostDevices.Headless(folder);
        if (_options.Screenshot is not null)
        {
            Log.Line($"Screenshot {_options.Screenshot} skipped: nothing is drawn in headless mode");
        }

        if (_options.Frames is null && !_options.Autoplay)
        {
            Log.Line("Headless: the game runs without a window and nobody plays it, until Ctrl+C; --frames N stops it, --autoplay lets the bot play");
        }

        if (StartGame(devices) is not { } game)
        {
            return 1;
        }

        var frames = _options.Frames ?? long.MaxValue;
        for (long i = 0; i < frames && !QuitAskedFor; i++)
        {
            _engine.Step(HeadlessFrameTime);
            if (i == 0)
            {
                LaunchClock.FirstFrame("stepped");
                _campaignServer?.Begin();
            }
        }

        game.Shutdown();
        return 0;
    }

    private int RunWindowed(DataFolder folder)
    {
        if (DisplayCheck.MissingDisplay(out var probe) is { } missing)
        {
            Log.Line($"{missing}; run with --headless to play without a window");
            return 1;
        }

        // Found out now, not after a whole run.
        if (_options.Screenshot is { } shot && ScreenshotFile.Problem(shot) is { } problem)
        {
            probe?.Dispose();
            Log.Line(problem);
            return 1;
        }

        // The sound device needs no window, so the devices are ready before it opens and the game's scene
        // is built on a worker thread while this one makes the window and its GL resources.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var audio = RaylibAudioOutput.TryOpen();
        if (audio is null)
        {
            Log.Line("No sound device opened; the game runs silent");
        }

        var screenshots = new WindowScreenshots(folder.Path);
        var shake = new CameraShakeVibration(_engine);
        using var devices = new HostDevices
        {
            Data = folder,
            Audio = (IAudioOutput?)audio ?? new SilentAudioOutput(),
            Clipboard = new RaylibClipboard(),
            Screenshots = screenshots,
            Vibration = shake,
            Browser = new WebPageOpener(),
            Http = new HttpService(),
            Work = new WorkPool(),
            Control = new QuitFlag(),
        };
        var starting = Task.Run(() => StartGame(devices));
        var fonts = FontSet.Prepare();
        FrameRenderer? renderer = null;
        RunningGame? game = null;
        var windowOpen = false;
        try
        {
            windowOpen = OpenWindow();
            probe?.Dispose();
            if (!windowOpen)
            {
                Log.Line("No window could be opened (is there a display?); --headless runs without one");
                game = starting.GetAwaiter().GetResult();
                return 1;
            }

            renderer = new FrameRenderer(fonts);
            game = starting.GetAwaiter().GetResult();
            if (game is null)
            {
                return 1;
            }

            Loop(renderer, screenshots, shake, audio);
            var exitCode = 0;
            if (_options.Screenshot is { } path && !renderer.SaveScreenshot(_engine, path, 2))
            {
                exitCode = 1;
            }

            return exitCode;
        }
        finally
        {
            game?.Shutdown();
            renderer?.Dispose();
            if (audio is not null)
            {
                audio.Dispose();
                Raylib.CloseAudioDevice();
            }

            if (windowOpen)
            {
                Raylib.CloseWindow();
            }
        }
    }

    private void StepGame(float dt, float step)
    {
        var steps = dt <= step * 1.5f ? 1 : Math.Min(MostStepsPerFrame, (int)MathF.Ceiling(dt / step));
        var each = dt / steps;
        for (var i = 0; i < steps && !QuitAskedFor; i++)
        {
            _engine.Step(each);
        }
    }

    private void Loop(FrameRenderer renderer, WindowScreenshots screenshots, CameraShakeVibration shake, RaylibAudioOutput? audio)
    {
        using var input = new RaylibInput { PointerFromWindow = !_options.Autoplay };
        input.Open();
        var clock = Stopwatch.StartNew();
        var quality = new FrameQuality(clock);
        var lastTime = 0.0;
        var frameRate = -1;
        long frames = 0;
        var limit = _options.Frames ?? long.MaxValue;
        while (!QuitAskedFor && frames < limit && !Raylib.WindowShouldClose())
        {
            if (_engine.Time.TargetFrameRate != frameRate)
            {
                frameRate = _engine.Time.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, frameRate));
            }

            input.Pump(_engine.Input);
            if (input.WentDown(KeyboardKey.F11))
            {
                Raylib.ToggleBorderlessWindowed();
                input.WindowReshaped();
            }

            quality.StartFrame(_engine.TryGetService<IPreferences>(), frameRate);
            _engine.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            _engine.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());

            // Real frame time, capped so that a stall (a dragged window) does not leap the game ahead.
            var now = clock.Elapsed.TotalSeconds;
            var dt = frames == 0 ? 1f / Math.Max(1, frameRate) : (float)Math.Clamp(now - lastTime, 0, LongestFrame);
            lastTime = now;
            StepGame(dt, 1f / Math.Max(1, frameRate));
            audio?.Update();
            shake.Update();

            Raylib.BeginDrawing();
            renderer.Draw(_engine, quality.Level);
            quality.DrawingDone();
            Raylib.EndDrawing();
            if (frames == 0)
            {
                LaunchClock.FirstFrame("drawn");
                _campaignServer?.Begin();
            }

            while (screenshots.TryTake(out var request))
            {
                renderer.SaveScreenshot(_engine, request.Path, request.Scale);
            }

            frames++;
        }

        quality.LogSummary();
    }

    private static bool OpenWindow()
    {
        // Opened hidden: it is sized to the screen it lands on before anyone sees it.
        const ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling on the window: the renderer multisamples off screen, so that it can stop when frames run late.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(WindowFit.Width, WindowFit.Height, "PoleRunner");
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(WindowFit.MinWidth, WindowFit.MinHeight);
        var monitor = Raylib.GetCurrentMonitor();
        var (screenWidth, screenHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (width, height) = WindowFit.FirstSize(screenWidth, screenHeight);
        if (width != WindowFit.Width || height != WindowFit.Height)
        {
            Raylib.SetWindowSize(width, height);
        }

        if (screenWidth > 0 && screenHeight > 0)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + ((screenWidth - width) / 2), (int)origin.Y + Math.Max(0, (screenHeight - height) / 2));
        }

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    private RunningGame? StartGame(HostDevices devices)
    {
        _control = devices.Control;
        try
        {
            if (_options.Scene == CommandLine.DemoScene)
            {
                devices.Register(_engine);
                DemoScene.Start(_engine);
                return new RunningGame(null);
            }

            _campaignServer = EmbeddedCampaignServer.Register(_engine, _options, devices.Data);
            return new RunningGame(GameBootstrap.Start(_engine, _options, devices));
        }
        catch (Exception e)
        {
            Log.Line($"The game could not start: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    private readonly record struct RunningGame(GameSession? Session)
    {
        public void Shutdown()
        {
            try
            {
                Session?.Dispose();
            }
            catch (Exception e)
            {
                Log.Line($"Error while the game shut down: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
