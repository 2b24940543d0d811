using System.Runtime.InteropServices;
using PoleRunner.Platform.Diagnostics;
using Raylib_cs;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// An off-screen frame with four samples a pixel, drawn into like a render texture and then resolved into
/// the window. The window itself has no multisampling, so that the multisampling can be turned off from
/// one frame to the next (a window's samples are fixed when it is made). Raylib makes no multisampled
/// frames, so this one is made with OpenGL directly; where that fails the frame is drawn without.
/// </summary>
internal sealed class MultisampleTarget : IDisposable
{
    private const int Samples = 4;
    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Renderbuffer = 0x8D41;
    private const uint ColorAttachment0 = 0x8CE0;
    private const uint DepthStencilAttachment = 0x821A;
    private const uint Rgba8 = 0x8058;
    private const uint Depth24Stencil8 = 0x88F0;
    private const uint FramebufferComplete = 0x8CD5;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;
    private const string Gl = "libGL.so.1";

    private uint _framebuffer;
    private uint _color;
    private uint _depth;
    private int _width;
    private int _height;
    private bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>A target of <paramref name="width"/> x <paramref name="height"/> (made or remade as needed), or null when multisampling cannot be had.</summary>
    public RenderTexture2D? Fit(int width, int height)
    {
        if (_unavailable || width <= 0 || height <= 0)
        {
            return null;
        }

        if (_framebuffer == 0 || width != _width || height != _height)
        {
            Release();
            try
            {
                Make(width, height);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
            {
                Release();
                _unavailable = true;
                Log.Line($"Multisampling is not available ({e.Message}); frames are drawn without");
                return null;
            }
        }

        // Raylib binds the id and sizes its view from the texture's size; nothing samples this texture.
        return new RenderTexture2D
        {
            Id = _framebuffer,
            Texture = new Raylib_cs.Texture2D { Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Raylib_cs.Texture2D { Width = width, Height = height },
        };
    }

    /// <summary>Copies the drawn frame into the window, each pixel the blend of its samples.</summary>
    public void ResolveIntoWindow()
    {
        Rlgl.DrawRenderBatchActive();
        glBindFramebuffer(ReadFramebuffer, _framebuffer);
        glBindFramebuffer(DrawFramebuffer, 0);
        glBlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit, Nearest);
        glBindFramebuffer(Framebuffer, 0);
    }

    /// <inheritdoc />
    public void Dispose() => Release();

    private void Make(int width, int height)
    {
        glGenFramebuffers(1, out _framebuffer);
        glGenRenderbuffers(1, out _color);
        glGenRenderbuffers(1, out _depth);
        glBindRenderbuffer(Renderbuffer, _color);
        glRenderbufferStorageMultisample(Renderbuffer, Samples, Rgba8, width, height);
        glBindRenderbuffer(Renderbuffer, _depth);
        glRenderbufferStorageMultisample(Renderbuffer, Samples, Depth24Stencil8, width, height);
        glBindRenderbuffer(Renderbuffer, 0);
        glBindFramebuffer(Framebuffer, _framebuffer);
        glFramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, _color);
        glFramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, _depth);
        var status = glCheckFramebufferStatus(Framebuffer);
        glBindFramebuffer(Framebuffer, 0);
        if (status != FramebufferComplete)
        {
            throw new InvalidOperationException($"the multisampled frame is incomplete (status 0x{status:X})");
        }

        _width = width;
        _height = height;
    }

    private void Release()
    {
        if (_framebuffer != 0)
        {
            glDeleteFramebuffers(1, ref _framebuffer);
        }

        if (_color != 0)
        {
            glDeleteRenderbuffers(1, ref _color);
        }

        if (_depth != 0)
        {
            glDeleteRenderbuffers(1, ref _depth);
        }

        _framebuffer = _color = _depth = 0;
    }

    [DllImport(Gl)]
    private static extern void glGenFramebuffers(int n, out uint framebuffer);

    [DllImport(Gl)]
    private static extern void glDeleteFramebuffers(int n, ref uint framebuffer);

    [DllImport(Gl)]
    private static extern void glBindFramebuffer(uint target, uint framebuffer);

    [DllImport(Gl)]
    private static extern void glGenRenderbuffers(int n, out uint renderbuffer);

    [DllImport(Gl)]
    private static extern void glDeleteRenderbuffers(int n, ref uint renderbuffer);

    [DllImport(Gl)]
    private static extern void glBindRenderbuffer(uint target, uint renderbuffer);

    [DllImport(Gl)]
    private static extern void glRenderbufferStorageMultisample(uint target, int samples, uint format, int width, int height);

    [DllImport(Gl)]
    private static extern void glFramebufferRenderbuffer(uint target, uint attachment, uint renderbufferTarget, uint renderbuffer);

    [DllImport(Gl)]
    private static extern uint glCheckFramebufferStatus(uint target);

    [DllImport(Gl)]
    private static extern void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);
}
