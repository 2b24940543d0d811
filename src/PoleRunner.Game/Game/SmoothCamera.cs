using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

/// <summary>
/// The camera rig: follows the runner's progress and pulls back as the stack grows; after the end line it
/// swings to the closing view and follows the runner's model.
/// </summary>
public sealed class SmoothCamera : Behaviour
{
    private const float BlendStep = 0.01f;

    // The top part of the screen that holds the progress bar and the buttons, as a share of its height.
    private const float HudBand = 0.2f;
    private const float HeadHeight = 2.2f;
    private const float RiseRate = 4f;
    private float _rise;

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

        // A stack taller than the pull-back allows would carry the runner up under the progress bar: rise with it.
        _rise += (RiseNeeded() - _rise) * Math.Clamp(RiseRate * dt, 0f, 1f);
        camT.Position += new Vector3(0, _rise, 0);
    }

    // How far the camera must go up so that the runner's head shows below the top of the screen's HUD band.
    private float RiseNeeded()
    {
        if (camT.Owner.GetComponent<Camera>() is not { } camera)
        {
            return 0f;
        }

        var head = playerModel.Position + new Vector3(0, HeadHeight, 0);
        var toHead = head - camT.Position;
        var forward = camT.Forward;
        var ahead = MathF.Sqrt((forward.X * forward.X) + (forward.Z * forward.Z));
        var pitch = MathF.Atan2(-forward.Y, ahead);
        var halfFov = camera.VerticalFieldOfView(Engine.Screen.Width / (float)Math.Max(1, Engine.Screen.Height)) * 0.5f * MathUtil.DegToRad;
        var highest = MathF.Atan((1f - (2f * HudBand)) * MathF.Tan(halfFov));
        var distance = MathF.Sqrt((toHead.X * toHead.X) + (toHead.Z * toHead.Z));
        return MathF.Max(0f, toHead.Y - (distance * MathF.Tan(highest - pitch)));
    }
}
