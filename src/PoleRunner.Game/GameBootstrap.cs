using PoleRunner.Game.Autoplay;
using PoleRunner.Game.Content;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace PoleRunner.Game;

/// <summary>
/// The game's start. The host hands the options it parsed and the devices it brought; the game adds its own
/// services and loads scene 0. The caller owns the returned session and disposes it at the end.
/// </summary>
public static class GameBootstrap
{
    /// <summary>The developer scenes <see cref="GameOptions.Scene"/> may name.</summary>
    public static IReadOnlyList<string> SceneNames => Content.Dev.DevScenes.Names;

    /// <summary>
    /// Starts the game on an engine with the host's options and devices; scene 0 is built from
    /// <paramref name="content"/>, the shipped content when null.
    /// </summary>
    public static GameSession Start(Engine engine, GameOptions options, HostDevices devices, SceneContent? content = null)
    {
        devices.Register(engine);
        engine.SetService(options);
        engine.SetService<IPreferences>(new PreferenceStore(devices.Data.Path));
        engine.SetService(options.Seed is { } seed ? new GameRandom(seed) : new GameRandom());
        engine.SetService<IAnalyticsSink>(new AnalyticsLog(devices.Data.Path));
        var session = new GameSession(engine, devices.Data);
        engine.AddEndOfFrameHook(session.SavePreferences);

        Content.Dev.DevScenes.Register(engine, options.Scene, content ?? SceneContent.Shipped);
        engine.Scenes.OldSceneDestroyed += LevelSingletons.ForgetDestroyed;
        engine.Scenes.CollectOldScene = true;
        SettleStartUpAfterFirstFrames(engine);
        if (options.Autoplay)
        {
            session.AutoPlayer = AutoPlayer.Attach(engine);
        }

        engine.Scenes.LoadNow(SceneZero.Index);
        return session;
    }

    // What start-up made (content, the parts of the first level kept for all levels, laid by its first frame)
    // lives for the whole run: full collections after the first frames move it into the oldest generation
    // (one collection moves a generation up by one), so the young collections at level changes do not carry
    // it up later into collections of the older generations. At the end of the second frame: the first one is
    // drawn without waiting for them, and the menu stands still then.
    private static void SettleStartUpAfterFirstFrames(Engine engine)
    {
        var frames = 0;
        engine.AddEndOfFrameHook(() =>
        {
            if (++frames == 2)
            {
                GC.Collect();
                GC.Collect();
            }
        });
    }
}

/// <summary>One started game: its engine, data folder and bot (when autoplaying). Disposing saves the preferences.</summary>
public sealed class GameSession : IDisposable
{
    private bool _disposed;

    internal GameSession(Engine engine, DataFolder folder)
    {
        Engine = engine;
        DataFolder = folder;
    }

    public Engine Engine { get; }

    public DataFolder DataFolder { get; }

    /// <summary>The bot, when the game was started with autoplay.</summary>
    public AutoPlayer? AutoPlayer { get; internal set; }

    /// <summary>Starts a background write of the preference store when it changed.</summary>
    public void SavePreferences()
    {
        if (!_disposed)
        {
            Engine.TryGetService<IPreferences>()?.SaveIfChanged();
        }
    }

    /// <summary>Writes the preference store on this thread when it changed, so nothing is lost at quit.</summary>
    public void SavePreferencesNow()
    {
        try
        {
            if (Engine.TryGetService<IPreferences>() is { IsDirty: true } prefs)
            {
                prefs.Save();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Preferences not saved: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        SavePreferencesNow();
        _disposed = true;
        AutoPlayer?.Detach();
    }
}
