/*
 * Checks that CameraShakeVibration turns a vibration's length in milliseconds into a passing
 * offset on the engine's camera. Each round steps the headless host first and then calls Update,
 * after which ShakeOffset is read.
 */
using System.Numerics;
using PoleRunner.Desktop.Services;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Desktop.Tests;

public sealed class CameraShakeVibrationTests
{
    [Fact]
    public void A_vibration_shakes_the_camera_for_its_length_and_then_leaves_it_still()
    {
        var host = new HeadlessHost();
        var camera = host.Engine.Create("Camera").AddComponent<Camera>();
        var shake = new CameraShakeVibration(host.Engine);
        host.Step();

        shake.Vibrate(200);
        var moved = 0;
        for (var frame = 0; frame < 11; frame++)
        {
            host.Step();
            shake.Update();
            moved += camera.ShakeOffset != Vector3.Zero ? 1 : 0;
            Assert.True(camera.ShakeOffset.Length() < 0.2f);
        }

        // Up to two of the 11 frames may happen to show no offset. After two more steps, 13 in
        // all, the 200 ms must be over.
        Assert.True(moved >= 9, $"shaken in {moved} of 11 frames");
        host.Step(2);
        shake.Update();
        Assert.Equal(Vector3.Zero, camera.ShakeOffset);
        Assert.False(shake.IsShaking);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-50)]
    public void No_length_means_no_shake(long milliseconds)
    {
        var host = new HeadlessHost();
        var camera = host.Engine.Create("Camera").AddComponent<Camera>();
        var shake = new CameraShakeVibration(host.Engine);

        // A step and an Update follow, so a shake wrongly begun by zero or a negative length would
        // show in the offset.
        shake.Vibrate(milliseconds);
        host.Step();
        shake.Update();

        Assert.Equal(Vector3.Zero, camera.ShakeOffset);
    }
}
