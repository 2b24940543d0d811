using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>Small helpers for building widget trees in code.</summary>
public static class UiKit
{
    /// <summary>A child object with an image, anchored at a point of its parent.</summary>
    public static Image Image(Engine engine, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float roundness = 0, Sprite? sprite = null)
    {
        var obj = engine.Create(name, parent);
        var image = obj.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Roundness = roundness;
            i.Sprite = sprite;
        });
        image.At(anchor, position, size);
        return image;
    }

    /// <summary>A child object with a label.</summary>
    public static Label Label(Engine engine, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var obj = engine.Create(name, parent);
        var label = obj.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color;
            l.Align = align;
            l.Shadow = new Color(0, 0, 0, 0.35f);
        });
        label.At(anchor, position, size);
        return label;
    }

    /// <summary>
    /// A button: a rounded face over a darker lip, with a caption; the click action runs on release.
    /// The returned button's object is the face; its parent holds face and lip.
    /// </summary>
    public static Button Button(Engine engine, SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick, float fontSize = 30)
    {
        var holder = engine.Create(name, parent);
        holder.AddComponent<Widget>().At(anchor, position, size);
        Image(engine, holder, "Lip", new Vector2(0.5f, 0.5f), new Vector2(0, 6), size, color * 0.7f, 0.35f);
        var face = engine.Create("Face", holder);
        face.AddComponent<Image>(i =>
        {
            i.Color = color;
            i.Roundness = 0.35f;
        }).At(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var button = face.AddComponent<Button>(b => b.OnClick = onClick);
        if (caption.Length > 0)
        {
            Label(engine, face, "Caption", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, Color.White);
        }

        face.AddComponent<ButtonPress>(p => p.Button = button);
        return button;
    }
}
