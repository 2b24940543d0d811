using System.Numerics;
using PoleRunner.Platform.Core;

/// <summary>
/// The camera rig: follows the runner's progress and pulls back as the stack grows; after the end line it
/// swings to the closing view and follows the runner's model.
/// </summary>
public sealed class SmoothCamera : Behaviour
{
    private const float BlendStep = 0.01f;

    public Transform player = null!;
    public Transform playerModel = null!;
    public Transform camT = null!;
    public Transform camStart = null!;
    public Transform camEnd = null!;
    public float lerpVal;
    public float stackCount;
    public float multiplier;

    protected override void OnUpdate()
    {
        var stack = PoleStack.Instance;
        var dt = Time.DeltaTime;
        if (stack.atEnd)
        {
            camT.Position = Vector3.Lerp(camT.Position, camStart.Position, Math.Clamp(5f * dt, 0f, 1f));
            camT.Rotation = Quaternion.Slerp(camT.Rotation, camStart.Rotation, Math.Clamp(5f * dt, 0f, 1f));
            Transform.Position = Vector3.Lerp(Transform.Position, playerModel.Position, Math.Clamp(2f * dt, 0f, 1f));
            return;
        }

        stackCount = Math.Clamp(multiplier * stack.collectedPieces.Count, 0f, 1f);
        if (lerpVal < stackCount)
        {
            lerpVal += BlendStep;
        }

        if (lerpVal > stackCount)
        {
            lerpVal -= BlendStep;
        }

        var t = Math.Clamp(lerpVal, 0f, 1f);
        camT.Position = Vector3.Lerp(camStart.Position, camEnd.Position, t);
        camT.Rotation = Quaternion.Slerp(camStart.Rotation, camEnd.Rotation, t);
        Transform.Position = new Vector3(0, 0, player.Position.Z);
    }
}
