/*
 * Checks GlSpace, which carries world positions, placements and cameras into GL's space, by
 * projecting points and reading where they land in normalised device coordinates. Project takes
 * world points, ProjectModel takes a mesh's local points, and both end in Apply and a division by
 * W. They share one static projection, while each test builds its own view. The frustum test uses
 * the same matrices but asks Frustum for the verdict.
 */
using System.Numerics;
using PoleRunner.Desktop.Rendering;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Desktop.Tests;

/// <summary>
/// The world is left-handed and GL right-handed: these pin down that what is to the right of and above
/// the camera in the world lands right and up on the screen, and that outward faces stay front faces.
/// </summary>
public sealed class GlSpaceTests
{
    /// <summary>
    /// A 60 degree field of view for a portrait window (540 by 960, aspect 0.5625), with the near
    /// plane at 0.1 and the far plane at 400.
    /// </summary>
    private static readonly Matrix4x4 Projection = GlSpace.Perspective(60f, 540f / 960f, 0.1f, 400f);

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(-1f, 0f, -1f, 0f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0f, -1f, 0f, -1f)]
    public void A_point_beside_the_line_of_sight_lands_on_that_side_of_the_screen(float x, float y, float screenX, float screenY)
    {
        var view = GlSpace.View(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);

        var ndc = Project(new Vector3(x, y, 10f), view);

        // Rounding to four places turns float noise around zero into an exact 0, so the sign
        // compares as -1, 0 or 1.
        Assert.Equal(MathF.Sign(screenX), MathF.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(MathF.Sign(screenY), MathF.Sign(MathF.Round(ndc.Y, 4)));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void A_turned_camera_sees_what_lies_ahead_of_it_in_the_middle()
    {
        var rotation = MathUtil.Euler(20f, 35f, 0f);
        var eye = new Vector3(3f, 6f, -8f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Forward and up come from the same rotation, so they stay at right angles, as a view
        // needs.
        var view = GlSpace.View(eye, forward, Vector3.Transform(Vector3.UnitY, rotation));
        var right = Vector3.Transform(Vector3.UnitX, rotation);

        var ahead = Project(eye + (forward * 12f), view);
        // One unit along the camera's own right, not the world's X axis, so the check holds for
        // the turned camera.
        var toTheRight = Project(eye + (forward * 12f) + right, view);

        Assert.Equal(0f, ahead.X, 3);
        Assert.Equal(0f, ahead.Y, 3);
        Assert.True(toTheRight.X > 0.05f);
    }

    [Fact]
    public void Behind_the_camera_and_past_the_far_plane_are_outside_the_view()
    {
        var view = GlSpace.View(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var frustum = Frustum.From(GlSpace.Then(view, Projection));

        Assert.True(frustum.Sees(GlSpace.Point(new Vector3(0, 0, 20)), 0.5f));
        Assert.False(frustum.Sees(GlSpace.Point(new Vector3(0, 0, -20)), 0.5f));
        Assert.False(frustum.Sees(GlSpace.Point(new Vector3(0, 0, 500)), 0.5f));
        // Sixty units sideways at depth 10 is about 80 degrees off the line of sight, far outside
        // the side planes.
        Assert.False(frustum.Sees(GlSpace.Point(new Vector3(60, 0, 10)), 0.5f));
        // The centre lies 0.6 behind the near plane (from -0.5 to 0.1), less than the radius of 1,
        // so part of the sphere still reaches into view.
        Assert.True(frustum.Sees(GlSpace.Point(new Vector3(0, 0, -0.5f)), 1f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cube_faces_toward_the_camera_wind_counter_clockwise_on_screen_once_uploaded_unless_placed_mirrored(bool mirrored)
    {
        // The upload swaps two corners of every triangle to undo the mirror into GL. A mirrored placement (a model's
        // root at scale -1, 1, 1) turns the winding over once more, so the renderer culls the other side for it.
        var cube = Primitives.Cube;
        // System.Numerics multiplies row vectors, so this scales first, then turns, then moves;
        // the negative X scale is the mirror.
        var world = Matrix4x4.CreateScale(mirrored ? -2f : 2f, 1f, 3f) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0, 30, 0)) * Matrix4x4.CreateTranslation(1, 0, 10);
        var model = GlSpace.Model(world);
        var view = GlSpace.View(new Vector3(0, 4, 0), Vector3.Normalize(new Vector3(0, -0.3f, 1)), Vector3.UnitY);
        var eye = new Vector3(0, 4, 0);
        var indices = cube.SubMeshes[0];
        var facing = 0;
        for (var i = 0; i < indices.Length; i += 3)
        {
            var a = cube.Positions[indices[i]];
            // Corners two and three are read in swapped order to imitate the upload.
            var b = cube.Positions[indices[i + 2]];
            var c = cube.Positions[indices[i + 1]];
            var centre = Vector3.Transform((a + b + c) / 3f, world);
            var normal = Vector3.TransformNormal(cube.Normals[indices[i]], world);
            // Only the sign matters, so the scaled normal needs no normalising.
            var towardCamera = Vector3.Dot(normal, eye - centre) > 0;
            var pa = ProjectModel(a, model, view);
            var pb = ProjectModel(b, model, view);
            var pc = ProjectModel(c, model, view);
            // Twice the triangle's area on screen; with Y pointing up, a positive value means
            // counter-clockwise.
            var signedArea = ((pb.X - pa.X) * (pc.Y - pa.Y)) - ((pc.X - pa.X) * (pb.Y - pa.Y));
            // For a mirrored cube a triangle facing the camera gives a negative area: false !=
            // true is true, which matches towardCamera.
            Assert.Equal(towardCamera, (signedArea > 0) != mirrored);
            facing += towardCamera ? 1 : 0;
        }

        // Guards against a loop that proves nothing: one to three faces of a cube can be seen at
        // once, at two triangles each.
        Assert.InRange(facing, 2, 6);
    }

    private static Vector3 Project(Vector3 world, Matrix4x4 view)
    {
        var clip = Apply(GlSpace.Then(view, Projection), GlSpace.Point(world));
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    /// <summary>
    /// The local point goes in unconverted because the matrix from GlSpace.Model already includes
    /// the change of space; Project has to call GlSpace.Point itself.
    /// </summary>
    private static Vector3 ProjectModel(Vector3 local, Matrix4x4 model, Matrix4x4 view)
    {
        var clip = Apply(GlSpace.Then(GlSpace.Then(model, view), Projection), local);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    // Raylib-layout matrices are column-vector maths: p' = M p.
    private static Vector4 Apply(Matrix4x4 m, Vector3 p) => new(
        (m.M11 * p.X) + (m.M12 * p.Y) + (m.M13 * p.Z) + m.M14,
        (m.M21 * p.X) + (m.M22 * p.Y) + (m.M23 * p.Z) + m.M24,
        (m.M31 * p.X) + (m.M32 * p.Y) + (m.M33 * p.Z) + m.M34,
        (m.M41 * p.X) + (m.M42 * p.Y) + (m.M43 * p.Z) + m.M44);
}
