/*
 * Checks how FitInsideBox scales the model under a box so that its measured meshes fit the wanted
 * size. Model sets up a box with one child and a mesh of known extents, a test adds the component
 * with its sizes, and FitIt does the scaling. SizeXYZ and SizeXY choose the mode, and with neither
 * set the largest extent is fitted to Size. Results are read from the child's scale and, where a
 * message is expected, from the captured log.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Rendering;
using Zendry.UI;

namespace PoleRunner.Game.Tests.CouponUi;

public sealed class FitInsideBoxTests
{
    /// <summary>
    /// The factor is the smallest ratio of wanted size to extent, times 0.85 in the two flagged
    /// modes: 3 / 1 * 0.85 = 2.55 in the second case, where the depth of 5 is ignored. A null line
    /// means that the log is not checked.
    /// </summary>
    [Theory]
    // width, height and depth: the smallest ratio with the margin (ratios 2, 1, 1).
    [InlineData(true, false, 2f, 1f, 1f, 1f, 1f, 1f, 0.85f, null)]
    // width and height with equal ratios: the width's, with the margin.
    [InlineData(false, true, 3f, 3f, 0f, 1f, 1f, 5f, 2.55f, "scalin X")]
    // width and height, the height tighter.
    [InlineData(false, true, 4f, 1f, 0f, 1f, 1f, 1f, 0.85f, "Scalin Y")]
    // one size for the largest extent, no margin: twice the size halves, half the size doubles.
    [InlineData(false, false, 2f, 0f, 0f, 1f, 4f, 1f, 0.5f, null)]
    [InlineData(false, false, 2f, 0f, 0f, 0.5f, 1f, 0.25f, 2f, null)]
    // both flags: the three-sided fit wins.
    [InlineData(true, true, 2f, 1f, 1f, 1f, 1f, 1f, 0.85f, null)]
    public void Each_mode_scales_the_first_child_by_its_factor(bool xyz, bool xy, float size, float sizeY, float sizeZ, float ex, float ey, float ez, float factor, string? line)
    {
        var engine = new HeadlessHost().Engine;
        // The model starts at scale 1, so the scale read afterwards is the factor itself.
        var (box, model, _) = Model(engine, new Vector3(ex, ey, ez));
        var fit = box.AddComponent<FitInsideBox>(f =>
        {
            f.SizeXYZ = xyz;
            f.SizeXY = xy;
            f.Size = size;
            f.SizeY = sizeY;
            f.SizeZ = sizeZ;
        });
        // Capturing has to begin before FitIt runs, or its line would be missed.
        using var log = Log.Capture();

        fit.FitIt(0);

        Assert.Equal(factor, model.Transform.LocalScale.X, 4);
        Assert.Equal(factor, model.Transform.LocalScale.Y, 4);
        if (line is not null)
        {
            Assert.Contains(line, log.Lines);
        }
    }

    [Fact]
    public void Fitting_measures_every_mesh_below_in_world_placement_and_multiplies_the_scale_already_there()
    {
        var engine = new HeadlessHost().Engine;
        var (box, model, _) = Model(engine, Vector3.One);
        // Moves the box away from the origin, to show that only the extents count and not where
        // the meshes stand.
        box.Transform.Position = new Vector3(50, 0, 0);
        model.Transform.LocalScale = new Vector3(2, 2, 2);
        var second = engine.Create("Second", model);
        second.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        second.AddComponent<MeshRenderer>(r => r.Mesh = Primitives.Cube);
        var fit = box.AddComponent<FitInsideBox>(f => f.Size = 2f);

        // Two unit cubes stacked 1.5 apart, scaled by 2: 2 wide and 5 high.
        fit.FitIt(0);

        // The cubes reach from -0.5 to 2 in the model's own units, 2.5 high and 5 when doubled.
        // The factor 2 / 5 = 0.4 multiplies the existing scale of 2 and gives 0.8.
        Assert.Equal(2f * (2f / 5f), model.Transform.LocalScale.X, 4);
        Assert.Equal(2, fit.Meshes.Count);
    }

    [Fact]
    public void Fitting_reads_the_stored_bounds_and_leaves_the_mesh_itself_untouched()
    {
        var engine = new HeadlessHost().Engine;
        var (box, model, mesh) = Model(engine, new Vector3(1, 2, 1));
        var positions = mesh.Positions;
        var version = mesh.Version;

        // The largest extent is 2 and the wanted size 1, so a real scaling by half takes place,
        // and it must go into the transform only.
        box.AddComponent<FitInsideBox>(f => f.Size = 1f).FitIt(0);

        Assert.Same(mesh, model.GetComponent<MeshRenderer>()!.Mesh);
        // The same array and an unchanged version show that the vertices were neither replaced nor
        // marked as edited.
        Assert.Same(positions, mesh.Positions);
        Assert.Equal(version, mesh.Version);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_mesh_or_zero_extents_the_scale_stays_and_one_line_says_why(bool withMesh)
    {
        var engine = new HeadlessHost().Engine;
        var box = engine.Create("Box");
        var model = engine.Create("Model", box);
        model.Transform.LocalScale = new Vector3(3, 3, 3);
        if (withMesh)
        {
            // A mesh that is a single point has zero extents, and dividing the wanted size by them
            // would give no usable factor.
            var flat = new Mesh("Point") { Positions = [Vector3.Zero], Bounds = new Bounds(Vector3.Zero, Vector3.Zero) };
            model.AddComponent<MeshRenderer>(r => r.Mesh = flat);
        }

        var fit = box.AddComponent<FitInsideBox>(f => f.Size = 1f);
        using var log = Log.Capture();

        fit.FitIt(0);

        // The starting scale of 3 differs from the default 1, so a reset would be noticed as well
        // as a wrong factor.
        Assert.Equal(new Vector3(3, 3, 3), model.Transform.LocalScale);
        Assert.Single(log.Lines, l => l.Contains("scale left as it was", StringComparison.Ordinal));
    }

    // A box object whose first child carries one mesh with the given extents, centred on the box.
    private static (SceneObject Box, SceneObject Model, Mesh Mesh) Model(Engine engine, Vector3 extents)
    {
        // The extents are full widths: (1, 2, 1) gives corners at (-0.5, -1, -0.5) and (0.5, 1,
        // 0.5), and the bounds are set to match because fitting reads those.
        var box = engine.Create("Box");
        var model = engine.Create("Model", box);
        var mesh = new Mesh("Block") { Positions = [-extents / 2, extents / 2], Bounds = new Bounds(Vector3.Zero, extents) };
        model.AddComponent<MeshRenderer>(r => r.Mesh = mesh);
        return (box, model, mesh);
    }
}
