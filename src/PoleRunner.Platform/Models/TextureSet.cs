using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;

namespace PoleRunner.Platform.Models;

/// <summary>
/// The images of one model's materials, each read once, from the model's own folder only and by plain
/// file names. All of them together stay within <see cref="ContentLimits.MaxTexturePixelsPerModel"/>,
/// checked on each image's declared size before it is decoded.
/// </summary>
internal sealed class TextureSet(string folder, ModelLog log)
{
    private readonly Dictionary<string, Texture2D?> _byName = new(StringComparer.Ordinal);
    private long _pixels;

    public Texture2D? Get(string name)
    {
        if (_byName.TryGetValue(name, out var cached))
        {
            return cached;
        }

        var texture = Load(name);
        _byName[name] = texture;
        return texture;
    }

    private Texture2D? Load(string name)
    {
        var path = Path.Join(folder, name);
        if (!PlainFileName.IsPlain(name))
        {
            log.Line("model texture refused, not a plain file name: " + PlainFileName.Quote(name));
            return null;
        }

        if (!File.Exists(path))
        {
            log.Line("model texture missing: " + PlainFileName.Quote(path));
            return null;
        }

        var bytes = RegularFile.TryReadAll(path, ContentLimits.MaxTextureFileBytes, out var refusal);
        if (bytes is null)
        {
            log.Line($"model texture refused, {refusal}: {PlainFileName.Quote(name)}");
            return null;
        }

        if (ImageDecoder.ReadSize(bytes) is { } size)
        {
            var pixels = (long)size.Width * size.Height;
            if (_pixels + pixels > ContentLimits.MaxTexturePixelsPerModel)
            {
                log.Line($"model texture refused, {size.Width}x{size.Height} would pass the model's {ContentLimits.MaxTexturePixelsPerModel} pixels: {PlainFileName.Quote(name)}");
                return null;
            }

            _pixels += pixels;
        }

        var texture = ImageDecoder.Decode(bytes, name, log.Line);
        if (texture is not null)
        {
            texture.Name = name;
        }

        return texture;
    }
}
