using System.Diagnostics;
using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Desktop.Hosting;

/// <summary>Logs how long the process took from its start to its first frame (the launch bench waits for this line).</summary>
internal static class LaunchClock
{
    public static void FirstFrame(string how)
    {
        using var self = Process.GetCurrentProcess();
        var ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Log.Line($"First frame {how} {ms:0} ms after the process started");
    }
}
