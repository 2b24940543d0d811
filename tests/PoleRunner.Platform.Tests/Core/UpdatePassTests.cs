using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Tests.Core;

/// <summary>The frame's update pass reads only behaviours with an every-frame call, but misses none of them.</summary>
public sealed class UpdatePassTests
{
    private static readonly List<string> Updates = [];

    private class Counting : Behaviour
    {
        protected override void OnUpdate() => Updates.Add(Owner.Name);
    }

    // Its every-frame call is the one of the class it comes from.
    private sealed class Inheriting : Counting
    {
    }

    private class Quiet : Behaviour
    {
    }

    // Overrides below a class that has none.
    private sealed class LateCounting : Quiet
    {
        protected override void OnUpdate() => Updates.Add(Owner.Name);
    }

    [Fact]
    public void EveryBehaviourWithAnUpdateOfItsOwnOrInheritedRunsEachFrameInCreationOrder()
    {
        var host = HostFactory.Strict();
        lock (Updates)
        {
            Updates.Clear();
            host.Engine.Create("late").AddComponent<LateCounting>();
            host.Engine.Create("quiet").AddComponent<Quiet>();
            host.Engine.Create("inheriting").AddComponent<Inheriting>();
            var gone = host.Engine.Create("gone");
            gone.AddComponent<Counting>();
            host.Step();
            host.Engine.Destroy(gone);
            host.Step();
            host.Step();

            Assert.Equal(["late", "inheriting", "gone", "late", "inheriting", "gone", "late", "inheriting"], Updates);
        }
    }
}
