using System.Runtime.InteropServices;

namespace PoleRunner.Desktop.Rendering;

/// <summary>Size limits of the graphics driver, read once the window's GL context is current.</summary>
internal static class GlLimits
{
    private const int MaxTextureSize = 0x0D33;
    private const int MaxViewportDims = 0x0D3A;
    private const int MaxRenderbufferSize = 0x84E8;

    // Every OpenGL 3.3 driver in use handles this; assumed when the limits cannot be read.
    private const int Assumed = 4096;

    /// <summary>The longest side an off-screen image can have and still be drawn whole.</summary>
    public static unsafe int LargestImageSide()
    {
        if (!TryLoadGl(out var gl) || !NativeLibrary.TryGetExport(gl, "glGetIntegerv", out var export))
        {
            return Assumed;
        }

        var get = (delegate* unmanaged<int, int*, void>)export;
        int texture = 0, renderbuffer = 0;
        var viewport = stackalloc int[2];
        get(MaxTextureSize, &texture);
        get(MaxRenderbufferSize, &renderbuffer);
        get(MaxViewportDims, viewport);
        var side = Math.Min(Math.Min(texture, renderbuffer), Math.Min(viewport[0], viewport[1]));
        return side > 0 ? side : Assumed;
    }

    private static bool TryLoadGl(out IntPtr gl) =>
        NativeLibrary.TryLoad(OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1", out gl);
}
