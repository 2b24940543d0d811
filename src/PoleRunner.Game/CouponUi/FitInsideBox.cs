using System.Globalization;
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Rendering;

namespace Zendry.UI;

/// <summary>
/// Scales the first child of its object so that every mesh under the object fits a box: width and
/// height (<see cref="SizeXY"/>), width, height and depth (<see cref="SizeXYZ"/>), or the largest extent
/// to <see cref="Size"/> (neither). Only the meshes' stored bounds are read; no mesh data is copied.
/// </summary>
public sealed class FitInsideBox : Behaviour
{
    // The two boxed modes leave a margin so the model does not touch the box's edges.
    private const float Margin = 0.85f;

    public bool SizeXY;
    public bool SizeXYZ;
    public float Size;
    public float SizeY;
    public float SizeZ;
    public List<MeshRenderer> Meshes = [];

    /// <summary>
    /// Rescales the first child so the meshes fit; <paramref name="instanceid"/> names an object whose mesh is
    /// left out (0 leaves none out). With no mesh, or extents that give no finite positive factor, the scale
    /// is left as it was and one line is logged.
    /// </summary>
    public void FitIt(int instanceid)
    {
        var box = Owner;
        Log.Line("FitIt " + box.Name + ": " + Transform.ChildCount + " children");
        Meshes = box.GetComponentsInChildren<MeshRenderer>();
        var origin = Transform.Position;
        var measured = 0;
        var max = Vector3.Zero;
        var min = Vector3.Zero;
        foreach (var entry in Meshes)
        {
            if (entry is not { IsAlive: true, Mesh: { } mesh } || entry.Owner.Id == instanceid)
            {
                continue;
            }

            var placement = entry.Transform.LocalToWorld;
            var position = placement.Translation;
            placement.Translation = Vector3.Zero;
            var bounds = mesh.Bounds;
            var high = Vector3.Transform(bounds.Max, placement) + position - origin;
            var low = Vector3.Transform(bounds.Min, placement) + position - origin;
            if (measured++ == 0)
            {
                max = high;
                min = low;
            }
            else
            {
                max = Vector3.Max(max, high);
                min = Vector3.Min(min, low);
            }
        }

        if (measured == 0 || Transform.ChildCount == 0)
        {
            Log.Line("FitIt " + box.Name + ": nothing to fit, scale left as it was");
            return;
        }

        var ex = MathF.Abs(max.X - min.X);
        var ey = MathF.Abs(max.Y - min.Y);
        var ez = MathF.Abs(max.Z - min.Z);
        float f;
        if (SizeXYZ)
        {
            f = Margin * MathF.Min(Size / ex, MathF.Min(SizeY / ey, SizeZ / ez));
        }
        else if (SizeXY)
        {
            var rx = Size / ex;
            var ry = SizeY / ey;
            if (ry < rx)
            {
                f = Margin * ry;
                Log.Line("Scalin Y");
            }
            else
            {
                f = Margin * rx;
                Log.Line("scalin X");
            }
        }
        else
        {
            Log.Line(string.Create(CultureInfo.InvariantCulture, $"({ex}, {ey}, {ez})"));
            var m = MathF.Max(ex, MathF.Max(ey, ez));
            Log.Line(m.ToString(CultureInfo.InvariantCulture));
            f = Size / m;
        }

        if (!float.IsFinite(f) || f <= 0)
        {
            Log.Line(string.Create(CultureInfo.InvariantCulture, $"FitIt {box.Name}: extents ({ex}, {ey}, {ez}) give no scale, scale left as it was"));
            return;
        }

        var child = Transform.GetChild(0);
        child.LocalScale *= f;
    }
}
