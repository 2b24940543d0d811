using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;

namespace PoleRunner.Game.Tests.Content;

/// <summary>The real game (scene 0 from the shipped content) on a headless host with a temp data folder.</summary>
internal sealed class ContentGame : IDisposable
{
    public ContentGame(ulong seed = 1, bool autoplay = false, int? level = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "polerunner-content-" + Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost();
        Host.Engine.ErrorMode = ErrorMode.Throw;
        if (level is int l)
        {
            var prefs = new PreferenceStore(Folder);
            prefs.SetInt("Level", l);
            prefs.Save();
        }

        GameOverManager.WonLastGame = false;
        Devices = HostDevices.Headless(DataFolder.Resolve(Folder));
        Session = GameBootstrap.Start(Host.Engine, new GameOptions { Seed = seed, Autoplay = autoplay }, Devices);
    }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public HostDevices Devices { get; }

    public GameSession Session { get; }

    public IPreferences Prefs => Engine.GetService<IPreferences>();

    public void Dispose()
    {
        Session.Dispose();
        Devices.Dispose();
        GameOverManager.WonLastGame = false;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
