using System.Numerics;
using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Rendering;

/// <summary>A ribbon left behind a moving object: points recorded each frame, dropped after <see cref="Time"/> seconds.</summary>
public sealed class TrailRenderer : Component, ITicking
{
    private readonly List<(Vector3 Position, float Age)> _points = [];

    /// <summary>Material of the ribbon.</summary>
    public Material? Material { get; set; }

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 0.5f;

    /// <summary>Width at the head of the trail.</summary>
    public float Width { get; set; } = 0.5f;

    /// <summary>Whether new points are recorded.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Minimum distance between recorded points.</summary>
    public float MinVertexDistance { get; set; } = 0.2f;

    /// <summary>Recorded points, oldest first, with their ages in seconds.</summary>
    public IReadOnlyList<(Vector3 Position, float Age)> Points => _points;

    /// <inheritdoc />
    public bool IsTickActive => IsAlive && Owner.ActiveInHierarchy;

    /// <summary>Drops every point.</summary>
    public void Clear() => _points.Clear();

    /// <inheritdoc />
    public void Tick(float deltaTime)
    {
        for (var i = 0; i < _points.Count; i++)
        {
            _points[i] = (_points[i].Position, _points[i].Age + deltaTime);
        }

        var drop = 0;
        while (drop < _points.Count && _points[drop].Age > Time)
        {
            drop++;
        }

        if (drop > 0)
        {
            _points.RemoveRange(0, drop);
        }

        if (!Emitting)
        {
            return;
        }

        var head = Transform.Position;
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].Position, head) >= MinVertexDistance * MinVertexDistance)
        {
            _points.Add((head, 0f));
        }
    }
}
