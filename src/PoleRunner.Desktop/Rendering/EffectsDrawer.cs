/*
 * Turns a frame's particles, trails and 3D texts into textured quads in Raylib's immediate-mode
 * batch. Each draw method binds a texture, opens a quad batch, sets a colour that holds for the
 * vertices after it, sends four corners per quad and finally sets the texture back to 0. Positions
 * stay in world space until the last step, where they are converted to GL space. The GL context
 * must be open before the drawer is created, because the constructor uploads the particle texture.
 */
using System.Numerics;
using PoleRunner.Platform.Rendering;
using Raylib_cs;
using EngineColor = PoleRunner.Platform.Rendering.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// Draws what is built fresh each frame in GL space: particles as camera-facing soft quads, trails as
/// ribbons that taper and fade toward their tail, and 3D text from the font atlas. Fog is applied per
/// vertex here, as these go through Raylib's plain shader.
/// </summary>
internal sealed class EffectsDrawer : IDisposable
{
    /// <summary>
    /// Owned here and released in Dispose, unlike the font set, which is only borrowed. Stands in
    /// for particles whose material has no texture.
    /// </summary>
    private readonly RlTexture _disc;
    private readonly FontSet _fonts;

    /// <summary>Creates the drawer and its particle texture.</summary>
    public EffectsDrawer(FontSet fonts)
    {
        _fonts = fonts;
        _disc = TextureCache.UploadPixels(SoftDisc.Pixels(64), 64, 64, smooth: true);
    }

    /// <summary>The frame's eye, camera axes and fog, in world space.</summary>
    public readonly record struct View(Vector3 Eye, Vector3 Right, Vector3 Up, RenderSettings Render);

