using System.Runtime.InteropServices;

namespace PoleRunner.Desktop.Rendering;

/// <summary>Waits until the GPU has drawn what was sent, so a frame's drawing can be timed apart from the wait for its turn.</summary>
internal static class GpuWait
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>Sends the pending drawing and waits for it; false when that cannot be done here.</summary>
    public static bool Finish()
    {
        if (_unavailable)
        {
            return false;
        }

        try
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            glFinish();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }

    [DllImport("libGL.so.1")]
    private static extern void glFinish();
}
