/*
 * Checks what Engine.Instantiate makes of an object tree: references that stay inside the tree are
 * redirected to the copy, references that leave it are kept, and collections are rebuilt instead
 * of shared. BuildTemplate wires two Holder components to each other and to an outside object; the
 * tests adjust that template, copy it, and compare copy and original. The template sits under an
 * inactive object, so it stays dormant while a copy made at the top is active.
 */
using System.Numerics;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Platform.Tests.Core;

public sealed class TemplateTests
{
    private readonly HeadlessHost _host = HostFactory.Strict();

    private Engine Engine => _host.Engine;

    /// <summary>
    /// The fields cover the shapes of reference a copy has to handle: single component, transform
    /// and object, then list, array, dictionary value and set, plus collections of plain numbers.
    /// Clicks shows which instance a bound handler reached.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public Holder? Peer;
        public Transform? Spot;
        public SceneObject? Thing;
        public List<Transform> Spots = [];
        public SceneObject[] Things = [];
        public Dictionary<string, Holder> ByName = [];
        public HashSet<Holder> Set = [];
        public List<float> Weights = [];
        public int[] Numbers = [];
        public int Clicks;

        public void Clicked() => Clicks++;
    }

    /// <summary>A template root (active) under an inactive holder, with a child, referring in and out.</summary>
    private (SceneObject Template, Holder Root, Holder Child, SceneObject Outside) BuildTemplate()
    {
        var outside = Engine.Create("outside");
        var templates = Engine.Create("Templates");
        // Only the holder is switched off. The template's own flag stays on, so a copy placed
        // outside the holder is active at once without a SetActive call.
        templates.SetActive(false);
        var template = Engine.Create("patch", templates);
        var child = Engine.Create("child", template);
        var root = template.AddComponent<Holder>();
        var inner = child.AddComponent<Holder>();
        root.Peer = inner;
        root.Spot = child.Transform;
        root.Thing = outside;
        // Inside and outside targets are mixed in one list, so each element has to be judged by
        // itself: the first is swapped for its copy, the second stays.
        root.Spots = [child.Transform, outside.Transform];
        root.Things = [template, outside];
        root.ByName = new() { ["inner"] = inner };
        root.Set = [inner];
        root.Weights = [0.5f];
        root.Numbers = [1, 2];
        // Closes a cycle with root.Peer. The copied pair must point at each other, and neither may
        // point back to the template.
        inner.Peer = root;
        return (template, root, inner, outside);
    }

    [Fact]
    public void ACopyPointsIntoItselfKeepsOutsideReferencesAndSharesNoCollections()
    {
        var (template, root, inner, outside) = BuildTemplate();
        var copy = Engine.Instantiate(template);
        var copyRoot = copy.GetComponent<Holder>()!;
        var copyChild = copy.Transform.GetChild(0);
        var copyInner = copyChild.Owner.GetComponent<Holder>()!;

        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(copyInner, copyRoot.Peer);
        Assert.Same(copyRoot, copyInner.Peer);
        Assert.Same(copyChild, copyRoot.Spot);
        Assert.Same(outside, copyRoot.Thing);
        Assert.Equal([copyChild, outside.Transform], copyRoot.Spots);
        Assert.Equal([copy, outside], copyRoot.Things);
        Assert.Same(copyInner, copyRoot.ByName["inner"]);
        Assert.Same(copyInner, Assert.Single(copyRoot.Set));
        Assert.Equal([0.5f], copyRoot.Weights);
        // Equal content is not enough: with a shared instance, adding to the copy's collection
        // would change the template and its later copies too.
        Assert.NotSame(root.Set, copyRoot.Set);
        Assert.NotSame(root.Weights, copyRoot.Weights);
        Assert.NotSame(root.Spots, copyRoot.Spots);
        Assert.NotSame(root.Numbers, copyRoot.Numbers);
        Assert.NotSame(root.ByName, copyRoot.ByName);
        // Copying must leave the template untouched, so its references still lead to its own
        // child.
        Assert.Same(inner, root.Peer);
        Assert.Equal([template.Transform.GetChild(0), outside.Transform], root.Spots);
    }

    [Fact]
    public void ACopyOfAnInactiveTreeStaysInactiveUntilActivated()
    {
        var (template, _, _, _) = BuildTemplate();
        template.SetActive(false);
        // Away from the inactive holder, the template's own flag is all that keeps it off, so this
        // tests that the flag itself is copied.
        template.Transform.SetParent(null);
        var copy = Engine.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        var copyRoot = copy.GetComponent<Holder>()!;
        _host.Step();
        // FindFirst passes over inactive objects, and both template and copy are inactive here.
        // After the copy is activated it is the only candidate, so the same search must return it.
        Assert.Null(Engine.FindFirst<Holder>());
        copy.SetActive(true);
        Assert.Same(copyRoot, Engine.FindFirst<Holder>());
        Assert.Same(copy.Transform.GetChild(0).Owner.GetComponent<Holder>(), copyRoot.Peer);
    }

    [Fact]
    public void CopiesArePlacedAndTheirPartsWork()
    {
        var (template, _, _, _) = BuildTemplate();
        template.AddComponent<BoxCollider>();
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var parent = Engine.Create("track");
        parent.Transform.Position = new Vector3(0, 0, 100);

        // This overload keeps the template's local placement under the new parent: (1, 2, 3) below
        // a parent at Z 100 gives (1, 2, 103). The next one replaces the placement with the given
        // position and rotation.
        var local = Engine.Instantiate(template, parent.Transform);
        var placed = Engine.Instantiate(template, new Vector3(5, 0, 50), MathUtil.Euler(0, 90, 0));

        Assert.Equal(new Vector3(1, 2, 103), local.Transform.Position);
        Assert.Same(parent.Transform, local.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 50), placed.Transform.Position);
        Assert.Equal(90f, placed.Transform.EulerAngles.Y, 3);
        // The ray runs from Z 40 to Z 60 at X 5, so it can meet the copy placed at Z 50 but not
        // the one at Z 103. A hit shows that the copied collider is known to the physics at its
        // new place.
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 0, 40), Vector3.UnitZ, 20, out var hit));
        Assert.Same(placed, hit.Object);
    }

    [Fact]
    public void HandlersBoundToTheTemplateAreBoundToTheCopy()
    {
        var (template, root, _, _) = BuildTemplate();
        var canvas = Engine.Create("ui");
        canvas.AddComponent<Canvas>();
        var button = template.AddComponent<Button>();
        // The delegate's target is the template's Holder. Copying the delegate as it is would
        // count clicks on the template, so its target has to be redirected like any other
        // reference.
        button.OnClick = root.Clicked;
        var animator = template.AddComponent<Animator>();
        animator.AddState(Clips.Still("Idle"));
        // Here the Holder is reached through a lambda's captured variable, so the delegate's
        // direct target is a closure object and not a component.
        animator.StateEnded += _ => root.Clicked();

        var copy = Engine.Instantiate(template);
        copy.GetComponent<Button>()!.Click();
        copy.GetComponent<Animator>()!.SetBool("on", true);

        Assert.Equal(1, copy.GetComponent<Holder>()!.Clicks);
        Assert.Equal(0, root.Clicks);
        // The parameter was set on the copy, so the template's animator must not see it: the two
        // hold separate state.
        Assert.False(animator.GetBool("on"));
    }
}
