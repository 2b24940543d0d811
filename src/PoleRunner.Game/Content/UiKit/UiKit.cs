using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content;

/// <summary>Helpers for the screen widgets: panels, captions, rounded boxes, buttons with a caption.</summary>
public sealed class UiKit(Engine engine)
{
    /// <summary>The anchor at the middle of the parent.</summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>The anchor at the middle of the parent's top edge.</summary>
    public static readonly Vector2 Top = new(0.5f, 0f);

    /// <summary>Wraps a control's action so that it plays the button sound first, as every control of the game does.</summary>
    public static Action Control(Action action) => () =>
    {
        AudioManager.Instance?.PlayButton();
        action();
    };

    /// <summary>A full-screen layout group.</summary>
    public SceneObject Panel(string name, SceneObject parent, bool active)
    {
        var panel = engine.Create(name, parent);
        panel.AddComponent<Widget>(w => w.Fill());
        panel.SetActive(active);
        return panel;
    }

    /// <summary>A full-screen overlay on a canvas of its own, drawn over the canvases of lower <paramref name="sortOrder"/>.</summary>
    public SceneObject Overlay(string name, int sortOrder)
    {
        var root = engine.Create(name);
        root.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
        root.AddComponent<Widget>().Fill();
        return root;
    }

    /// <summary>The shade over everything under <paramref name="parent"/>; it takes every tap, so nothing underneath reacts.</summary>
    public Image Shade(SceneObject parent, float alpha)
    {
        var dim = Box("Dim", parent, UiColors.Dim(alpha), Center, Vector2.Zero, Vector2.Zero, 0);
        dim.Fill();
        dim.RaycastTarget = true;
        return dim;
    }

    /// <summary>A caption anchored at a point of its parent.</summary>
    public Label Text(string name, SceneObject parent, string text, float size, Vector2 anchor, Vector2 position, Vector2 box, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var obj = engine.Create(name, parent);
        return obj.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = color ?? Color.White;
            l.Align = align;
            l.Shadow = new Color(0.1f, 0.1f, 0.25f, 0.35f);
            l.At(anchor, position, box);
        });
    }

    /// <summary>A rounded box.</summary>
    public Image Box(string name, SceneObject parent, Color color, Vector2 anchor, Vector2 position, Vector2 size, float roundness = 0.3f)
    {
        var obj = engine.Create(name, parent);
        return obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Roundness = roundness;
            i.At(anchor, position, size);
        });
    }

    /// <summary>An icon from a sprite.</summary>
    public Image Icon(string name, SceneObject parent, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = engine.Create(name, parent);
        return obj.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.At(anchor, position, size);
        });
    }

    /// <summary>
    /// A rounded button with a caption; <paramref name="click"/> runs on a click. With
    /// <paramref name="squeezeOnPress"/> the face and caption shrink a little while held.
    /// </summary>
    public Button Button(string name, SceneObject parent, string caption, Color color, Vector2 anchor, Vector2 position, Vector2 size, Action click, float fontSize = 34, bool squeezeOnPress = false)
    {
        var obj = engine.Create(name, parent);
        obj.AddComponent<Widget>(w => w.At(anchor, position, size));
        var button = obj.AddComponent<Button>(b => b.OnClick = click);
        // A darker lip under the face makes it read as a key to press.
        var lip = engine.Create("Lip", obj);
        lip.AddComponent<Image>(i =>
        {
            i.Color = color * 0.72f;
            i.Roundness = 0.45f;
            i.Fill();
            i.Position = new Vector2(0, 6);
        });
        var face = engine.Create("Face", obj);
        face.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Roundness = 0.45f;
            i.Fill();
        });
        // The caption sits on the face so a press squeeze shrinks both together.
        var label = engine.Create("Caption", face);
        label.AddComponent<Label>(l =>
        {
            l.Text = caption;
            l.FontSize = fontSize;
            l.Fill();
        });
        if (squeezeOnPress)
        {
            face.AddComponent<ButtonPress>(p => p.Button = button);
        }

        return button;
    }
}
