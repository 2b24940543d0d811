using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;
using Raylib_cs;
using Bounds = PoleRunner.Platform.Rendering.Bounds;
using MeshRenderer = PoleRunner.Platform.Rendering.MeshRenderer;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// The 3D views inside the UI: before a frame is drawn, each shown <see cref="ModelView"/> gets its
/// subject drawn into an image of the view's size in pixels; the UI pass then draws that image in the
/// view's place, so widgets after it in the draw order lie on top of it.
/// </summary>
internal sealed class ModelViewPass(SceneRenderer scene) : IDisposable
{
    private readonly Dictionary<ModelView, RenderTexture2D> _images = new(ReferenceEqualityComparer.Instance);
    private readonly List<ModelView> _gone = [];
    private readonly HashSet<ModelView> _drawn = new(ReferenceEqualityComparer.Instance);

    /// <summary>Draws every shown view's subject at <paramref name="scale"/> times the UI's size.</summary>
    public void Render(Engine engine, float scale)
    {
        _drawn.Clear();
        foreach (var widget in engine.Ui.DrawList)
        {
            if (widget is not ModelView { Subject: { } subject } view || widget.EffectiveAlpha <= 0.003f || !subject.Owner.ActiveInHierarchy)
            {
                continue;
            }

            var width = (int)MathF.Round(view.ScreenRect.Width * scale);
            var height = (int)MathF.Round(view.ScreenRect.Height * scale);
            if (width <= 0 || height <= 0)
            {
                continue;
            }

            var image = ImageFor(view, width, height);
            var target = Middle(subject.Owner) ?? subject.Position;
            var direction = view.ViewDirection.LengthSquared() > 1e-6f ? Vector3.Normalize(view.ViewDirection) : Vector3.UnitZ;
            var circling = Quaternion.Identity;
            if (view.Spin != 0)
            {
                var turn = (float)(engine.Time.RealTime * view.Spin % 1.0) * 2f * MathF.PI;
                circling = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
                direction = Vector3.Transform(direction, circling);
            }

            var eye = target - (direction * view.Distance);
            var up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            var matrix = GlSpace.View(eye, direction, up);
            var projection = GlSpace.Perspective(view.FieldOfView, width / (float)height, 0.05f, view.Distance * 4f);
            scene.DrawSubject(engine, subject.Owner, eye, matrix, projection, image, circling);
            _drawn.Add(view);
        }

        _gone.Clear();
        foreach (var view in _images.Keys)
        {
            if (!view.IsAlive)
            {
                _gone.Add(view);
            }
        }

        foreach (var view in _gone)
        {
            Raylib.UnloadRenderTexture(_images[view]);
            _images.Remove(view);
        }
    }

    /// <summary>The image drawn for a view this frame, if any.</summary>
    public bool TryGet(ModelView view, out Texture2D texture)
    {
        if (_drawn.Contains(view) && _images.TryGetValue(view, out var image))
        {
            texture = image.Texture;
            return true;
        }

        texture = default;
        return false;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var image in _images.Values)
        {
            Raylib.UnloadRenderTexture(image);
        }

        _images.Clear();
    }

    // The middle of the meshes' world bounds, so a model whose origin is at its foot is still centred.
    private static Vector3? Middle(SceneObject subject)
    {
        Bounds? all = null;
        foreach (var renderer in subject.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer is { Enabled: true, Mesh: not null })
            {
                var b = renderer.WorldBounds;
                all = all is { } a ? a.Encapsulate(b) : b;
            }
        }

        return all?.Center;
    }

    private RenderTexture2D ImageFor(ModelView view, int width, int height)
    {
        if (_images.TryGetValue(view, out var image))
        {
            if (image.Texture.Width == width && image.Texture.Height == height)
            {
                return image;
            }

            Raylib.UnloadRenderTexture(image);
        }

        image = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(image.Texture, TextureFilter.Bilinear);
        _images[view] = image;
        return image;
    }
}
