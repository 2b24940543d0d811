using PoleRunner.Platform.Audio;
using PoleRunner.Platform.Services;

namespace PoleRunner.Platform.Core;

/// <summary>
/// What a host brings to the game: its data folder (made and locked by the host) and its devices. The game
/// registers them on the engine as they are and adds its own services beside them. Disposing releases the
/// devices this set owns (the HTTP connections); the host's window and sound device stay the host's.
/// </summary>
public sealed record HostDevices : IDisposable
{
    /// <summary>The persistent data folder.</summary>
    public required DataFolder Data { get; init; }

    /// <summary>Sound output.</summary>
    public required IAudioOutput Audio { get; init; }

    /// <summary>The system clipboard.</summary>
    public required IClipboard Clipboard { get; init; }

    /// <summary>Frame captures.</summary>
    public required IScreenshotService Screenshots { get; init; }

    /// <summary>Haptic feedback.</summary>
    public required IVibration Vibration { get; init; }

    /// <summary>Opens web pages.</summary>
    public required IBrowser Browser { get; init; }

    /// <summary>Web requests.</summary>
    public required IHttpService Http { get; init; }

    /// <summary>Background work.</summary>
    public required IWorkPool Work { get; init; }

    /// <summary>The quit request the host polls every frame.</summary>
    public required IApplicationControl Control { get; init; }

    /// <summary>The devices of a run without a window: silent, in-memory, nothing drawn, no browser.</summary>
    public static HostDevices Headless(DataFolder data) => new()
    {
        Data = data,
        Audio = new SilentAudioOutput(),
        Clipboard = new InMemoryClipboard(),
        Screenshots = new HeadlessScreenshots(),
        Vibration = new NoVibration(),
        Browser = new HeadlessBrowser(),
        Http = new HttpService(),
        Work = new WorkPool(),
        Control = new QuitFlag(),
    };

    /// <summary>Registers every device on <paramref name="engine"/>.</summary>
    public void Register(Engine engine)
    {
        engine.SetService(Data);
        engine.SetService(Audio);
        engine.SetService(Clipboard);
        engine.SetService(Screenshots);
        engine.SetService(Vibration);
        engine.SetService(Browser);
        engine.SetService(Http);
        engine.SetService(Work);
        engine.SetService(Control);
    }

    /// <inheritdoc />
    public void Dispose() => (Http as IDisposable)?.Dispose();
}
