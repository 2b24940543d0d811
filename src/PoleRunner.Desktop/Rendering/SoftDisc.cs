namespace PoleRunner.Desktop.Rendering;

/// <summary>Pixels of a round spot with a soft edge, the default look of a particle.</summary>
internal static class SoftDisc
{
    /// <summary>RGBA8 pixels of a white disc on transparent, <paramref name="size"/> square.</summary>
    public static byte[] Pixels(int size)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x - centre) / centre;
                var dy = (y - centre) / centre;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));

                // Solid in the middle, easing out toward the rim.
                var a = Math.Clamp((1f - r) / 0.35f, 0f, 1f);
                a = a * a * (3f - (2f * a));
                var i = ((y * size) + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f);
            }
        }

        return pixels;
    }
}
