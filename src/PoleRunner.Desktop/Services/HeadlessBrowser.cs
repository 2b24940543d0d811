using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace PoleRunner.Desktop.Services;

/// <summary>A headless run (the bot, a test) opens no browser windows; it notes the address instead.</summary>
internal sealed class HeadlessBrowser : IBrowser
{
    /// <inheritdoc />
    public bool Open(string url)
    {
        Log.Line($"Web page not opened in headless mode: {url}");
        return false;
    }
}
