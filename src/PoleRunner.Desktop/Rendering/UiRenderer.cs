/*
 * Turns a list of UI widgets into immediate-mode Raylib and rlgl calls. Draw scales each widget's
 * rectangle once and hands it to the routine for its type, so the helpers work in final pixels and
 * only text sizes and border widths need the scale again. Shapes go through RoundedRect, and
 * partial fills either redraw the whole shape under a scissor rectangle through DrawClipped or
 * build a textured triangle fan in DrawPie. The helpers rely on Draw having switched backface
 * culling off, and later widgets paint over earlier ones, so list order is depth order. The only
 * state kept between frames is one text layout per label.
 */
using System.Numerics;
using PoleRunner.Platform.Ui;
using Raylib_cs;
using EngineColor = PoleRunner.Platform.Rendering.Color;
using Image = PoleRunner.Platform.Ui.Image;
using RlColorValue = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// Draws the UI's draw list over the scene, back to front, every rectangle multiplied by a scale (1 in
/// the window, 2 for a double-size screenshot). Groups' alpha arrives through each widget's effective alpha.
/// </summary>
internal sealed class UiRenderer(FontSet fonts, TextureCache textures, ModelViewPass views)
{
    private static readonly EngineColor Accent = new(1f, 0.62f, 0.1f);
    private static readonly EngineColor Tick = new(0.2f, 0.72f, 0.35f);

    // Each label's lines, kept with the label while it lives and worked out again only when they change.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Label, TextLayout> _layouts = [];
    /// <summary>
    /// Held in a field so that each label's layout update is given the same delegate instead of a
    /// new one per label per frame.
    /// </summary>
    private readonly Func<string, float, float> _lineWidth = (text, pixels) => fonts.Measure(text, pixels).X;

    /// <summary>Draws every widget of the list.</summary>
    public void Draw(IReadOnlyList<Widget> widgets, float scale, long frame, double realTime)
    {
        // UI shapes wind both ways; culling would drop half of them.
        Rlgl.DrawRenderBatchActive();
        // rlgl queues vertices and applies the culling state when the queue is flushed, hence the
        // flush just before: it draws whatever was already queued under the old state.
        Rlgl.DisableBackfaceCulling();
        foreach (var widget in widgets)
        {
            var alpha = widget.EffectiveAlpha;
            // Alpha ends up in a byte: 0.003 * 255 is about 0.77, less than one step, so such a
            // widget would be practically invisible.
            if (alpha <= 0.003f)
            {
                continue;
            }

            // Text and border sizes don't follow from this rectangle, which is why labels and text
            // inputs also receive the scale.
            var r = Scaled(widget.ScreenRect, scale);
            switch (widget)
            {
                case Image image:
                    DrawImage(image, r, alpha, frame);
                    break;
                case Label label:
                    DrawLabel(label, r, alpha, scale);
                    break;
                case Slider slider:
                    DrawSlider(slider, r, alpha);
                    break;
                case Button button:
                    DrawButton(button, r, alpha, widgets);
                    break;
                case TextInput input:
                    DrawTextInput(input, r, alpha, scale, realTime);
                    break;
                case Checkbox checkbox:
                    DrawCheckbox(checkbox, r, alpha);
                    break;
                // A view for which the pass has no image matches no case and draws nothing this
                // time.
                case ModelView view when views.TryGet(view, out var image):
                    // Images are stored bottom row first: a negative source height turns them upright.
                    Raylib.DrawTexturePro(image, new Rectangle(0, 0, image.Width, -image.Height), r, Vector2.Zero, 0f, RlColor.Of(EngineColor.White, alpha));
                    break;
            }
        }

        // The queued UI shapes must be flushed while culling is still off; enabling it first would
        // drop those that wind the other way.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static Rectangle Scaled(ScreenRect r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    /// <summary>
    /// Here roundness is the corner radius as a fraction of the shorter side, so 0.5 gives fully
    /// round ends.
    /// </summary>
    private static void RoundedRect(Rectangle r, float roundness, RlColorValue color)
    {
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }

        if (roundness <= 0.001f)
        {
            Raylib.DrawRectangleRec(r, color);
        }
        else
        {
            // Raylib takes the radius as a fraction of half the shorter side, hence the doubling:
            // 0.25 on a 40-pixel box becomes 0.5, a radius of 10. Zero segments lets Raylib choose
            // how finely to draw the corners.
            Raylib.DrawRectangleRounded(r, Math.Clamp(roundness * 2f, 0f, 1f), 0, color);
        }
    }

