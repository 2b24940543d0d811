using PoleRunner.Platform.Audio;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace PoleRunner.Desktop.Hosting;

/// <summary>
/// Registers the device services every run has (data folder, preferences, random draws, HTTP, work
/// pool, analytics log, log file) and saves the preferences at the end of each frame and at quit.
/// </summary>
internal sealed class DeviceServices : IDisposable
{
    private readonly Engine _engine;
    private readonly List<IDisposable> _owned = [];
    private readonly List<ILogSink> _sinks = [];

    /// <summary>Registers the shared services on <paramref name="engine"/>.</summary>
    public DeviceServices(Engine engine, LaunchOptions options)
    {
        _engine = engine;
        AddSink(new ConsoleLogSink());
        DataFolder = DataFolder.Resolve(options.DataDir);
        try
        {
            var file = new FileLogSink(DataFolder.Path);
            AddSink(file);
            _owned.Add(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Log file in {DataFolder.Path} not opened: {e.Message}");
        }

        engine.SetService(DataFolder);
        engine.SetService<IPreferences>(new PreferenceStore(DataFolder.Path));
        engine.SetService(options.Seed is { } seed ? new GameRandom(seed) : new GameRandom());
        var http = new HttpService();
        _owned.Add(http);
        engine.SetService<IHttpService>(http);
        engine.SetService<IWorkPool>(new WorkPool());
        engine.SetService<IAnalyticsSink>(new AnalyticsLog(DataFolder.Path));
        engine.SetService<IApplicationControl>(new QuitFlag());
        engine.AddEndOfFrameHook(SaveChangedPreferences);
    }

    /// <summary>The persistent data folder in use.</summary>
    public DataFolder DataFolder { get; }

    /// <summary>Registers the services a headless run uses instead of a device's.</summary>
    public void UseHeadlessDevices()
    {
        _engine.SetService<IAudioOutput>(new SilentAudioOutput());
        _engine.SetService<IClipboard>(new InMemoryClipboard());
        _engine.SetService<IScreenshotService>(new Services.HeadlessScreenshots());
        _engine.SetService<IVibration>(new NoVibration());
        _engine.SetService<IBrowser>(new Services.HeadlessBrowser());
    }

    /// <summary>Starts a background write of the preferences if anything changed (the game's own store, if it registered one).</summary>
    public void SaveChangedPreferences() => _engine.TryGetService<IPreferences>()?.SaveIfChanged();

    // At quit the last change must be on disk before the process ends: write on this thread.
    private void SavePreferencesNow()
    {
        var prefs = _engine.TryGetService<IPreferences>();
        if (prefs is not { IsDirty: true })
        {
            return;
        }

        try
        {
            prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Preferences not saved: {e.Message}");
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        SavePreferencesNow();
        foreach (var sink in _sinks)
        {
            Log.RemoveSink(sink);
        }

        foreach (var owned in _owned)
        {
            owned.Dispose();
        }
    }

    private void AddSink(ILogSink sink)
    {
        Log.AddSink(sink);
        _sinks.Add(sink);
    }
}
