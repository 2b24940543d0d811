using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>
/// A world's light and fog distances, applied when its scenery is shown; nothing else writes them (the fog
/// and sky colour come from <see cref="WorldUnlock.LoadWorld"/>). On its first frame the world's props also
/// make way for the crowd at the finish, which the level places where it ends.
/// </summary>
public sealed class WorldLook : Behaviour
{
    /// <summary>Unit direction the light shines in.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -1, 0.45f));

    /// <summary>Colour of the directional light.</summary>
    public Color Light { get; set; } = Color.White;

    /// <summary>Ambient light colour.</summary>
    public Color Ambient { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Where fog begins.</summary>
    public float FogStart { get; set; } = 40;

    /// <summary>Where fog is complete.</summary>
    public float FogEnd { get; set; } = 150;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        // Every first-frame call has run by now, so the track and its finish area stand where they will.
        Enabled = false;
        if (CrowdManager.Instance is not { IsAlive: true } crowd || crowd.crowdAnims.Length == 0)
        {
            return;
        }

        var minZ = float.MaxValue;
        var maxZ = float.MinValue;
        var maxX = 0f;
        foreach (var spectator in crowd.crowdAnims)
        {
            var p = spectator.Transform.Position;
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
            maxX = MathF.Max(maxX, MathF.Abs(p.X));
        }

        foreach (var holder in Transform.Children)
        {
            if (!holder.Owner.Name.StartsWith("Props_", StringComparison.Ordinal))
            {
                continue;
            }

            foreach (var prop in holder.Children)
            {
                // Scenery is kept from level to level: a prop that made way for an earlier level's crowd comes back.
                var p = prop.Position;
                prop.Owner.SetActive(!(p.Z > minZ - 2.5f && p.Z < maxZ + 2.5f && MathF.Abs(p.X) < maxX + 1.5f));
            }
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        var r = Engine.Render;
        r.LightDirection = LightDirection;
        r.LightColor = Light;
        r.AmbientColor = Ambient;
        r.FogStart = FogStart;
        r.FogEnd = FogEnd;
        r.FogEnabled = true;
    }
}