    private void DrawImage(Image image, Rectangle r, float alpha, long frame)
    {
        var color = RlColor.Of(image.Color, alpha);
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        // FillAmount counts only when a fill mode is set; with FillMode.None the image is drawn
        // whole even at 0.
        if (image.FillMode != FillMode.None && fill <= 0f)
        {
            return;
        }

        var sprite = image.Sprite;
        var texture = sprite is null ? TextureCache.White : textures.Get(sprite.Texture, frame);
        var source = sprite is null
            ? new Rectangle(0, 0, 1, 1)
            : new Rectangle(sprite.Source.X, sprite.Source.Y, sprite.Source.Width, sprite.Source.Height);
        // The size checks keep Fit from dividing by zero, or by an aspect of zero, when the source
        // is empty.
        if (sprite is not null && image.PreserveAspect && source.Width > 0 && source.Height > 0)
        {
            r = Fit(r, source.Width / source.Height);
        }

        // A full pie covers the whole rectangle, so at 1 it falls through to the ordinary draw
        // below.
        if (image.FillMode == FillMode.Radial && fill < 1f)
        {
            DrawPie(texture, source, r, fill, color);
            return;
        }

        if (image.FillMode == FillMode.Horizontal && fill < 1f)
        {
            if (sprite is null)
            {
                // A bar: the filled part keeps the rounded ends of the whole.
                DrawClipped(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), () => RoundedRect(r, image.Roundness, color));
                return;
            }

            // Source and target shrink by the same factor, so the picture is cropped from the
            // right and not squeezed: at 0.25 a 200-pixel image shows its left quarter in 50
            // pixels.
            source.Width *= fill;
            r.Width *= fill;
        }

