using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>Builds a world's scenery when its root first becomes active (a behaviour on an inactive object is created then).</summary>
internal sealed class SceneryOnFirstShow : Behaviour
{
    public Action? Fill;

    protected override void OnCreate()
    {
        var fill = Fill;
        Fill = null;
        fill?.Invoke();
    }
}
