using RlColorValue = Raylib_cs.Color;

namespace PoleRunner.Desktop.Rendering;

/// <summary>Colour conversion to Raylib's bytes.</summary>
internal static class RlColor
{
    /// <summary>The colour as Raylib bytes.</summary>
    public static RlColorValue Of(PoleRunner.Platform.Rendering.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>The colour with its alpha multiplied by <paramref name="alpha"/>.</summary>
    public static RlColorValue Of(PoleRunner.Platform.Rendering.Color c, float alpha) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alpha));

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
