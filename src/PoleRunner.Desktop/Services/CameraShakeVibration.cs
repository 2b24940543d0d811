using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;

namespace PoleRunner.Desktop.Services;

/// <summary>
/// A desktop has no vibration motor: a request shakes the main camera for its length instead, a few
/// centimetres, easing out. Whether to vibrate at all is the game's choice before it asks.
/// </summary>
internal sealed class CameraShakeVibration(Engine engine) : IVibration
{
    private const float Amplitude = 0.06f;
    private const float MaxSeconds = 1f;
    private readonly Random _random = new();
    private double _endsAt;
    private float _length;

    /// <summary>True while a shake is running.</summary>
    public bool IsShaking => engine.Time.RealTime < _endsAt;

    /// <inheritdoc />
    public void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0)
        {
            return;
        }

        var seconds = Math.Min(milliseconds / 1000f, MaxSeconds);
        var endsAt = engine.Time.RealTime + seconds;
        if (endsAt > _endsAt)
        {
            _endsAt = endsAt;
            _length = seconds;
        }
    }

    /// <summary>Moves the camera's draw offset for this frame; once a frame before drawing.</summary>
    public void Update()
    {
        var camera = engine.MainCamera;
        if (camera is null)
        {
            return;
        }

        var left = _endsAt - engine.Time.RealTime;
        if (left <= 0)
        {
            camera.ShakeOffset = Vector3.Zero;
            return;
        }

        var strength = Amplitude * (float)Math.Clamp(left / Math.Max(_length, 1e-3f), 0, 1);
        var t = camera.Transform;
        var x = ((float)_random.NextDouble() * 2f) - 1f;
        var y = ((float)_random.NextDouble() * 2f) - 1f;
        camera.ShakeOffset = ((t.Right * x) + (t.Up * y)) * strength;
    }
}
