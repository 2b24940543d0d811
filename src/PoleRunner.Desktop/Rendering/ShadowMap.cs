using System.Numerics;
using PoleRunner.Platform.Diagnostics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// The directional light's depth map over a square region ahead of the camera, drawn from opaque meshes
/// each frame. The region is snapped to whole map texels so that shadow edges stay still while the
/// camera runs forward.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private const int Size = 1024;
    private const float HalfWidth = 26f;
    private const float LightDistance = 70f;
    private const float DepthRange = 140f;
    private readonly RenderTexture2D _target;
    private readonly Shader _single;
    private readonly Shader _instanced;
    private RlMaterial _singleMaterial;
    private RlMaterial _instancedMaterial;

    /// <summary>Creates the depth target and its shaders; <see cref="Ready"/> is false when the GL cannot.</summary>
    public ShadowMap()
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = depth != 0 && Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();

        // Only the depth texture is attached; the colour size still tells Raylib the viewport.
        _target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Raylib_cs.Texture2D { Id = 0, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Raylib_cs.Texture2D { Id = depth, Width = Size, Height = Size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        if (!Ready)
        {
            Log.Line("Shadows off: no depth map could be made on this GL");
        }

        _single = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex(false, shadows: false), LitShaderSource.DepthOnlyFragment());
        _instanced = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex(true, shadows: false), LitShaderSource.DepthOnlyFragment());
        _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_instanced, "instanceTransform");
        _singleMaterial = Raylib.LoadMaterialDefault();
        _singleMaterial.Shader = _single;
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = _instanced;
    }

    /// <summary>Distance from the map's centre within which meshes cast into it.</summary>
    public static float Reach => HalfWidth * 1.5f;

    /// <summary>True when the depth map works.</summary>
    public bool Ready { get; }

    /// <summary>The depth texture.</summary>
    public Raylib_cs.Texture2D Depth => _target.Depth;

    /// <summary>Size of one map texel in the map's 0..1 coordinates.</summary>
    public static float Texel => 1f / Size;

    /// <summary>The light's view and projection (Raylib layout) for a region centred on <paramref name="focus"/> (world).</summary>
    public static (Matrix4x4 View, Matrix4x4 Projection) LightMatrices(Vector3 lightDirection, Vector3 focus)
    {
        var dir = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var view = GlSpace.View(focus - (dir * LightDistance), dir, up);
        var projection = new Matrix4x4(
            1f / HalfWidth, 0, 0, 0,
            0, 1f / HalfWidth, 0, 0,
            0, 0, -2f / DepthRange, -1f,
            0, 0, 0, 1);

        // Move the map by less than a texel so that the world's origin sits on a texel corner.
        var viewProjection = GlSpace.Then(view, projection);
        var origin = new Vector2(viewProjection.M14, viewProjection.M24);
        var texels = Size * 0.5f;
        var snapped = new Vector2(MathF.Round(origin.X * texels), MathF.Round(origin.Y * texels)) / texels;
        projection.M14 += snapped.X - origin.X;
        projection.M24 += snapped.Y - origin.Y;
        return (view, projection);
    }

    /// <summary>Draws the casters into the depth map; <paramref name="drawCasters"/> issues the draws.</summary>
    public void Render(in Matrix4x4 view, in Matrix4x4 projection, Action<ShadowMap> drawCasters)
    {
        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        Mode3D.Begin(view, projection);

        // Back faces into the map: lit faces then never shadow themselves.
        Rlgl.SetCullFace(0);
        drawCasters(this);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws one caster.</summary>
    public void Draw(in RlMesh mesh, in Matrix4x4 model) => Raylib.DrawMesh(mesh, _singleMaterial, model);

    /// <summary>Draws copies of one caster.</summary>
    public void DrawInstanced(in RlMesh mesh, Matrix4x4* models, int count) => Raylib.DrawMeshInstanced(mesh, _instancedMaterial, models, count);

    /// <inheritdoc />
    public void Dispose()
    {
        Raylib.UnloadMaterial(_singleMaterial);
        Raylib.UnloadMaterial(_instancedMaterial);
        Rlgl.UnloadTexture(_target.Depth.Id);
        Rlgl.UnloadFramebuffer(_target.Id);
    }
}
