using System.Numerics;

namespace PoleRunner.Game.Tests.Content.Run;

/// <summary>The camera keeps the runner in sight below the progress bar, however tall the stack and whatever the screen's shape.</summary>
public sealed class CameraFramingTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1600, 1200)]
    [InlineData(360, 960)]
    public void On_a_very_tall_stack_the_runner_s_head_shows_below_the_top_band_of_the_screen(int width, int height)
    {
        using var game = new ContentGame(scene: "tall");
        game.Engine.Screen.Width = width;
        game.Engine.Screen.Height = height;

        // The entry stacks 40 pieces on the first frame; the camera then has two seconds to settle.
        game.Host.Step(120);

        Assert.True(PoleStack.Instance.collectedPieces.Count >= 40, $"{PoleStack.Instance.collectedPieces.Count} pieces");
        var head = game.Engine.MainCamera!.WorldToScreenPoint(PoleStack.Instance.playerModelPos.Position + new Vector3(0, 2f, 0));
        Assert.InRange(head.Y, 0.18f * height, 0.8f * height);
        Assert.InRange(head.X, 0.3f * width, 0.7f * width);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 960)]
    [InlineData(270, 960)]
    public void A_screen_narrower_than_the_design_sees_the_whole_width_of_the_road(int width, int height)
    {
        using var game = new ContentGame();
        game.Engine.Screen.Width = width;
        game.Engine.Screen.Height = height;
        game.Host.Step(5);

        // The road's edges beside the runner (it steers within two metres of the middle) stay inside the screen.
        var camera = game.Engine.MainCamera!;
        var z = PlayerController.Instance.Transform.Position.Z;
        var left = camera.WorldToScreenPoint(new Vector3(-2.5f, 0, z));
        var right = camera.WorldToScreenPoint(new Vector3(2.5f, 0, z));
        Assert.InRange(left.X, 0f, width);
        Assert.InRange(right.X, 0f, width);
        Assert.True(right.X - left.X > 0.5f * width, $"the road is {right.X - left.X:0} of {width} pixels wide");
    }
}
