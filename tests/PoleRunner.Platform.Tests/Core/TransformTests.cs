/*
 * Checks the geometry and hierarchy rules of transforms, and the cameras and colliders that depend
 * on them. Objects are built in a fresh engine per test, placed through world or local properties,
 * and read back through the other kind, mostly with Near to allow for float rounding. The expected
 * values rest on shared conventions: angles in degrees, +Z forward, +Y up, +X right, and screen Y
 * growing downwards.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Platform.Tests.Core;

public sealed class TransformTests
{
    private readonly HeadlessHost _host = HostFactory.Strict();

    private Engine Engine => _host.Engine;

    /// <summary>
    /// Compares by distance, so the tolerance covers the three components together. A NaN in the
    /// actual value fails too, since a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The parent is moved, turned and scaled, so a conversion that forgets one of the three gives
    /// a wrong result. The child starts as a root, which leaves the reparenting to each test.
    /// </summary>
    private (Transform Parent, Transform Child) TurnedScaledParentWithChild()
    {
        var parent = Engine.Create("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = Engine.Create("child").Transform;
        child.Position = new Vector3(0, 1, 5);
        return (parent, child);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacementWhenAsked()
    {
        var (parent, child) = TurnedScaledParentWithChild();
        // To stay at world (0, 1, 5) the child's local values must change: the offset from the
        // parent is (-10, 1, 5), undoing the turn gives (-5, 1, -10), and halving for the scale
        // gives (-2.5, 0.5, -5).
        child.SetParent(parent);
        Near(new Vector3(0, 1, 5), child.Position);
        Near(Vector3.One, child.LossyScale);
        Near(Vector3.UnitZ, child.Forward);
        Assert.Equal(0, Engine.RootIndexOf(parent.Owner));
        Assert.Single(parent.Children);
    }

    [Fact]
    public void ReparentingWithoutKeepingPlacementKeepsTheLocalOne()
    {
        var (parent, child) = TurnedScaledParentWithChild();
        child.SetParent(parent, keepWorldPlacement: false);
        Assert.Equal(new Vector3(0, 1, 5), child.LocalPosition);
        // Turned +90 about y (+z goes to +x) and doubled: local (0, 1, 5) lands 10 units along +x.
        Near(new Vector3(20, 2, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void ReparentingUnderADescendantIsRefusedAndActiveStateFollowsTheParent()
    {
        var (parent, child) = TurnedScaledParentWithChild();
        child.SetParent(parent);
        // Accepting this would make each transform an ancestor of the other, and a walk up the
        // parents would not end.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        parent.Owner.SetActive(false);
        Assert.False(child.Owner.ActiveInHierarchy);
        // The child's own flag was never switched off; it was inactive only through its parent, so
        // leaving the parent makes it active again.
        child.SetParent(null);
        Assert.True(child.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void PlacingUnderAParentScaledToNothingGivesNoNaN()
    {
        var parent = Engine.Create("popping").Transform;
        parent.Position = new Vector3(1, 0, 0);
        parent.LocalScale = Vector3.Zero;
        var child = Engine.Create("child", parent.Owner).Transform;
        child.Position = new Vector3(3, 0, 0);
        // Undoing a scale of zero would divide by zero. The stored local position is the plain
        // offset instead, 3 - 1 = 2, as if the scale were one.
        Assert.Equal(new Vector3(2, 0, 0), child.LocalPosition);
        Assert.Equal(new Vector3(2, 0, 0), parent.InverseTransformPoint(new Vector3(3, 0, 0)));
        parent.LocalScale = Vector3.One;
        // The local value set while the scale was zero is still usable: with the scale back at one
        // the child lands at 1 + 2 = 3.
        Assert.Equal(new Vector3(3, 0, 0), child.Position);
    }

    /// <summary>
    /// The angles lie from 0 up to 360 and the x turns stay within 90 degrees of level (350 is
    /// -10), where the three angles can be recovered as given.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(350, 90, 15)]
    [InlineData(80, 120, 45)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var angles = MathUtil.ToEulerDegrees(MathUtil.Euler(x, y, z));
        var back = MathUtil.Euler(angles);
        // A quaternion and its negative describe the same rotation, so the dot product may be near
        // 1 or -1; hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(back, MathUtil.Euler(x, y, z))) > 0.99999f, $"{x},{y},{z} came back as {angles}");
        // Stricter than the line above, as the angles themselves must return: 350 has to come back
        // as 350 and not as -10.
        Near(new Vector3(x, y, z), angles, 0.05f);
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)] // a quarter turn about y takes forward to the right
    [InlineData(90, 0, 0, 0, -1, 0)] // a quarter turn about x tips forward down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerTurnsFollowTheEngineAxes(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = Engine.Create("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
        // The second case looks straight down, parallel to the up vector, which leaves the roll
        // undefined. The small Z offset avoids that, and the wider tolerance makes room for the
        // slight tilt it causes.
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, MathUtil.LookRotation(new Vector3(fx, fy, fz) + new Vector3(0, 0, 1e-4f), Vector3.UnitY)), 1e-2f);
    }

    [Fact]
    public void RotateTurnsAboutTheLocalAxis()
    {
        var t = Engine.Create("t").Transform;
        t.LocalEulerAngles = new Vector3(0, 90, 0);
        t.Rotate(Vector3.UnitX, 90);
        // After the quarter turn about y, forward is world +X. A turn about world X would leave it
        // there; only a turn about the object's own X tips it down.
        Near(new Vector3(0, -1, 0), t.Forward);
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(3, -2, 25)]
    [InlineData(-4, 6, 7)]
    public void CameraPointsRoundTripBetweenWorldAndScreen(float x, float y, float z)
    {
        var camera = Engine.Create("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1, 5, -10);
        camera.Transform.EulerAngles = new Vector3(20, 10, 0);
        var world = new Vector3(x, y, z);
        // The screen point's Z carries the depth along the view, and without it the way back to a
        // single world point would be impossible.
        var screen = camera.WorldToScreenPoint(world);
        Near(world, camera.ScreenToWorldPoint(screen));
    }

    [Fact]
    public void TheCameraSeesWhatIsAheadAtTheMiddleOfTheScreenWithYDown()
    {
        var camera = Engine.Create("camera").AddComponent<Camera>();
        Near(new Vector3(270, 480, 10), camera.WorldToScreenPoint(new Vector3(0, 0, 10)));
        var above = camera.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(above.X > 270 && above.Y < 480);
        Assert.Same(camera, Engine.MainCamera);
        var second = Engine.Create("second").AddComponent<Camera>();
        // An inactive camera cannot be the main one, so the role passes to the second. Once that
        // is destroyed, which takes a step, the first is still inactive and nothing is left to
        // return.
        camera.Owner.SetActive(false);
        Assert.Same(second, Engine.MainCamera);
        Engine.Destroy(second.Owner);
        _host.Step();
        Assert.Null(Engine.MainCamera);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryColliderOnAnObjectFollowsWhenAnAncestorMoves(int colliders)
    {
        var parent = Engine.Create("parent");
        var child = Engine.Create("child", parent);
        for (var i = 0; i < colliders; i++)
        {
            // Centres land at X 0, 3 and 6, far enough apart to be separate boxes, all within the
            // wide query box below.
            var x = i * 3f;
            child.AddComponent<BoxCollider>(c => c.Center = new Vector3(x, 0, 0));
        }

        var found = new List<Collider>();
        Engine.Physics.OverlapBox(new Bounds(new Vector3(3, 0, 0), new Vector3(20, 2, 2)), found);
        Assert.Equal(colliders, found.Count);

        parent.Transform.Position = new Vector3(0, 0, 50);
        // Emptied by hand so that hits from the first query cannot be taken for hits at the old
        // place after the move.
        found.Clear();
        Engine.Physics.OverlapBox(new Bounds(new Vector3(3, 0, 0), new Vector3(20, 2, 2)), found);
        Assert.Empty(found);
        Engine.Physics.OverlapBox(new Bounds(new Vector3(3, 0, 50), new Vector3(20, 2, 2)), found);
        Assert.Equal(colliders, found.Count);
    }
}
