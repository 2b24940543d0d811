using System.Numerics;
using Raylib_cs;

namespace PoleRunner.Desktop.Rendering;

/// <summary>3D drawing with our own view and projection matrices, for the scene and for the light's depth map.</summary>
internal static class Mode3D
{
    /// <summary>The same steps as Raylib's BeginMode3D, with the given matrices; Raylib's EndMode3D undoes them.</summary>
    public static void Begin(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
    }
}
