using PoleRunner.Game.Autoplay;
using PoleRunner.Game.Content;
using PoleRunner.Platform.Audio;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace PoleRunner.Game;

/// <summary>
/// The game's composition root. <see cref="Start(Engine, GameOptions)"/> registers the device services the
/// host has not registered (data folder, preference store saved at the end of every changed frame and at
/// shutdown, seeded random draws, analytics log, diagnostic log file and console, no-op vibration, silent
/// audio, in-memory clipboard, browser, quit flag), registers scene 0 and loads it, and starts the bot
/// when asked. The desktop host calls <see cref="Start(Engine, string[])"/> with its command line.
/// </summary>
public static class GameBootstrap
{
    private static GameSession? _session;

    /// <summary>Starts the game from a command line (--data-dir DIR, --seed N, --autoplay).</summary>
    public static void Start(Engine engine, string[] args) => Start(engine, GameOptions.Parse(args));

    /// <summary>Starts the game on an engine; returns the session (its bot, its data folder).</summary>
    public static GameSession Start(Engine engine, GameOptions options)
    {
        _session?.Dispose();
        var session = new GameSession(engine);
        _session = session;
        RegisterDevices(engine, options, session);
        if (options.Seed is { } seed)
        {
            engine.GetService<GameRandom>().Reseed(seed);
        }

        if (options.Scene == "finish")
        {
            // Only the first load opens at the finish; the next level is a plain one.
            var first = true;
            engine.Scenes.Register(SceneZero.Index, e =>
            {
                SceneZero.Build(e);
                if (first)
                {
                    first = false;
                    e.Create("DevStart").AddComponent<Content.Behaviours.DevStart>();
                }
            });
        }
        else if (options.Scene is { } couponScreen && Content.CouponUi.CouponScreens.Names.Contains(couponScreen))
        {
            Content.CouponUi.CouponScreens.Register(engine, couponScreen);
        }
        else if (options.Scene is { } screen && Content.Settings.DevScreens.Names.Contains(screen))
        {
            Content.Settings.DevScreens.Register(engine, screen);
        }
        else
        {
            SceneZero.Register(engine);
        }
        if (options.Autoplay)
        {
            session.AutoPlayer = AutoPlayer.Attach(engine);
        }

        engine.Scenes.LoadNow(SceneZero.Index);
        return session;
    }

    /// <summary>Saves the preferences and closes the log file of the running session.</summary>
    public static void Shutdown(Engine engine)
    {
        if (_session is { } session && session.Engine == engine)
        {
            session.Dispose();
            _session = null;
        }
    }

    private static void RegisterDevices(Engine engine, GameOptions options, GameSession session)
    {
        // A host that brought its own store brought its own devices and log sinks too.
        var hostDevices = engine.TryGetService<IPreferences>() is not null;
        var folder = engine.TryGetService<DataFolder>() ?? DataFolder.Resolve(options.DataDir);
        session.DataFolder = folder;
        engine.SetService(folder);
        if (!hostDevices)
        {
            if (options.LogToConsole)
            {
                session.AddSink(new ConsoleLogSink());
            }

            try
            {
                session.AddSink(new FileLogSink(folder.Path));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Line($"Log file in {folder.Path} not opened: {e.Message}");
            }

            var prefs = new PreferenceStore(folder.Path);
            engine.SetService<IPreferences>(prefs);
            engine.AddEndOfFrameHook(() => session.SavePreferences());
        }

        if (engine.TryGetService<GameRandom>() is null)
        {
            engine.SetService(options.Seed is { } s ? new GameRandom(s) : new GameRandom());
        }

        SetDefault<IAnalyticsSink>(engine, () => new AnalyticsLog(folder.Path));
        SetDefault<IVibration>(engine, () => new NoVibration());
        SetDefault<IAudioOutput>(engine, () => new SilentAudioOutput());
        SetDefault<IClipboard>(engine, () => new InMemoryClipboard());
        SetDefault<IBrowser>(engine, () => new WebPageOpener());
        SetDefault<IApplicationControl>(engine, () => new QuitFlag());
    }

    private static void SetDefault<T>(Engine engine, Func<T> make)
        where T : class
    {
        if (engine.TryGetService<T>() is null)
        {
            engine.SetService(make());
        }
    }
}

/// <summary>One started game: its engine, data folder, bot (when autoplaying) and the log sinks it opened.</summary>
public sealed class GameSession : IDisposable
{
    private readonly List<ILogSink> _sinks = [];

    internal GameSession(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    public DataFolder DataFolder { get; internal set; } = null!;

    /// <summary>The bot, when the game was started with autoplay.</summary>
    public AutoPlayer? AutoPlayer { get; internal set; }

    /// <summary>Writes the preference store when it changed.</summary>
    public void SavePreferences()
    {
        try
        {
            Engine.TryGetService<IPreferences>()?.SaveIfChanged();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Preferences not saved: {e.Message}");
        }
    }

    public void Dispose()
    {
        SavePreferences();
        AutoPlayer?.Detach();
        foreach (var sink in _sinks)
        {
            Log.RemoveSink(sink);
            (sink as IDisposable)?.Dispose();
        }

        _sinks.Clear();
    }

    internal void AddSink(ILogSink sink)
    {
        Log.AddSink(sink);
        _sinks.Add(sink);
    }
}
