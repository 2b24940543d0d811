using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Tests.Core;

namespace PoleRunner.Platform.Tests.Rendering;

/// <summary>
/// A camera framed for portrait: narrower screens keep its width, wider ones (landscape, a fullscreen monitor)
/// keep the width of its widest shape, so a point framed at the side lands at the same share of the screen.
/// </summary>
public sealed class CameraFramingTests
{
    private const float Narrowest = 9f / 16f;
    private const float Widest = 1f;

    private readonly HeadlessHost _host = HostFactory.Strict();

    // A point ahead, up and to the side, as shares of the screen's width and height, on a screen 960 high.
    private Vector2 Shares(float aspect)
    {
        _host.Engine.Screen.Height = 960;
        _host.Engine.Screen.Width = (int)MathF.Round(960 * aspect);
        var camera = _host.Engine.Create("camera").AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55;
            c.NarrowestAspect = Narrowest;
            c.WidestAspect = Widest;
        });
        var point = camera.WorldToScreenPoint(new Vector3(2, 3, 10));
        return new Vector2(point.X / _host.Engine.Screen.Width, point.Y / _host.Engine.Screen.Height);
    }

    [Theory]
    [InlineData(16f / 9f)]
    [InlineData(4f / 3f)]
    [InlineData(21f / 9f)]
    public void A_screen_wider_than_the_widest_shape_sees_as_far_to_the_sides_as_that_shape(float aspect)
    {
        Assert.Equal(Shares(Widest).X, Shares(aspect).X, 2);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    public void A_screen_narrower_than_the_narrowest_shape_sees_as_far_to_the_sides_as_that_shape(float aspect)
    {
        Assert.Equal(Shares(Narrowest).X, Shares(aspect).X, 2);
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void Between_the_two_shapes_the_screen_sees_as_far_up_and_down(float aspect)
    {
        Assert.Equal(Shares(Narrowest).Y, Shares(aspect).Y, 2);
    }

    [Fact]
    public void Without_the_limits_a_wide_screen_keeps_the_vertical_field_of_view()
    {
        var camera = _host.Engine.Create("camera").AddComponent<Camera>(c => c.FieldOfView = 55);
        Assert.Equal(55f, camera.VerticalFieldOfView(16f / 9f));
        Assert.Equal(55f, camera.VerticalFieldOfView(0.4f));
    }
}
