/*
 * Drives one counting behaviour through a named change to its object, its parent or itself, then
 * checks that its cached active state and its real updates agree. Every row shares the same setup
 * and the same closing checks; only the switch differs. The copy cases point the checked variable
 * at the copy, so the closing checks then judge the copy and not the source object.
 */
using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Tests.Core;

/// <summary>
/// A behaviour keeps its owner's active state at hand for the update pass; every way an object's state
/// changes (itself, a parent, a new parent, a copy, destruction) must reach it.
/// </summary>
public sealed class ActiveAndEnabledTests
{
    private sealed class Counting : Behaviour
    {
        public int Updates;

        protected override void OnUpdate() => Updates++;
    }

    [Theory]
    [InlineData("untouched", true)]
    [InlineData("hidden", false)]
    [InlineData("hidden and shown again", true)]
    [InlineData("parent hidden", false)]
    [InlineData("parent hidden and shown again", true)]
    [InlineData("moved under a hidden parent", false)]
    [InlineData("moved out from under a hidden parent", true)]
    [InlineData("copied under a hidden parent", false)]
    [InlineData("copied from a hidden template", false)]
    [InlineData("copied from a hidden template and shown", true)]
    [InlineData("disabled", false)]
    [InlineData("destroyed", false)]
    public void A_behaviour_runs_exactly_while_enabled_on_an_object_active_in_the_hierarchy(string change, bool runs)
    {
        var host = HostFactory.Strict();
        var engine = host.Engine;
        var hiddenParent = engine.Create("hidden parent");
        hiddenParent.SetActive(false);
        var parent = engine.Create("parent");
        var obj = engine.Create("object", parent);
        var behaviour = obj.AddComponent<Counting>();
        // One frame runs before the change, so the behaviour is already started and being updated
        // when its state is altered.
        host.Step();

        switch (change)
        {
            case "hidden":
                obj.SetActive(false);
                break;
            case "hidden and shown again":
                obj.SetActive(false);
                // The frame in between lets the update pass run with the object hidden, so showing
                // it again has to bring it back into a pass that had left it out.
                host.Step();
                obj.SetActive(true);
                break;
            case "parent hidden":
                parent.SetActive(false);
                break;
            case "parent hidden and shown again":
                parent.SetActive(false);
                host.Step();
                parent.SetActive(true);
                break;
            case "moved under a hidden parent":
                obj.Transform.SetParent(hiddenParent.Transform);
                break;
            case "moved out from under a hidden parent":
                obj.Transform.SetParent(hiddenParent.Transform);
                host.Step();
                // A null parent makes the object a root again, so only its own active flag counts.
                obj.Transform.SetParent(null);
                break;
            case "copied under a hidden parent":
                behaviour = engine.Instantiate(obj, hiddenParent.Transform).GetComponent<Counting>()!;
                break;
            case "copied from a hidden template":
                obj.SetActive(false);
                behaviour = engine.Instantiate(obj).GetComponent<Counting>()!;
                break;
            case "copied from a hidden template and shown":
                obj.SetActive(false);
                behaviour = engine.Instantiate(obj).GetComponent<Counting>()!;
                host.Step();
                // The copy takes over the template's inactive flag and has to be shown itself; the
                // template stays hidden.
                behaviour.Owner.SetActive(true);
                break;
            case "disabled":
                behaviour.Enabled = false;
                break;
            case "destroyed":
                engine.Destroy(obj);
                // Destruction takes effect at the end of a frame, so without this step the object
                // would still be alive and updating below.
                host.Step();
                break;
        }

        // Updates made before or during the change are left out of the count by measuring from
        // here.
        var before = behaviour.Updates;
        host.Step();
        host.Step();

        Assert.Equal(runs, behaviour.IsActiveAndEnabled);
        // IsAlive stands before Owner, so for the destroyed case the expression stops without
        // asking the owner for its state.
        Assert.Equal(behaviour.Enabled && behaviour.IsAlive && behaviour.Owner.ActiveInHierarchy, behaviour.IsActiveAndEnabled);
        Assert.Equal(runs ? 2 : 0, behaviour.Updates - before);
    }
}
