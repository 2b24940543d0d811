using PoleRunner.Game.Content.Patches;
using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.Run;

/// <summary>
/// Keeps only the placed patches near the runner active: those behind the camera and those beyond the fog's
/// end ahead sleep, so a long track costs no more per frame than a short one. Every patch is placed and
/// started with the level; a patch woken later only turns back on. Pieces knocked out of the stack have left
/// their patch and stay where they fell.
/// </summary>
public sealed class PatchStreamer : Behaviour
{
    public LevelManager level = null!;

    public Transform runner = null!;

    public float behind = 25f;

    protected override void OnUpdate()
    {
        var z = runner.Position.Z;
        // The camera stays behind the runner, so nothing past the fog's end (or, without fog, the camera's far
        // plane) ahead of the runner can be seen; one patch more keeps a waking patch out of sight.
        var sight = Engine.Render.FogEnabled ? Engine.Render.FogEnd : Engine.MainCamera?.Far ?? float.MaxValue;
        var ahead = sight + level.patchSize;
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
