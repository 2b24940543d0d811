using PoleRunner.Game.Content;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;
using PoleRunner.Tests.Shared;

namespace PoleRunner.Game.Tests.Content;

/// <summary>
/// The real game on a headless host with a temp data folder: started as the desktop starts it, scene 0 built
/// by the game's own builders, from the shipped content or a small <see cref="SceneContent"/> of the test's.
/// </summary>
internal sealed class ContentGame : IDisposable
{
    public ContentGame(ulong seed = 1, bool autoplay = false, int? level = null, Action<IPreferences>? stored = null, SceneContent? content = null, string? scene = null, Func<HostDevices, HostDevices>? devices = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "polerunner-content-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost();
        Host.Engine.ErrorMode = ErrorMode.Throw;
        if (level is not null || stored is not null)
        {
            var prefs = new PreferenceStore(Folder);
            if (level is int l)
            {
                prefs.SetInt("Level", l);
            }

            stored?.Invoke(prefs);
            prefs.Save();
        }

        ProcessFlags.Reset();
        var headless = HostDevices.Headless(DataFolder.Resolve(Folder));
        Devices = devices?.Invoke(headless) ?? headless;
        Session = GameBootstrap.Start(Host.Engine, new GameOptions { Seed = seed, Autoplay = autoplay, Scene = scene }, Devices, content);
    }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public HostDevices Devices { get; }

    public GameSession Session { get; }

    public IPreferences Prefs => Engine.GetService<IPreferences>();

    /// <summary>Finds a widget of a type on the named object anywhere in the scene.</summary>
    public T Widget<T>(string name)
        where T : Widget =>
        Engine.FindByName(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on \"{name}\"");

    /// <summary>
    /// Clicks the shown button on the object of that name or on its child (a switch row holds its switch).
    /// Several screens have a "Close"; only the one on screen can be clicked, as for a player.
    /// </summary>
    public void Click(string name)
    {
        var button = Engine.FindAll<Button>().FirstOrDefault(b => b.Owner.Name == name || b.Transform.Parent?.Owner.Name == name)
            ?? throw new InvalidOperationException($"No button on a shown object \"{name}\"");
        Host.Click(button);
    }

    public void Dispose()
    {
        Session.Dispose();
        Devices.Dispose();
        ProcessFlags.Reset();
        Engine.Time.TimeScale = 1f;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