    /// <summary>Draws the live particles of each effect.</summary>
    public void DrawParticles(List<ParticleEffect> effects, in View view, TextureCache textures, long frame)
    {
        foreach (var effect in effects)
        {
            var texture = effect.Material?.Texture is { } t ? textures.Get(t, frame) : _disc;
            var tint = effect.Material?.Color ?? EngineColor.White;
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            foreach (ref readonly var p in effect.Particles)
            {
                // Runs from 0 at birth to 1 at the end. A lifetime of zero or less counts as
                // ended, so such a particle gets a fade of 0.
                var life = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
                // Fades in over the first 8% of life, holds full strength to 55%, then eases out:
                // life 0.04 gives 0.5, 0.3 gives 1 and 0.775 gives 0.5 again.
                var fade = life < 0.08f ? life / 0.08f : 1f - SmoothStep(0.55f, 1f, life);
                // Must come before the quad's first vertex: a full batch is flushed here, so the
                // four corners stay together.
                Rlgl.CheckRenderBatchLimit(4);
                var half = effect.SizeOf(p) * 0.5f;
                var color = Fogged(p.Color * tint, p.Position, view);
                VertexColor(color.WithAlpha(color.A * fade));
                var r = view.Right * half;
                var u = view.Up * half;
                // Corners go round from bottom left; v grows downward in the texture, so the lower
                // edge takes v = 1.
                Corner(p.Position - r - u, 0, 1);
                Corner(p.Position + r - u, 1, 1);
                Corner(p.Position + r + u, 1, 0);
                Corner(p.Position - r + u, 0, 0);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    /// <summary>Draws each trail as a camera-facing ribbon from its head back to its oldest point.</summary>
    public void DrawTrails(List<TrailRenderer> trails, in View view, TextureCache textures, long frame)
    {
        foreach (var trail in trails)
        {
            var points = trail.Points;
            // One point spans no quad, and the trail's time is a divisor in Remaining.
            if (points.Count < 2 || trail.Time <= 0)
            {
                continue;
            }

            var color = trail.Material?.Color ?? EngineColor.White;
            Rlgl.SetTexture(textures.Get(trail.Material?.Texture, frame).Id);
            Rlgl.Begin((int)DrawMode.Quads);
            for (var i = 0; i + 1 < points.Count; i++)
            {
                Rlgl.CheckRenderBatchLimit(4);
                var (a, ageA) = points[i];
                var (b, ageB) = points[i + 1];
                // Half the width, scaled by the time left: width 0.2 at age 0.5 of 2 gives 0.1 *
                // 0.75 = 0.075. Neighbouring quads compute the same side at their shared point, so
                // the ribbon has no gaps.
                var sideA = Side(points, i, view.Eye) * (trail.Width * 0.5f * Remaining(ageA, trail.Time));
                var sideB = Side(points, i + 1, view.Eye) * (trail.Width * 0.5f * Remaining(ageB, trail.Time));
                var ca = Fogged(color, a, view);
                var cb = Fogged(color, b, view);
                // The texture is spread by point index, not by length: with 5 points the second
                // quad covers u from 0.25 to 0.5.
                var ua = (float)i / (points.Count - 1);
                var ub = (float)(i + 1) / (points.Count - 1);
                VertexColor(ca.WithAlpha(ca.A * Remaining(ageA, trail.Time)));
                Corner(a - sideA, ua, 1);
                Corner(a + sideA, ua, 0);
                VertexColor(cb.WithAlpha(cb.A * Remaining(ageB, trail.Time)));
                Corner(b + sideB, ub, 0);
                Corner(b - sideB, ub, 1);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    /// <summary>Draws each 3D text on its object's x-y plane, centred, lines stacked downward.</summary>
    public unsafe void DrawTexts(List<TextMesh3D> texts, in View view)
    {
        // No text in sight: the largest atlas is not asked for (it goes to the GPU when first asked for).
        if (texts.Count == 0)
        {
            return;
        }

        var font = _fonts.Largest;
        var scaleToAtlas = new Vector2(1f / font.Texture.Width, 1f / font.Texture.Height);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var text in texts)
        {
            var lines = text.Text.Split('\n');
            // Scales atlas pixels to local units, making a line CharacterSize high whatever size
            // the font was loaded at.
            var k = text.CharacterSize / font.BaseSize;
            var m = text.Transform.LocalToWorld;
            // Fog is taken once, at the object's origin, so the whole text has one colour.
            var color = Fogged(text.Color, text.Transform.Position, view);
            VertexColor(color);
            var pad = font.GlyphPadding;
            // Centres the block vertically: three lines at base size 144 start at 216, 72 and -72,
            // and end at -216.
            var top = lines.Length * font.BaseSize * 0.5f;
            for (var line = 0; line < lines.Length; line++)
            {
                // Measured with spacing 0 because the loop below adds none between glyphs; the two
                // must agree for the line to stay centred.
                var width = Raylib.MeasureTextEx(font, lines[line], font.BaseSize, 0).X;
                var x = -width * 0.5f;
                var y = top - (line * font.BaseSize);
                foreach (var rune in lines[line].EnumerateRunes())
                {
                    var index = Raylib.GetGlyphIndex(font, rune.Value);
                    var rec = font.Recs[index];
                    var glyph = font.Glyphs[index];
                    if (rune.Value != ' ' && rune.Value != '\t')
                    {
                        Rlgl.CheckRenderBatchLimit(4);
                        // The quad and its atlas rectangle both grow by the padding on each side,
                        // so the glyph keeps its place and scale while its soft edge is included.
                        var left = x + glyph.OffsetX - pad;
                        // OffsetY counts down from the top of the line, whereas y points up here.
                        var gTop = y - glyph.OffsetY + pad;
                        var w = rec.Width + (2 * pad);
                        var h = rec.Height + (2 * pad);
                        var u0 = (rec.X - pad) * scaleToAtlas.X;
                        var v0 = (rec.Y - pad) * scaleToAtlas.Y;
                        var u1 = (rec.X + rec.Width + pad) * scaleToAtlas.X;
                        var v1 = (rec.Y + rec.Height + pad) * scaleToAtlas.Y;
                        Corner(Vector3.Transform(new Vector3(left * k, (gTop - h) * k, 0), m), u0, v1);
                        Corner(Vector3.Transform(new Vector3((left + w) * k, (gTop - h) * k, 0), m), u1, v1);
                        Corner(Vector3.Transform(new Vector3((left + w) * k, gTop * k, 0), m), u1, v0);
                        Corner(Vector3.Transform(new Vector3(left * k, gTop * k, 0), m), u0, v0);
                    }

                    // Blanks advance too, though they draw nothing; a glyph without an advance
                    // moves on by its atlas width.
                    x += glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width;
                }
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <inheritdoc />
    public void Dispose() => Raylib.UnloadTexture(_disc);

    /// <summary>
    /// Share of a trail point's life left, 1 when new and 0 from the given time on; it drives both
    /// taper and fade.
    /// </summary>
    private static float Remaining(float age, float time) => Math.Clamp(1f - (age / time), 0f, 1f);

    /// <summary>
    /// Unit vector across the ribbon, perpendicular to both the line between the point's neighbours
    /// and the direction to the eye. End points use themselves as the missing neighbour. Where
    /// points coincide or the trail runs straight at the eye the cross product vanishes, and UnitX
    /// avoids normalizing a zero vector.
    /// </summary>
    private static Vector3 Side(IReadOnlyList<(Vector3 Position, float Age)> points, int i, Vector3 eye)
    {
        var before = points[Math.Max(0, i - 1)].Position;
        var after = points[Math.Min(points.Count - 1, i + 1)].Position;
        var along = after - before;
        var side = Vector3.Cross(along, eye - points[i].Position);
        return side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
    }

    /// <summary>
    /// Blends linearly toward the fog colour by distance from the eye: with fog from 10 to 30, a
    /// point 15 away takes a quarter of it. Alpha is kept, so callers can apply their own fade
    /// afterwards. An empty fog range returns the colour as it is, which also avoids dividing by
    /// zero.
    /// </summary>
    private static EngineColor Fogged(EngineColor c, Vector3 position, in View view)
    {
        var render = view.Render;
        if (!render.FogEnabled || render.FogEnd <= render.FogStart)
        {
            return c;
        }

        var f = Math.Clamp((Vector3.Distance(position, view.Eye) - render.FogStart) / (render.FogEnd - render.FogStart), 0f, 1f);
        var fog = render.FogColor;
        return new EngineColor(c.R + ((fog.R - c.R) * f), c.G + ((fog.G - c.G) * f), c.B + ((fog.B - c.B) * f), c.A);
    }

    /// <summary>
    /// Eases from 0 to 1 with a flat slope at both ends; the two bounds must differ.
    /// </summary>
    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private static void VertexColor(EngineColor c)
    {
        var rl = RlColor.Of(c);
        Rlgl.Color4ub(rl.R, rl.G, rl.B, rl.A);
    }

    /// <summary>
    /// The texture coordinate comes first because Vertex3f stores the vertex with the coordinate
    /// and colour current at that moment.
    /// </summary>
    private static void Corner(Vector3 world, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        var p = GlSpace.Point(world);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
