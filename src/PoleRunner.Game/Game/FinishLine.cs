using PoleRunner.Platform.Core;

/// <summary>The finish area; keeps the highest bonus tile number reached.</summary>
public sealed class FinishLine : Behaviour
{
    public static FinishLine Instance = null!;

    public int finishId;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => finishId = 1;
}
