using PoleRunner.Platform.Core;

/// <summary>
/// The level's single-instance behaviours, let go once a scene load has destroyed them and before the next
/// level is built: one static left on a destroyed behaviour keeps its whole old level reachable (each object
/// still links its parent, children and components). Each new level's creation calls set them again.
/// </summary>
internal static class LevelSingletons
{
    /// <summary>Clears every single-instance static that points at a destroyed behaviour; live ones stay.</summary>
    public static void ForgetDestroyed()
    {
        Forget(ref GameManager.Instance);
        Forget(ref UIManager.Instance);
        Forget(ref PlayerController.Instance);
        Forget(ref PoleStack.Instance);
        Forget(ref FinishLine.Instance);
        Forget(ref AudioManager.Instance);
        Forget(ref Setting.Instance);
        Forget(ref WorldUnlock.Instance);
        Forget(ref CrowdManager.Instance);
    }

    // Another engine (tests run side by side) may have set the static to its own live behaviour: only a destroyed one goes.
    private static void Forget<T>(ref T instance)
        where T : Behaviour
    {
        if (instance is { IsAlive: false })
        {
            instance = null!;
        }
    }
}
