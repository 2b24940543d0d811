using System.Numerics;
using PoleRunner.Platform.Rendering;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// The lighting shader in its forms (per draw and instanced; with shadows and without) with the Raylib
/// materials that carry them. Frames drawn without shadows use programs compiled without the shadow taps,
/// which a software GL would otherwise run for every pixel. Scene uniforms are set once a frame; surface
/// uniforms only when they change.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // The material map (and texture unit) that carries the light's depth map.
    private const int ShadowMapSlot = 1;

    private readonly bool _es2 = Rlgl.GetVersion() == GlVersion.OpenGlEs20;
    private Forms? _shadowed;
    private Forms? _plain;
    private Forms? _active;

    /// <summary>True when repeated meshes can be drawn in one instanced call.</summary>
    public bool SupportsInstancing => !_es2;

    // Each form is compiled for the GL version Raylib runs on when it is first drawn with.
    private Forms Active => _active ??= _shadowed ??= Compile(shadows: true);

    /// <summary>Sets light, ambient, fog and eye position for the frame (GL space); call after <see cref="SetShadow"/>.</summary>
    public void SetScene(RenderSettings render, Vector3 eyeGl)
    {
        Active.Single.SetScene(render, eyeGl);
        Active.Instanced?.SetScene(render, eyeGl);
    }

    /// <summary>Sets the light's depth map for the frame, or turns shadows off (a null map).</summary>
    public void SetShadow(Raylib_cs.Texture2D? depth, in Matrix4x4 lightViewProjection, float texel)
    {
        // GL ES 2 has one form, which draws no shadows.
        if (depth is null && !_es2)
        {
            _active = _plain ??= Compile(shadows: false);
            return;
        }

        _active = _shadowed ??= Compile(shadows: true);
        _active.Single.SetShadow(depth, lightViewProjection, texel);
        _active.Instanced?.SetShadow(depth, lightViewProjection, texel);
    }

    /// <summary>Draws one mesh placed by a Raylib-layout model matrix.</summary>
    public void Draw(in Raylib_cs.Mesh mesh, in SurfaceKey surface, Raylib_cs.Texture2D texture, in Matrix4x4 model)
    {
        var single = Active.Single;
        single.Prepare(surface, texture);
        Raylib.DrawMesh(mesh, single.Material, model);
    }

    /// <summary>Draws copies of one mesh, one per Raylib-layout model matrix.</summary>
    public void DrawInstanced(in Raylib_cs.Mesh mesh, in SurfaceKey surface, Raylib_cs.Texture2D texture, Matrix4x4* models, int count)
    {
        if (Active.Instanced is not { } instanced)
        {
            for (var i = 0; i < count; i++)
            {
                Draw(mesh, surface, texture, models[i]);
            }

            return;
        }

        instanced.Prepare(surface, texture);
        Raylib.DrawMeshInstanced(mesh, instanced.Material, models, count);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _shadowed?.Dispose();
        _plain?.Dispose();
        _shadowed = null;
        _plain = null;
        _active = null;
    }

    private Forms Compile(bool shadows)
    {
        if (_es2)
        {
            return new Forms(new Variant(Raylib.LoadShaderFromMemory(LitShaderSource.VertexEs2(), LitShaderSource.FragmentEs2()), false), null);
        }

        return new Forms(
            new Variant(Raylib.LoadShaderFromMemory(LitShaderSource.Vertex(false, shadows), LitShaderSource.Fragment(shadows)), false),
            new Variant(Raylib.LoadShaderFromMemory(LitShaderSource.Vertex(true, shadows), LitShaderSource.Fragment(shadows)), true));
    }

    private sealed class Forms(Variant single, Variant? instanced) : IDisposable
    {
        public Variant Single { get; } = single;

        public Variant? Instanced { get; } = instanced;

        public void Dispose()
        {
            Single.Dispose();
            Instanced?.Dispose();
        }
    }

    private sealed class Variant : IDisposable
    {
        private readonly int _lightDir;
        private readonly int _lightColor;
        private readonly int _ambient;
        private readonly int _viewPos;
        private readonly int _fogColor;
        private readonly int _fogRange;
        private readonly int _emission;
        private readonly int _unlit;
        private readonly int _lightVp;
        private readonly int _shadowOn;
        private readonly int _shadowTexel;
        private float _lastEmission = float.NaN;
        private float _lastUnlit = float.NaN;

        public Variant(Shader shader, bool instanced)
        {
            if (instanced)
            {
                // Raylib hands per-instance matrices to the attribute at the model matrix slot.
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            }

            _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
            _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            _ambient = Raylib.GetShaderLocation(shader, "ambientColor");
            _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
            _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(shader, "fogRange");
            _emission = Raylib.GetShaderLocation(shader, "emission");
            _unlit = Raylib.GetShaderLocation(shader, "unlit");
            _lightVp = Raylib.GetShaderLocation(shader, "lightVP");
            _shadowOn = Raylib.GetShaderLocation(shader, "shadowOn");
            _shadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");

            // Raylib binds material map i to texture unit i and names it through location MapDiffuse + i.
            shader.Locs[(int)ShaderLocationIndex.MapDiffuse + ShadowMapSlot] = Raylib.GetShaderLocation(shader, "shadowMap");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader;
        }

        public RlMaterial Material;

        public void SetScene(RenderSettings render, Vector3 eyeGl)
        {
            var shader = Material.Shader;
            var dir = render.LightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(render.LightDirection) : -Vector3.UnitY;
            Raylib.SetShaderValue(shader, _lightDir, GlSpace.Point(dir), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _lightColor, Rgb(render.LightColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _ambient, Rgb(render.AmbientColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _viewPos, eyeGl, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, _fogColor, Rgb(render.FogColor), ShaderUniformDataType.Vec3);
            var range = render.FogEnabled ? new Vector2(render.FogStart, render.FogEnd) : Vector2.Zero;
            Raylib.SetShaderValue(shader, _fogRange, range, ShaderUniformDataType.Vec2);
        }

        public void SetShadow(Raylib_cs.Texture2D? depth, in Matrix4x4 lightViewProjection, float texel)
        {
            var shader = Material.Shader;
            Material.Maps[ShadowMapSlot].Texture = depth ?? default;
            Raylib.SetShaderValue(shader, _shadowOn, depth is null ? 0f : 1f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, _shadowTexel, texel, ShaderUniformDataType.Float);
            Raylib.SetShaderValueMatrix(shader, _lightVp, lightViewProjection);
        }

        public void Prepare(in SurfaceKey surface, Raylib_cs.Texture2D texture)
        {
            Material.Maps[(int)MaterialMapIndex.Diffuse].Texture = texture;
            Material.Maps[(int)MaterialMapIndex.Diffuse].Color = RlColor.Of(surface.Color);
            var unlit = surface.Unlit ? 1f : 0f;
            if (unlit != _lastUnlit)
            {
                _lastUnlit = unlit;
                Raylib.SetShaderValue(Material.Shader, _unlit, unlit, ShaderUniformDataType.Float);
            }

            if (surface.Emission != _lastEmission)
            {
                _lastEmission = surface.Emission;
                Raylib.SetShaderValue(Material.Shader, _emission, surface.Emission, ShaderUniformDataType.Float);
            }
        }

        public void Dispose()
        {
            // The maps' texture is one of ours (cached elsewhere) or Raylib's default: keep it alive.
            Material.Maps[ShadowMapSlot].Texture = default;
            Material.Maps[(int)MaterialMapIndex.Diffuse].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.UnloadMaterial(Material);
        }

        private static Vector3 Rgb(PoleRunner.Platform.Rendering.Color c) => new(c.R, c.G, c.B);
    }
}
