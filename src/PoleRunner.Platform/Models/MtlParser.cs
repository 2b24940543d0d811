using System.Numerics;
using System.Text;

namespace PoleRunner.Platform.Models;

/// <summary>
/// Parses an MTL material library (UTF-8): newmtl, Kd, d, Tr and map_Kd; other statements are ignored.
/// A pure function: no files.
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
            else if (keyword.SequenceEqual("map_Kd"u8) && !args.IsEmpty)
            {
                current.DiffuseMap = MapFileName(args);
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

    // Options ("-s 1 1 1", "-bm 0.5", "-clamp on") come first; the file name is the last token.
    private static string MapFileName(ReadOnlySpan<byte> args)
    {
        var last = args.LastIndexOfAny((byte)' ', (byte)'\t');
        return Encoding.UTF8.GetString(last < 0 ? args : args[(last + 1)..]);
    }
}
