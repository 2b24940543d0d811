using System.Numerics;
using PoleRunner.Platform.Input;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Tests.Gameplay;

/// <summary>Keys typed into a focused text field are text only: they save no screenshot, steer nothing and press no button.</summary>
public sealed class TypingTests
{
    // A field in the top left corner, clear of the menu's play area and of the runner.
    private static TextInput FocusedField(GameplayScene scene)
    {
        var canvas = scene.Engine.Create("TypingCanvas");
        canvas.AddComponent<Canvas>(c => c.SortOrder = 50);
        var field = scene.Engine.Create("Field", canvas).AddComponent<TextInput>(w => w.At(Vector2.Zero, Vector2.Zero, new Vector2(200, 60)));
        scene.Host.Click(field);
        Assert.True(field.IsFocused);
        return field;
    }

    [Theory]
    [InlineData(Key.C, "c")]
    [InlineData(Key.A, "a")]
    [InlineData(Key.D, "d")]
    [InlineData(Key.Right, "")]
    public void A_key_held_while_typing_in_a_run_neither_steers_nor_saves_a_screenshot(Key key, string typed)
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.StartRun();
        var field = FocusedField(scene);

        scene.Engine.Input.PressKey(key);
        scene.Host.Type(typed);
        scene.Host.Step(30);

        Assert.Equal(typed, field.Text);
        Assert.Equal(0f, GameplayScene.Runner.Transform.Position.X);
        Assert.Empty(scene.Screenshots.Captures);

        // Once the field lets go of the keyboard the held key steers again.
        scene.Engine.Ui.Focus(null);
        scene.Host.Step(5);
        Assert.Equal(key == Key.C, GameplayScene.Runner.Transform.Position.X == 0f);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Space_or_Enter_typed_on_the_menu_does_not_start_the_run(Key key)
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        FocusedField(scene);

        scene.Engine.Input.PressKey(key);
        scene.Host.Type(key == Key.Space ? " " : "");
        scene.Host.Step(2);

        Assert.False(GameManager.Instance.isPlaying);
    }
}
