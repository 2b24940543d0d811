using System.Runtime.CompilerServices;
using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Tests.Content;

/// <summary>
/// A level change frees the old level while it is young: once the old scene is destroyed, before the next
/// level is built, nothing of it may stay reachable (single-instance statics, the bot's lists, kept parts).
/// </summary>
public sealed class LevelChangeReleaseTests
{
    [Fact]
    public void Nothing_of_a_played_level_is_reachable_when_the_next_one_is_built()
    {
        using var game = new ContentGame(autoplay: true);
        var watched = PlayAndWatchTheLevel(game);
        var alive = new List<string>();
        game.Engine.Scenes.OldSceneDestroyed += () =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            alive.AddRange(watched.Where(w => w.Reference.IsAlive).Select(w => w.Name).Distinct().Take(10));
        };

        game.Engine.Scenes.Load(0);
        game.Host.Step(2);

        Assert.Empty(alive);
        Assert.True(GameManager.Instance.IsAlive);
        Assert.True(UIManager.Instance.IsAlive);
        Assert.True(PlayerController.Instance.IsAlive);
    }

    // The level is played and watched here, so no local of the test's own frame holds any of it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string Name, WeakReference Reference)> PlayAndWatchTheLevel(ContentGame game)
    {
        // Far enough for the bot to start the run, lay the track and pick pieces.
        game.Host.Step(600);
        var watched = new List<(string, WeakReference)>();
        foreach (var root in game.Engine.Roots)
        {
            Watch(root, root.Name, watched);
        }

        Assert.True(watched.Count > 1000);
        return watched;
    }

    private static void Watch(SceneObject obj, string path, List<(string, WeakReference)> into)
    {
        if (obj.SurvivesLoads)
        {
            return;
        }

        into.Add((path, new WeakReference(obj)));
        foreach (var component in obj.Components)
        {
            into.Add(($"{path} {component.GetType().Name}", new WeakReference(component)));
        }

        foreach (var child in obj.Transform.Children)
        {
            Watch(child.Owner, path + "/" + child.Owner.Name, into);
        }
    }
}
