using System.Numerics;
using System.Text;

namespace PoleRunner.Platform.Models;

/// <summary>
/// Parses an MTL material library (UTF-8): newmtl, Kd, d, Tr and map_Kd; other statements are ignored.
/// A pure function: no files. A library with more than <see cref="ContentLimits.MaxMaterials"/> materials
/// throws <see cref="InvalidDataException"/>.
/// </summary>
public static class MtlParser
{
    /// <summary>Parses MTL text given as UTF-8 bytes. Statements before the first "newmtl" are ignored.</summary>
    public static IReadOnlyList<MtlMaterialData> Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }

        var materials = new List<MtlMaterialData>();
        MtlMaterialData? current = null;
        foreach (var rawLine in utf8.Split((byte)'\n'))
        {
            var line = utf8[rawLine].Trim(" \t\r"u8);
            var split = line.IndexOfAny((byte)' ', (byte)'\t');
            var keyword = split < 0 ? line : line[..split];
            var args = split < 0 ? [] : line[split..].Trim(" \t"u8);
            if (keyword.SequenceEqual("newmtl"u8))
            {
                current = new MtlMaterialData(Encoding.UTF8.GetString(args));
                materials.Add(current);
                ModelLimit.ThrowIfOver(materials.Count, ContentLimits.MaxMaterials, "materials in a library");
            }
            else if (current is null)
            {
                continue;
            }
            else if (keyword.SequenceEqual("Kd"u8))
            {
                var i = 0;
                if (NumberParser.TryReadFloat(args, ref i, out var r))
                {
                    // "Kd r" alone means grey; "Kd r g b" a colour.
                    var g = NumberParser.TryReadFloat(args, ref i, out var gv) ? gv : r;
                    var b = NumberParser.TryReadFloat(args, ref i, out var bv) ? bv : r;
                    current.Diffuse = new Vector3(r, g, b);
                }
            }
            else if (keyword.SequenceEqual("d"u8) && ReadLastNumber(args, out var d))
            {
                current.Dissolve = Math.Clamp(d, 0f, 1f);
            }
            else if (keyword.SequenceEqual("Tr"u8) && ReadLastNumber(args, out var tr))
            {
                current.Dissolve = Math.Clamp(1f - tr, 0f, 1f);
            }
            else if (keyword.SequenceEqual("map_Kd"u8) && MapFileName(args) is { Length: > 0 } map)
            {
                current.DiffuseMap = map;
            }
        }

        return materials;
    }

    // "d -halo 0.5": the value is the last token.
    private static bool ReadLastNumber(ReadOnlySpan<byte> args, out float value)
    {
        var last = args.LastIndexOfAny((byte)' ', (byte)'\t');
        var i = 0;
        return NumberParser.TryReadFloat(last < 0 ? args : args[(last + 1)..], ref i, out value);
    }

    // Options ("-s 1 1 1", "-bm 0.5", "-clamp on") come first; the rest of the line is the file name,
    // spaces included ("my texture.png"). A token that is no known option starts the name.
    private static string MapFileName(ReadOnlySpan<byte> args)
    {
        var i = 0;
        while (true)
        {
            var start = SkipBlanks(args, i);
            var end = TokenEnd(args, start);
            var (least, most) = OptionArguments(args[start..end]);
            if (most == 0)
            {
                return Encoding.UTF8.GetString(args[start..].Trim(" \t"u8));
            }

            i = end;
            for (var taken = 0; taken < most; taken++)
            {
                var valueStart = SkipBlanks(args, i);
                var valueEnd = TokenEnd(args, valueStart);
                var probe = 0;
                var isNumber = NumberParser.TryReadFloat(args[valueStart..valueEnd], ref probe, out _);
                if (valueStart == valueEnd || (taken >= least && !isNumber))
                {
                    break;
                }

                i = valueEnd;
            }
        }
    }

    // How many values an option takes (at least, at most); (0, 0) for a token that is no option.
    private static (int Least, int Most) OptionArguments(ReadOnlySpan<byte> token) => token switch
    {
        _ when token.SequenceEqual("-o"u8) || token.SequenceEqual("-s"u8) || token.SequenceEqual("-t"u8) => (1, 3),
        _ when token.SequenceEqual("-mm"u8) => (2, 2),
        _ when token.SequenceEqual("-blendu"u8) || token.SequenceEqual("-blendv"u8) || token.SequenceEqual("-bm"u8)
            || token.SequenceEqual("-boost"u8) || token.SequenceEqual("-cc"u8) || token.SequenceEqual("-clamp"u8)
            || token.SequenceEqual("-imfchan"u8) || token.SequenceEqual("-texres"u8) || token.SequenceEqual("-type"u8) => (1, 1),
        _ => (0, 0),
    };

    private static int SkipBlanks(ReadOnlySpan<byte> s, int i)
    {
        while (i < s.Length && s[i] is (byte)' ' or (byte)'\t')
        {
            i++;
        }

        return i;
    }

    private static int TokenEnd(ReadOnlySpan<byte> s, int i)
    {
        while (i < s.Length && s[i] is not ((byte)' ' or (byte)'\t'))
        {
            i++;
        }

        return i;
    }
}
