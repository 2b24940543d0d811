using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Services;

/// <summary>
/// Opens http and https pages with the system's opener (xdg-open, open, explorer.exe), started
/// directly without a shell and with the address as one argument, so no address can run a command.
/// Any other address is refused with a log line.
/// </summary>
public sealed class WebPageOpener : IBrowser
{
    private readonly Action<ProcessStartInfo> _startProcess;

    /// <summary>Opens pages by starting the system's opener.</summary>
    public WebPageOpener()
        : this(StartAndForget)
    {
    }

    /// <summary>Hands the prepared start to <paramref name="startProcess"/> (tests record it instead of launching).</summary>
    public WebPageOpener(Action<ProcessStartInfo> startProcess) =>
        _startProcess = startProcess ?? throw new ArgumentNullException(nameof(startProcess));

    /// <inheritdoc />
    public bool Open(string url)
    {
        var uri = AcceptedAddress(url);
        if (uri is null)
        {
            Log.Line($"Web page not opened: \"{url}\" is not an absolute http or https address");
            return false;
        }

        try
        {
            _startProcess(StartInfoFor(uri, CurrentPlatform()));
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Line($"Web page {uri.AbsoluteUri} could not be opened: {e.Message}");
            return false;
        }
    }

    /// <summary>The address as a parsed absolute http or https URI, or null when it is anything else.</summary>
    internal static Uri? AcceptedAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return null;
        }

        var webScheme = uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;
        return webScheme && uri.Host.Length > 0 ? uri : null;
    }

    /// <summary>The opener to start on <paramref name="platform"/>, the escaped address its only argument.</summary>
    internal static ProcessStartInfo StartInfoFor(Uri uri, OSPlatform platform)
    {
        var program = platform == OSPlatform.Windows ? "explorer.exe"
            : platform == OSPlatform.OSX ? "open"
            : "xdg-open";
        var info = new ProcessStartInfo(program) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    private static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;

    private static void StartAndForget(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
    }
}
