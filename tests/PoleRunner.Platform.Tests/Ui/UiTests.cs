/*
 * Drives the widgets through a headless engine: layout, hit testing, clicks, typing and dragging.
 * Each test builds its objects with Canvas and Widget, sends input through the host, then reads
 * the state of the widgets. Most input goes through host helpers such as Click and Type; the
 * quick-tap test instead queues events on the engine's input and steps the frames itself, because
 * their timing is what it checks.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Input;
using PoleRunner.Platform.Tests.Core;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Platform.Tests.Ui;

public sealed class UiTests
{
    private readonly HeadlessHost _host = HostFactory.Strict();

    private Engine Engine => _host.Engine;

    /// <summary>
    /// Returns the root object, not the component, so that widgets and groups can be attached to
    /// it; the sort order also goes into the name, which keeps two canvases in one test apart.
    /// </summary>
    private SceneObject Canvas(int sortOrder = 0)
    {
        var root = Engine.Create("canvas" + sortOrder);
        root.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        return root;
    }

    /// <summary>
    /// Creates a child object that carries one widget. The position counts from the parent's corner
    /// at (0, 0), so at scale 1 the numbers given here are also the screen coordinates the tests
    /// click on.
    /// </summary>
    private T Widget<T>(SceneObject parent, Vector2 position, Vector2 size)
        where T : Widget, new() =>
        Engine.Create(typeof(T).Name, parent).AddComponent<T>(w => w.At(new Vector2(0, 0), position, size));

    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(1080, 1920, 2f)]
    [InlineData(1080, 960, 1f)] // wider than tall: the reference height limits the scale
    public void RectanglesScaleWithTheWindow(int width, int height, float scale)
    {
        // The scale is the smaller of width / 540 and height / 960: a window of 1080 by 960 gives
        // 2 and 1, so 1 is used.
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        var image = Widget<Image>(Canvas(), new Vector2(10, 20), new Vector2(100, 50));
        // Fill(5) leaves 5 units free on each side of the parent, so 100 by 50 at (10, 20) becomes
        // 90 by 40 at (15, 25), before scaling.
        var filler = Engine.Create("fill", image.Owner).AddComponent<Widget>(w => w.Fill(5));
        // The rectangles are read straight after this without a frame being stepped, so the layout
        // has to be run by hand once the window size and widgets are set.
        Engine.Ui.Layout();
        Assert.Equal(new ScreenRect(10 * scale, 20 * scale, 100 * scale, 50 * scale), image.ScreenRect);
        Assert.Equal(new ScreenRect(15 * scale, 25 * scale, 90 * scale, 40 * scale), filler.ScreenRect);
    }

    [Fact]
    public void AClickRunsTheTopmostButtonOnly()
    {
        var back = Widget<Button>(Canvas(), new Vector2(0, 0), new Vector2(200, 200));
        // Lies wholly inside the back button's area, on a canvas with a higher sort order, so
        // where they overlap only the order decides.
        var front = Widget<Button>(Canvas(1), new Vector2(50, 50), new Vector2(100, 100));
        var clicks = new List<string>();
        back.OnClick = () => clicks.Add("back");
        front.OnClick = () => clicks.Add("front");

        // The three points fall on both buttons, on the back one alone and on neither, which is
        // why exactly two clicks are expected.
        _host.Click(new Vector2(100, 100));
        _host.Click(new Vector2(20, 20));
        _host.Click(new Vector2(400, 400));

        Assert.Equal(["front", "back"], clicks);
        Assert.Same(front, Engine.Ui.HitTest(new Vector2(100, 100)));
    }

    [Fact]
    public void APressIsAClickOnlyWhenReleasedOverTheSameButton()
    {
        var button = Widget<Button>(Canvas(), new Vector2(0, 0), new Vector2(100, 100));
        _host.PointerDown(new Vector2(50, 50));
        Assert.True(button.IsPressed && Engine.Input.PointerOverUi);
        _host.PointerMove(new Vector2(300, 300));
        _host.PointerUp(new Vector2(300, 300));
        Assert.Equal(0, button.ClickCount);

        // The reverse case: the press starts on empty space, so releasing over the button must not
        // count either.
        _host.PointerDown(new Vector2(300, 300));
        Assert.False(Engine.Input.PointerOverUi);
        _host.PointerUp(new Vector2(50, 50));
        Assert.Equal(0, button.ClickCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Quick_taps_between_two_frames_each_click_the_button_once(int taps)
    {
        var button = Widget<Button>(Canvas(), new Vector2(0, 0), new Vector2(100, 100));

        // A touchpad tap, or clicks on a slow machine: press and release both arrive before the next frame.
        for (var i = 0; i < taps; i++)
        {
            Engine.Input.PressPointer(new Vector2(50, 50));
            Engine.Input.ReleasePointer(new Vector2(50, 50));
        }

        // Each tap is two events, a press and a release, and this allows one frame for each of
        // them.
        _host.Step(2 * taps);
        Assert.Equal(taps, button.ClickCount);
        // Further frames show that no event is left over to click again.
        _host.Step(10);
        Assert.Equal(taps, button.ClickCount);
    }

    [Theory]
    [InlineData(1f, true, false, true)]
    [InlineData(0f, true, false, false)] // an invisible group takes no clicks
    [InlineData(1f, false, false, false)] // a locked group takes no clicks
    [InlineData(1f, true, true, false)] // a hidden widget takes no clicks
    public void GroupsAndHiddenWidgetsStopClicks(float alpha, bool interactable, bool hidden, bool clicked)
    {
        var panel = Canvas();
        // The group sits on the canvas object, the button's parent, so its settings have to reach
        // the button from above.
        panel.AddComponent<UiGroup>(g =>
        {
            g.Alpha = alpha;
            g.Interactable = interactable;
        });
        var button = Widget<Button>(panel, new Vector2(0, 0), new Vector2(100, 100));
        // Hides the button's own object and leaves the group untouched, so the last row tests
        // hiding alone.
        button.Owner.SetActive(!hidden);
        _host.Click(new Vector2(50, 50));
        Assert.Equal(clicked ? 1 : 0, button.ClickCount);
    }

    [Fact]
    public void ATextInputTakesTypingOnceFocusedAndSubmitsOnEnter()
    {
        var input = Widget<TextInput>(Canvas(), new Vector2(0, 0), new Vector2(300, 60));
        string? submitted = null;
        input.OnSubmit = text => submitted = text;
        // Sent before the field has focus, so none of it may turn up in the submitted text.
        _host.Type("ignored");
        _host.Click(input);
        Assert.True(input.IsFocused);
        _host.Type("me@example.org");
        // Removes the final "g", which proves that the key edits the text before Enter submits it.
        _host.PressKey(Key.Backspace);
        _host.PressKey(Key.Enter);
        Assert.Equal("me@example.or", submitted);
        Assert.False(input.IsFocused);
    }

    [Fact]
    public void ADragSetsAnInteractableSliderAndACheckboxToggles()
    {
        var canvas = Canvas();
        var slider = Widget<Slider>(canvas, new Vector2(0, 0), new Vector2(200, 40));
        slider.Interactable = true;
        slider.MaxValue = 10;
        var box = Widget<Checkbox>(canvas, new Vector2(0, 100), new Vector2(40, 40));
        slider.RaycastTarget = true;

        // The drag ends at x = 150 on a slider 200 wide, three quarters of the way, which gives
        // 7.5 of 10. The value follows where the pointer ends, not the distance of 100 it
        // travelled.
        _host.PointerDown(new Vector2(50, 20));
        _host.PointerMove(new Vector2(150, 20));
        _host.PointerUp(new Vector2(150, 20));
        _host.Click(new Vector2(20, 120));

        Assert.Equal(7.5f, slider.Value, 3);
        Assert.True(box.IsOn);
    }
}
