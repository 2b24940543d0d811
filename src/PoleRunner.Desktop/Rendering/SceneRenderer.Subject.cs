using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using Raylib_cs;

namespace PoleRunner.Desktop.Rendering;

/// <summary>The drawing of one object's meshes into an image of its own, for 3D views inside the UI.</summary>
internal sealed partial class SceneRenderer
{
    private readonly RenderSettings _subjectLight = new() { FogEnabled = false };

    /// <summary>
    /// Draws the meshes under <paramref name="subject"/> into <paramref name="target"/>, cleared to clear,
    /// seen from <paramref name="eye"/> through the given matrices; lit like the scene, without fog or
    /// shadows. Call it outside any other drawing into an image. <paramref name="lightTurn"/> turns the scene's
    /// light with a circling view camera, so the side in view stays the lit one.
    /// </summary>
    public void DrawSubject(Engine engine, SceneObject subject, Vector3 eye, in Matrix4x4 view, in Matrix4x4 projection, RenderTexture2D target, Quaternion lightTurn)
    {
        ClearCollected();
        _eye = eye;
        _frustum = Frustum.From(GlSpace.Then(view, projection));
        _castShadows = false;

        // Close up and alone: always the full meshes, never fogged away.
        _pixelsPerUnit = 1e6f;
        _fogCull = float.PositiveInfinity;
        Visit(subject);
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));

        _subjectLight.LightDirection = Vector3.Transform(engine.Render.LightDirection, lightTurn);
        _subjectLight.LightColor = engine.Render.LightColor;
        _subjectLight.AmbientColor = engine.Render.AmbientColor;
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Mode3D.Begin(view, projection);
        _shader.SetScene(_subjectLight, GlSpace.Point(eye));
        _shader.SetShadow(null, Matrix4x4.Identity, 0f);
        DrawOpaque();
        DrawTransparent();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }
}
