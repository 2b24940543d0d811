/*
 * Checks the coarse copies MeshLod makes of detailed meshes: Simplify builds one directly, while
 * an instance's For hands out a cached copy until the mesh is marked as changed.
 */
using System.Numerics;
using PoleRunner.Desktop.Rendering;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Desktop.Tests;

public sealed class MeshLodTests
{
    [Fact]
    public void A_far_sphere_keeps_its_shape_and_winding_with_a_fraction_of_the_triangles()
    {
        var sphere = Primitives.Sphere;

        var coarse = MeshLod.Simplify(sphere, 5);

        Assert.NotNull(coarse);
        // The lower bound catches a sphere that has collapsed, the upper one a copy too detailed
        // to save much.
        Assert.InRange(coarse.TriangleCount, 20, sphere.TriangleCount / 3);
        Assert.Equal(sphere.SubMeshes.Count, coarse.SubMeshes.Count);
        foreach (var p in coarse.Positions)
        {
            // Points may sink somewhat inside the sphere but hardly rise above its radius.
            Assert.InRange(p.Length(), 0.3f, 0.51f);
        }

        // Every kept triangle still faces outward: the rule the renderer's upload relies on.
        var indices = coarse.SubMeshes[0];
        for (var i = 0; i < indices.Length; i += 3)
        {
            var a = coarse.Positions[indices[i]];
            var b = coarse.Positions[indices[i + 1]];
            var c = coarse.Positions[indices[i + 2]];
            // The sphere is centred on the origin, so a triangle's centre also points outward; a
            // positive dot product means its winding normal does too.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f) > 0, $"triangle {i / 3} turned inward");
        }
    }

    [Fact]
    public void Simple_meshes_get_no_coarse_copy_and_a_changed_mesh_gets_a_new_one()
    {
        var lods = new MeshLod();
        // A separate Mesh, so that MarkChanged below does not touch the shared primitive.
        var sphere = new Mesh("Ball") { Positions = Primitives.Sphere.Positions, Normals = Primitives.Sphere.Normals, Uvs = Primitives.Sphere.Uvs };
        sphere.SubMeshes.Add(Primitives.Sphere.SubMeshes[0]);
        sphere.RecalculateBounds();

        Assert.Null(lods.For(Primitives.Cube, 1));
        var first = lods.For(sphere, 1);
        Assert.Same(first, lods.For(sphere, 2));
        sphere.MarkChanged();
        var second = lods.For(sphere, 3);

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }
}
