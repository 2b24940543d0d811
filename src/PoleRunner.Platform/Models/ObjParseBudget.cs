namespace PoleRunner.Platform.Models;

/// <summary>
/// Counts shared by the chunks of one parse, so a model over a limit stops early instead of after every
/// chunk has filled its memory. Each count only grows toward the final one, so stopping is never wrong.
/// </summary>
internal sealed class ObjParseBudget
{
    private long _triangles;
    private int _groups;

    public void AddTriangles(int count)
    {
        if (count > 0)
        {
            ModelLimit.ThrowIfOver(Interlocked.Add(ref _triangles, count), ContentLimits.MaxTriangles, "triangles");
        }
    }

    /// <summary>A group statement got its first face: a group of its own in the result.</summary>
    public void AddGroup() =>
        ModelLimit.ThrowIfOver(Interlocked.Increment(ref _groups), ContentLimits.MaxGroups, "object groups");
}