        if (sprite is null)
        {
            RoundedRect(r, image.Roundness, color);
        }
        else
        {
            Raylib.DrawTexturePro(texture, source, r, Vector2.Zero, 0f, color);
        }
    }

    /// <summary>
    /// Returns the largest rectangle of the given width-to-height ratio centred in r. With aspect
    /// 1, a 200 by 100 box gives 100 by 100 moved 50 right; with aspect 2, a 100 by 100 box gives
    /// 100 by 50 moved 25 down.
    /// </summary>
    private static Rectangle Fit(Rectangle r, float aspect)
    {
        if (r.Width / Math.Max(r.Height, 1e-3f) > aspect)
        {
            var w = r.Height * aspect;
            return new Rectangle(r.X + ((r.Width - w) * 0.5f), r.Y, w, r.Height);
        }

        var h = r.Width / aspect;
        return new Rectangle(r.X, r.Y + ((r.Height - h) * 0.5f), r.Width, h);
    }

    // A pie from twelve o'clock, clockwise, cut from the rectangle: a fan of triangles whose rim runs
    // along the rectangle's edge, textured with the matching part of the source.
    private static void DrawPie(RlTexture texture, Rectangle source, Rectangle r, float fill, RlColorValue color)
    {
        const int fullTurnSteps = 72;
        // Steps grow with the fill so that none spans more than 5 degrees: 0.25 gives 18 steps of
        // 5 degrees, 0.1 gives 7.2 rounded up to 8 steps of 4.5.
        var steps = Math.Max(1, (int)MathF.Ceiling(fullTurnSteps * fill));
        var centre = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var previous = EdgePoint(0f, half);
        for (var i = 1; i <= steps; i++)
        {
            // Flushes the batch if three more vertices don't fit. It is asked between triangles,
            // so one triangle is never split across two batches.
            Rlgl.CheckRenderBatchLimit(3);
            var next = EdgePoint(MathF.Tau * fill * i / steps, half);
            // Centre, previous, next runs clockwise on screen, which backface culling would
            // discard; this needs the state Draw sets.
            PieVertex(centre, Vector2.Zero, half, texture, source);
            PieVertex(centre, previous, half, texture, source);
            PieVertex(centre, next, half, texture, source);
            previous = next;
        }

        Rlgl.End();
        // Texture 0 puts rlgl back on its default texture, so later shapes don't pick up this one.
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Finds where a ray from the centre meets the rectangle's edge, as an offset from the centre.
    /// The ray is stretched until it reaches the nearer of the vertical and horizontal sides. With
    /// half sizes 50 and 20, 45 degrees allows 70.7 and 28.3; the smaller wins and gives (20, -20).
    /// </summary>
    private static Vector2 EdgePoint(float angle, Vector2 half)
    {
        // Screen y grows downward, so the minus sign makes angle 0 point up and growing angles
        // turn clockwise.
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        // A ray almost parallel to a side never usefully meets it; the huge value leaves the
        // choice to the other axis and avoids dividing by zero.
        var tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        return d * MathF.Min(tx, ty);
    }

    private static void PieVertex(Vector2 centre, Vector2 offset, Vector2 half, RlTexture texture, Rectangle source)
    {
        // Offsets from -half to +half map to 0..1 across the source, so the centre samples its
        // middle.
        var u = (offset.X / (2 * half.X)) + 0.5f;
        var v = (offset.Y / (2 * half.Y)) + 0.5f;
        // rlgl wants coordinates as fractions of the whole texture, hence the division. They must
        // be set before the vertex, which takes the current ones.
        Rlgl.TexCoord2f((source.X + (source.Width * u)) / texture.Width, (source.Y + (source.Height * v)) / texture.Height);
        Rlgl.Vertex2f(centre.X + offset.X, centre.Y + offset.Y);
    }

    /// <summary>
    /// Runs draw at once with output limited to clip. Don't nest calls: ending the inner scissor
    /// switches clipping off altogether, not back to the outer rectangle.
    /// </summary>
    private static void DrawClipped(Rectangle clip, Action draw)
    {
        // Rounding up would turn a sliver of 0.3 pixels into a full pixel, so anything under half
        // a pixel is left out.
        if (clip.Width < 0.5f || clip.Height < 0.5f)
        {
            return;
        }

        Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        draw();
        Raylib.EndScissorMode();
    }

    private void DrawLabel(Label label, Rectangle r, float alpha, float scale)
    {
        if (label.Text.Length == 0)
        {
            return;
        }

        var layout = _layouts.GetOrAdd(label, static _ => new TextLayout());
        layout.Update(label.Text, label.FontSize * label.PixelScale * scale, r.Width, r.Height, label.ShrinkToFit, _lineWidth);
        // Read after Update, because the size in use may differ from the one asked for when the
        // label shrinks to fit.
        var px = layout.Pixels;
        var lines = layout.Lines;
        if (lines.Count == 0)
        {
            return;
        }

        var lineHeight = px * TextLayout.LineSpacing;
        // Centres the block of lines, then adds half the spacing surplus so the glyphs sit
        // mid-line. With px 20 and a line height of 24, two lines in a box 100 high start at 50 -
        // 24 + 2 = 28.
        var y = r.Y + (r.Height * 0.5f) - (lines.Count * lineHeight * 0.5f) + ((lineHeight - px) * 0.5f);
        var shadowOffset = MathF.Max(1f, px * 0.07f);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var width = layout.Widths[i];
            var x = label.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - width,
                _ => r.X + ((r.Width - width) * 0.5f),
            };
            // The shadow is drawn before its line so that the text covers it.
            if (label.Shadow is { } shadow)
            {
                fonts.Draw(line, new Vector2(x + (shadowOffset * 0.35f), y + shadowOffset), px, RlColor.Of(shadow, alpha));
            }

            fonts.Draw(line, new Vector2(x, y), px, RlColor.Of(label.Color, alpha));
            y += lineHeight;
        }
    }

    private static void DrawSlider(Slider slider, Rectangle r, float alpha)
    {
        RoundedRect(r, 0.5f, RlColor.Of(slider.BackgroundColor, alpha));
        var inset = MathF.Max(1f, r.Height * 0.12f);
        var inner = new Rectangle(r.X + inset, r.Y + inset, r.Width - (2 * inset), r.Height - (2 * inset));
        var filled = inner.Width * slider.Normalized;
        if (filled > 0.5f)
        {
            var fill = RlColor.Of(slider.FillColor, alpha);
            // Clipping the full-length bar keeps its left end's curve unchanged at low values; a
            // shortened rounded bar would change shape as it filled.
            DrawClipped(new Rectangle(inner.X, inner.Y, filled, inner.Height), () => RoundedRect(inner, 0.5f, fill));

            // A lighter band along the top gives the bar some body.
            var shine = RlColor.Of(EngineColor.White.WithAlpha(0.25f), alpha);
            // The band stays 0.3 of the inner height away from both ends of the fill. When the
            // fill is shorter than both margins the width becomes 0 and RoundedRect draws nothing.
            var band = new Rectangle(inner.X + (inner.Height * 0.3f), inner.Y + (inner.Height * 0.18f), MathF.Max(0, filled - (inner.Height * 0.6f)), inner.Height * 0.22f);
            DrawClipped(new Rectangle(inner.X, inner.Y, filled, inner.Height), () => RoundedRect(band, 0.5f, shine));
        }

        if (slider.Interactable)
        {
            // The knob is centred on the end of the fill. Its diameter is 1.5 times the bar's
            // height, so it extends beyond r.
            var knob = new Vector2(inner.X + filled, r.Y + (r.Height * 0.5f));
            var radius = r.Height * 0.75f;
            Raylib.DrawCircleV(knob + new Vector2(0, radius * 0.12f), radius, RlColor.Of(EngineColor.Black.WithAlpha(0.25f), alpha));
            Raylib.DrawCircleV(knob, radius, RlColor.Of(EngineColor.White, alpha));
            Raylib.DrawCircleV(knob, radius * 0.45f, RlColor.Of(slider.FillColor, alpha));
        }
    }

    private static void DrawButton(Button button, Rectangle r, float alpha, IReadOnlyList<Widget> widgets)
    {
        // A usable button that isn't held gets no overlay.
        if (!button.IsPressed && button.Interactable)
        {
            return;
        }

        // Darken the button's own background shape while held; grey it out when it cannot be used.
        var roundness = button.Owner.GetComponent<Image>()?.Roundness ?? 0f;
        var shade = button.IsPressed ? EngineColor.Black.WithAlpha(0.22f) : new EngineColor(0.5f, 0.5f, 0.5f, 0.45f);
        RoundedRect(r, roundness, RlColor.Of(shade, alpha));
    }

    private void DrawTextInput(TextInput input, Rectangle r, float alpha, float scale, double realTime)
    {
        RoundedRect(r, 0.18f, RlColor.Of(input.BackgroundColor, alpha));
        var border = input.IsFocused ? Accent : EngineColor.Black.WithAlpha(0.18f);
        var thickness = MathF.Max(1f, 2f * input.PixelScale * scale);
        // Called directly, so the roundness is already doubled: 0.36 matches the 0.18 given to
        // RoundedRect for the background.
        Raylib.DrawRectangleRoundedLinesEx(r, 0.36f, 0, thickness, RlColor.Of(border, alpha));
        var px = input.FontSize * input.PixelScale * scale;
        var pad = MathF.Max(4f, r.Height * 0.28f);
        var inner = new Rectangle(r.X + pad, r.Y, r.Width - (2 * pad), r.Height);
        var empty = input.Text.Length == 0;
        var text = empty ? input.Placeholder : input.Text;
        var color = empty ? input.TextColor.WithAlpha(input.TextColor.A * 0.45f) : input.TextColor;
        var width = text.Length == 0 ? 0 : fonts.Measure(text, px).X;
        // A placeholder counts as zero typed width, so the caret waits at the start and the hint
        // doesn't scroll.
        var typedWidth = empty ? 0 : width;

        // Long text scrolls so that its end, where the caret is, stays in view.
        var shift = MathF.Max(0f, typedWidth - inner.Width + (px * 0.2f));
        var y = r.Y + ((r.Height - px) * 0.5f);
        DrawClipped(inner, () =>
        {
            if (text.Length > 0)
            {
                fonts.Draw(text, new Vector2(inner.X - shift, y), px, RlColor.Of(color, alpha));
            }

            // The caret blinks on a one-second cycle, visible for the first 0.55 seconds.
            if (input.IsFocused && realTime % 1.0 < 0.55)
            {
                var x = inner.X - shift + typedWidth + (px * 0.06f);
                Raylib.DrawRectangleRec(new Rectangle(x, y + (px * 0.08f), MathF.Max(1f, px * 0.08f), px * 0.86f), RlColor.Of(input.TextColor, alpha));
            }
        });
    }

    private static void DrawCheckbox(Checkbox checkbox, Rectangle r, float alpha)
    {
        // The box is the largest square that fits, centred, so a wide or tall widget doesn't
        // stretch it.
        var side = MathF.Min(r.Width, r.Height);
        var box = new Rectangle(r.X + ((r.Width - side) * 0.5f), r.Y + ((r.Height - side) * 0.5f), side, side);
        var shadow = new Rectangle(box.X, box.Y + (side * 0.06f), side, side);
        RoundedRect(shadow, 0.25f, RlColor.Of(EngineColor.Black.WithAlpha(0.2f), alpha));
        RoundedRect(box, 0.25f, RlColor.Of(checkbox.IsOn ? Tick : EngineColor.White, alpha));
        if (!checkbox.IsOn)
        {
            // The outline's 0.5 is the doubled form of the box's 0.25, so both follow the same
            // corners.
            Raylib.DrawRectangleRoundedLinesEx(box, 0.5f, 0, MathF.Max(1f, side * 0.07f), RlColor.Of(EngineColor.Black.WithAlpha(0.2f), alpha));
            return;
        }

        var thick = MathF.Max(1.5f, side * 0.13f);
        var a = new Vector2(box.X + (side * 0.24f), box.Y + (side * 0.52f));
        var b = new Vector2(box.X + (side * 0.43f), box.Y + (side * 0.72f));
        var c = new Vector2(box.X + (side * 0.78f), box.Y + (side * 0.3f));
        var white = RlColor.Of(EngineColor.White, alpha);
        Raylib.DrawLineEx(a, b, thick, white);
        Raylib.DrawLineEx(b, c, thick, white);
        // The two strokes have square ends that leave a notch where they meet; a disc as wide as
        // the stroke rounds the joint.
        Raylib.DrawCircleV(b, thick * 0.5f, white);
    }
}
