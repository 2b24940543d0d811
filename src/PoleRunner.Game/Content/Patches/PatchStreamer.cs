using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Patches;

/// <summary>
/// Keeps only the placed patches near the runner active: those behind the camera and those deep in the
/// fog ahead sleep, so a long track costs no more per frame than a short one. Pieces knocked out of the
/// stack have left their patch and stay where they fell.
/// </summary>
public sealed class PatchStreamer : Behaviour
{
    public LevelManager level = null!;

    public Transform runner = null!;

    public float behind = 25f;

    public float ahead = 100f;

    protected override void OnUpdate()
    {
        var z = runner.Position.Z;
        foreach (var patch in level.obList)
        {
            if (!patch.IsAlive)
            {
                continue;
            }

            var start = patch.Transform.Position.Z;
            var wanted = start + level.patchSize > z - behind && start < z + ahead;
            if (patch.ActiveSelf != wanted)
            {
                patch.SetActive(wanted);
            }
        }
    }
}
