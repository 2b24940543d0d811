/*
 * Turns the engine's object tree into one frame on the GPU. Draw sets the view state (eye,
 * frustum, shadow focus, fog limit), then Collect walks the tree and sorts what it finds into
 * batches and lists, judging visibility, detail and fog by that state. The shadow map is drawn
 * next from the batches, and after it the target is bound and the opaque, transparent and effect
 * passes read the same lists. DrawSubject refills those lists and that state for a single object,
 * so nothing collected outlives the next collection.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// Draws the scene from the main camera: opaque meshes grouped by mesh and look (one instanced call per
/// group), then transparent meshes back to front, then trails, particles and 3D text.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// Both count frames. Something last used on frame L goes at the first multiple of 300 that is
    /// at least L + 601: last used on 299 it is dropped on 900, last used on 300 it stays until
    /// 1200.
    /// </summary>
    private const int SweepEvery = 300;
    private const int KeepUnused = 600;

    // Below this on-screen radius (pixels) a detailed mesh is drawn from its coarse copy.
    private const float LodPixels = 45f;

    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures;
    private readonly LitShader _shader = new();
    private readonly EffectsDrawer _effects;
    private readonly ShadowMap _shadowMap = new();
    private readonly MeshLod _lods = new();
    /// <summary>
    /// Batches are kept between frames so that their grown matrix arrays are used again; Sweep
    /// drops the ones long idle.
    /// </summary>
    private readonly Dictionary<BatchKey, Batch> _batches = [];
    private readonly List<Batch> _used = [];
    private readonly List<BatchKey> _staleBatches = [];
    private readonly List<TransparentDraw> _transparent = [];
    private readonly List<ParticleEffect> _particles = [];
    private readonly List<TrailRenderer> _trails = [];
    private readonly List<TextMesh3D> _texts = [];
    /// <summary>
    /// Advanced by Draw alone, and stamped on batches, meshes, copies and textures as their time of
    /// last use.
    /// </summary>
    private long _frame;
    /// <summary>
    /// From here to _fogCull: the view that Visit and AddMesh test against. It must be complete
    /// before anything is visited.
    /// </summary>
    private Frustum _frustum;
    private Vector3 _eye;
    private Vector3 _shadowFocus;
    private bool _castShadows;
    private float _pixelsPerUnit;
    private float _fogCull;
    /// <summary>
    /// Mirrors the cull side set on the GL, so FaceWinding can skip changes that change nothing.
    /// Code that sets the side by itself must put back-face culling on again, as ShadowMap.Render
    /// does.
    /// </summary>
    private bool _cullingFront;

    /// <summary>Creates the renderer; the window (GL context) must be open.</summary>
    public SceneRenderer(TextureCache textures, FontSet fonts)
    {
        _textures = textures;
        _effects = new EffectsDrawer(fonts);
    }

    /// <summary>Figures of the last frame drawn.</summary>
    public RenderStats Stats { get; private set; }

    /// <summary>Whether the light casts shadows (on unless the GL cannot make a depth map).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>
    /// Draws the light's depth map, then binds <paramref name="target"/> (the window when null), clears
    /// it to the camera's background and draws the scene into it. An off-screen target stays bound.
    /// </summary>
    public void Draw(Engine engine, int width, int height, RenderTexture2D? target = null)
    {
        _frame++;
        var camera = engine.MainCamera;
        // Also keeps a zero height out of the aspect ratio below. On this path Stats keeps its
        // earlier figures and no sweep runs.
        if (camera is null || width <= 0 || height <= 0)
        {
            Bind(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            return;
        }

        var t = camera.Transform;
        _eye = t.Position + camera.ShakeOffset;
        var view = GlSpace.View(_eye, t.Forward, t.Up);
        var fieldOfView = camera.VerticalFieldOfView(width / (float)height);
        var projection = GlSpace.Perspective(fieldOfView, width / (float)height, camera.Near, camera.Far);
        _frustum = Frustum.From(GlSpace.Then(view, projection));

        // The map reaches 26 units each way from its centre, so 22 ahead spends most of it in
        // front: with a level camera and overhead light, from about 4 units behind the eye to 48
        // ahead.
        _shadowFocus = _eye + (t.Forward * 22f);
        _castShadows = Shadows && _shadowMap.Ready;
        // Pixels that one unit covers at distance one. The angle is in degrees, so PI / 360 gives
        // half of it in radians: 1080 pixels high at 60 degrees is 540 / 0.577, about 935.
        _pixelsPerUnit = height * 0.5f / MathF.Tan(fieldOfView * MathF.PI / 360f);
        _fogCull = FogCullDistance(engine.Render, camera.BackgroundColor);
        Collect(engine);
        // Has to come before Bind: the depth map is an off-screen image too, and ending its
        // texture mode would unbind the target.
        DrawShadowMap(engine.Render.LightDirection, _shadowFocus);
        Bind(target);
        Raylib.ClearBackground(RlColor.Of(camera.BackgroundColor.WithAlpha(1f)));
        Mode3D.Begin(view, projection);
        _shader.SetScene(engine.Render, GlSpace.Point(_eye));
        // Opaque meshes go first, so that their depth is in place to hide the see-through surfaces
        // behind them.
        var stats = DrawOpaque() with { MeshUploads = _meshes.Uploads, TextureUploads = _textures.Uploads };
        stats = stats with { Transparent = DrawTransparent() };

        var effectsView = new EffectsDrawer.View(_eye, t.Right, t.Up, engine.Render);
        // Flushes what Raylib has queued before the state changes, since queued geometry is drawn
        // with the state in force at the flush. The flush after the effects does the same before
        // the state is put back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Effects leave no depth behind, so one cannot cut holes in another drawn after it.
        Rlgl.DisableDepthMask();
        _effects.DrawTrails(_trails, effectsView, _textures, _frame);
        _effects.DrawParticles(_particles, effectsView, _textures, _frame);
        _effects.DrawTexts(_texts, effectsView);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Stats = stats;

        if (_frame % SweepEvery == 0)
        {
            Sweep();
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        // The texture cache was handed in by the creator and is not disposed here.
        _shadowMap.Dispose();
        _effects.Dispose();
        _shader.Dispose();
        _meshes.Dispose();
    }

    private static void Bind(RenderTexture2D? target)
    {
        // Nothing in this class ends the texture mode begun here, so a caller that passes a target
        // must end it, on the path without a camera too.
        if (target is { } texture)
        {
            Raylib.BeginTextureMode(texture);
        }
    }

    private void DrawShadowMap(Vector3 lightDirection, Vector3 focus)
    {
        if (!_castShadows || _used.Count == 0)
        {
            // Takes the previous map away from the shader, so a frame without shadows is not lit
            // with an old one.
            _shader.SetShadow(null, Matrix4x4.Identity, 0f);
            return;
        }

        var (view, projection) = ShadowMap.LightMatrices(lightDirection, focus);
        _shadowMap.Render(view, projection, map =>
        {
            foreach (var batch in _used)
            {
                // One copy gains nothing from instancing and takes the plain path, as do all
                // copies when the GL has no instancing. A batch with no casters matches neither
                // branch.
                if (batch.CasterCount == 1 || (batch.CasterCount > 1 && !_shader.SupportsInstancing))
                {
                    for (var i = 0; i < batch.CasterCount; i++)
                    {
                        map.Draw(batch.Mesh, batch.Casters[i]);
                    }
                }
                else if (batch.CasterCount > 1)
                {
                    // Pinned, so that the garbage collector cannot move the array while native
                    // code reads it.
                    fixed (Matrix4x4* models = batch.Casters)
                    {
                        map.DrawInstanced(batch.Mesh, models, batch.CasterCount);
                    }
                }
            }
        });
        // The same two matrices the map was drawn with, joined, let the lit pass find a point's
        // place in the map.
        _shader.SetShadow(_shadowMap.Depth, GlSpace.Then(view, projection), ShadowMap.Texel);
    }

    // Empties what the last collection gathered; the batches stay, for the next frame to fill again.
    private void ClearCollected()
    {
        foreach (var batch in _used)
        {
            batch.Count = 0;
            batch.CasterCount = 0;
        }

        _used.Clear();
        _transparent.Clear();
        _particles.Clear();
        _trails.Clear();
        _texts.Clear();
    }

    private void Collect(Engine engine)
    {
        ClearCollected();
        var roots = engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i]);
        }

        // Farthest first, so that nearer see-through surfaces blend over farther ones.
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
    }

    private void Visit(SceneObject obj)
    {
        // An inactive object ends the walk here, so its children are not looked at.
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer { Enabled: true, Mesh: not null } renderer when renderer.IsAlive:
                    AddMesh(renderer);
                    break;
                case ParticleEffect { AliveCount: > 0 } particles:
                    _particles.Add(particles);
                    break;
                // A trail needs two points to have a length to draw.
                case TrailRenderer trail when trail.Points.Count > 1:
                    _trails.Add(trail);
                    break;
                case TextMesh3D { Enabled: true } text when text.Text.Length > 0 && !BeyondFog(text):
                    _texts.Add(text);
                    break;
                case Canvas:
                    // Leaves the whole object, children included, out of the 3D pass. Components
                    // listed before the canvas have already been added.
                    return;
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].Owner);
        }
    }

    private void AddMesh(MeshRenderer renderer)
    {
        // Tests the mesh as a sphere, then files each part as transparent, as a visible instance,
        // as a shadow caster, or as both of the last two.
        var mesh = renderer.Mesh!;
        var world = renderer.Transform.LocalToWorld;
        var bounds = mesh.Bounds;
        var centre = Vector3.Transform(bounds.Center, world);
        // The rows of the matrix are the object's axes in the world, so the longest is the largest
        // scale. Extents of (1, 2, 2) have length 3; with axis scales 1, 2 and 1 the radius is 6.
        var scale = MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        var radius = bounds.Extents.Length() * scale;

        // A mesh without bounds (never computed) is always drawn rather than wrongly skipped.
        var hasBounds = bounds.Size != Vector3.Zero;
        var distance = Vector3.Distance(centre, _eye);
        var visible = !hasBounds || _frustum.Sees(GlSpace.Point(centre), radius);
        // Tested apart from visibility, because a mesh out of view can still throw its shadow into
        // it. Reach is 39, past the map square's corners at about 36.8; a mesh of radius 2 casts
        // up to 41 from the focus.
        var casts = _castShadows && hasBounds && Vector3.Distance(centre, _shadowFocus) < ShadowMap.Reach + radius;
        if (!visible && !casts)
        {
            return;
        }

        // Far and small on screen: the coarse copy looks the same and costs a fraction.
        var far = hasBounds && radius * _pixelsPerUnit < LodPixels * MathF.Max(distance, 1e-3f);
        // With 935 pixels per unit, a radius of 1 falls under 45 pixels past about 20.8 units.
        // When there is no coarse copy the full mesh is used. The choice holds for the shadow too,
        // as both passes share the batch.
        var source = far ? _lods.For(mesh, _frame) ?? mesh : mesh;
        var entry = _meshes.Get(source, _frame);
        var model = GlSpace.Model(world);

        // A mirrored placement (an odd number of negative scales) turns the triangles' winding over.
        var mirrored = world.GetDeterminant() < 0f;
        var materials = renderer.SharedMaterials;
        // Measured to the sphere's near side: with fog ending at 80, a mesh of radius 5 counts as
        // hidden once its centre is past 85.
        var beyondFog = distance - radius > _fogCull;
        for (var part = 0; part < entry.Parts.Length; part++)
        {
            if (!entry.Parts[part].Drawable)
            {
                continue;
            }

            // When there are fewer materials than parts, the last serves the rest: two materials
            // over four parts give 0, 1, 1, 1. Without any, SurfaceKey.Of gives lit white.
            var material = materials.Count == 0 ? null : materials[Math.Min(part, materials.Count - 1)];
            var surface = SurfaceKey.Of(material);

            // Wholly in fog of the sky's colour: drawn, it would not show (unlit surfaces take no fog).
            if (beyondFog && !surface.Unlit)
            {
                continue;
            }

            // See-through parts need back-to-front order, which batches cannot keep, so they are
            // listed one by one. They leave the loop here even when out of view, and so cast no
            // shadow.
            if (material is { Transparent: true } || surface.Color.A < 0.999f)
            {
                if (visible)
                {
                    _transparent.Add(new TransparentDraw(Vector3.DistanceSquared(centre, _eye), entry.Parts[part].Mesh, surface, model, mirrored));
                }

                continue;
            }

            // Compared by value, so equal looks from different materials share a batch. Mirrored
            // is part of the key because one instanced call can cull only one side.
            var key = new BatchKey(entry, part, surface, mirrored);
            if (!_batches.TryGetValue(key, out var batch))
            {
                batch = new Batch(entry.Parts[part].Mesh, surface, mirrored);
                _batches[key] = batch;
            }

            if (batch.LastUsed != _frame)
            {
                batch.LastUsed = _frame;
                _used.Add(batch);
            }

            if (visible)
            {
                batch.Add(model);
            }

            if (casts)
            {
                batch.AddCaster(model);
            }
        }
    }

    // The distance past which lit surfaces are pure fog, when the fog is the sky's colour (else never).
    // Text takes the fog as meshes do: wholly in fog of the sky's colour, drawn, it would not show.
    private bool BeyondFog(TextMesh3D text)
    {
        var world = text.Transform.LocalToWorld;
        var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length());
        // Allows one character size for each character: 10 characters of 0.5 at scale 2 reach 10
        // units, so with fog ending at 80 the text is dropped past 90.
        var reach = text.CharacterSize * text.Text.Length * scale;
        return Vector3.Distance(text.Transform.Position, _eye) - reach > _fogCull;
    }

    private static float FogCullDistance(RenderSettings render, PoleRunner.Platform.Rendering.Color sky)
    {
        var fog = render.FogColor;
        // The three channel differences are added up: 0.005 in each makes 0.015 and counts as the
        // same colour, 0.01 in each makes 0.03 and does not. Infinity then makes both fog tests
        // false at any finite distance.
        var same = MathF.Abs(fog.R - sky.R) + MathF.Abs(fog.G - sky.G) + MathF.Abs(fog.B - sky.B) < 0.02f;
        return render.FogEnabled && render.FogEnd > render.FogStart && same ? render.FogEnd : float.PositiveInfinity;
    }

    private RenderStats DrawOpaque()
    {
        var calls = 0;
        var instances = 0;
        foreach (var batch in _used)
        {
            // A batch may hold only casters that are themselves out of view.
            if (batch.Count == 0)
            {
                continue;
            }

            var texture = _textures.Get(batch.Surface.Texture, _frame);
            instances += batch.Count;
            calls++;
            FaceWinding(batch.Mirrored);
            if (batch.Count == 1 || !_shader.SupportsInstancing)
            {
                for (var i = 0; i < batch.Count; i++)
                {
                    _shader.Draw(batch.Mesh, batch.Surface, texture, batch.Models[i]);
                }

                // One call is already counted: five copies drawn singly make 1 + 4, while an
                // instanced batch stays at 1.
                calls += batch.Count - 1;
            }
            else
            {
                fixed (Matrix4x4* models = batch.Models)
                {
                    _shader.DrawInstanced(batch.Mesh, batch.Surface, texture, models, batch.Count);
                }
            }
        }

        // Back to normal culling, which the passes that follow and the next shadow map start from.
        FaceWinding(false);
        return new RenderStats(calls, instances, 0);
    }

    private int DrawTransparent()
    {
        if (_transparent.Count == 0)
        {
            return 0;
        }

        // Depth is not written here, so a see-through surface cannot hide one drawn later; the
        // order comes from the sort made after collecting.
        Rlgl.DisableDepthMask();
        foreach (var draw in _transparent)
        {
            FaceWinding(draw.Mirrored);
            _shader.Draw(draw.Mesh, draw.Surface, _textures.Get(draw.Surface.Texture, _frame), draw.Model);
        }

        FaceWinding(false);

        Rlgl.EnableDepthMask();
        return _transparent.Count;
    }

    private void Sweep()
    {
        // One limit serves the batches and the three caches.
        var olderThan = _frame - KeepUnused;
        _staleBatches.Clear();
        foreach (var (key, batch) in _batches)
        {
            if (batch.LastUsed < olderThan)
            {
                _staleBatches.Add(key);
            }
        }

        foreach (var key in _staleBatches)
        {
            _batches.Remove(key);
        }

        _lods.Sweep(olderThan);
        _meshes.Sweep(olderThan);
        _textures.Sweep(olderThan);
    }

    // Mirrored draws keep the faces that point at the camera by culling the other side.
    private void FaceWinding(bool mirrored)
    {
        if (mirrored != _cullingFront)
        {
            // Queued geometry must be drawn with the old side before it changes. In rlgl 0 culls
            // front faces and 1 back faces.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(mirrored ? 0 : 1);
            _cullingFront = mirrored;
        }
    }

    private readonly record struct BatchKey(MeshCache.Entry Entry, int Part, SurfaceKey Surface, bool Mirrored);

    /// <summary>
    /// Distance holds the squared distance, which sorts the same and saves a square root.
    /// </summary>
    private readonly record struct TransparentDraw(float Distance, RlMesh Mesh, SurfaceKey Surface, Matrix4x4 Model, bool Mirrored);

    /// <summary>
    /// The copies of one mesh part with one look, with separate matrix lists for the view and for
    /// the shadow map. Only the first Count or CasterCount entries are current; those after them
    /// are left from earlier use.
    /// </summary>
    private sealed class Batch(RlMesh mesh, SurfaceKey surface, bool mirrored)
    {
        public RlMesh Mesh { get; } = mesh;

        public SurfaceKey Surface { get; } = surface;

        public bool Mirrored { get; } = mirrored;

        private Matrix4x4[] _models = new Matrix4x4[16];
        private Matrix4x4[] _casters = new Matrix4x4[16];

        public Matrix4x4[] Models => _models;

        public Matrix4x4[] Casters => _casters;

        public int Count { get; set; }

        public int CasterCount { get; set; }

        /// <summary>
        /// Starts below every frame number, frame 0 included, so that a new batch is taken as not
        /// yet used.
        /// </summary>
        public long LastUsed { get; set; } = -1;

        public void Add(in Matrix4x4 model) => Count = Append(ref _models, Count, model);

        public void AddCaster(in Matrix4x4 model) => CasterCount = Append(ref _casters, CasterCount, model);

        /// <summary>
        /// Takes the array by reference because growing replaces it: the 17th matrix moves the list
        /// into an array of 32. An array read from Models or Casters before an add may therefore be
        /// out of date.
        /// </summary>
        private static int Append(ref Matrix4x4[] array, int count, in Matrix4x4 model)
        {
            if (count == array.Length)
            {
                Array.Resize(ref array, array.Length * 2);
            }

            array[count] = model;
            return count + 1;
        }
    }
}

/// <summary>
/// Figures of one drawn frame: draw calls for opaque meshes, meshes drawn, see-through meshes drawn, and
/// the uploads of meshes and textures since the start.
/// </summary>
internal readonly record struct RenderStats(int DrawCalls, int Instances, int Transparent, long MeshUploads = 0, long TextureUploads = 0);
