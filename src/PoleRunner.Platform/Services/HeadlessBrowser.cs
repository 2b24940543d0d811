using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Services;

/// <summary>A headless run (the bot, a test) opens no browser windows; it notes the address instead.</summary>
public sealed class HeadlessBrowser : IBrowser
{
    /// <inheritdoc />
    public bool Open(string url)
    {
        Log.Line($"Web page not opened in headless mode: {url}");
        return false;
    }
}
