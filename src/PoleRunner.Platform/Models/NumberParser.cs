using System.Buffers.Text;

namespace PoleRunner.Platform.Models;

/// <summary>Reads decimal numbers from UTF-8 text without allocating.</summary>
internal static class NumberParser
{
    private static readonly double[] PowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    /// <summary>
    /// Skips blanks, then reads one number token ending at a blank or the end. Plain decimals with an
    /// optional exponent take the fast path; anything else the platform's parser decides.
    /// Values that are not finite as floats are refused.
    /// </summary>
    public static bool TryReadFloat(ReadOnlySpan<byte> s, ref int i, out float value)
    {
        while (i < s.Length && s[i] is (byte)' ' or (byte)'\t' or (byte)'\r')
        {
            i++;
        }

        var start = i;
        while (i < s.Length && s[i] is not ((byte)' ' or (byte)'\t' or (byte)'\r'))
        {
            i++;
        }

        var token = s[start..i];
        if (token.IsEmpty)
        {
            value = 0;
            return false;
        }

        // NaN and infinities would poison bounds and normals: such a token is not a usable number.
        return (TryParseFast(token, out value) || TryParseSlow(token, out value)) && float.IsFinite(value);
    }

    private static bool TryParseFast(ReadOnlySpan<byte> token, out float value)
    {
        value = 0;
        var i = 0;
        var negative = false;
        if (token[0] is (byte)'-' or (byte)'+')
        {
            negative = token[0] == '-';
            i++;
        }

        ulong mantissa = 0;
        var significant = 0;
        var exponent = 0;
        var digits = 0;
        for (; i < token.Length && (uint)(token[i] - '0') <= 9; i++, digits++)
        {
            AddDigit(token[i], ref mantissa, ref significant, ref exponent, inFraction: false);
        }

        if (i < token.Length && token[i] == '.')
        {
            for (i++; i < token.Length && (uint)(token[i] - '0') <= 9; i++, digits++)
            {
                AddDigit(token[i], ref mantissa, ref significant, ref exponent, inFraction: true);
            }
        }

        if (digits == 0)
        {
            return false;
        }

        if (i < token.Length && (token[i] | 0x20) == 'e')
        {
            i++;
            var negativeExponent = false;
            if (i < token.Length && token[i] is (byte)'-' or (byte)'+')
            {
                negativeExponent = token[i] == '-';
                i++;
            }

            var start = i;
            var e = 0;
            for (; i < token.Length && (uint)(token[i] - '0') <= 9 && e < 10_000; i++)
            {
                e = (e * 10) + (token[i] - '0');
            }

            if (i == start)
            {
                return false;
            }

            exponent += negativeExponent ? -e : e;
        }

        if (i != token.Length || exponent is < -22 or > 22)
        {
            return false;
        }

        double result = mantissa;
        result = exponent < 0 ? result / PowersOfTen[-exponent] : result * PowersOfTen[exponent];
        value = (float)(negative ? -result : result);
        return true;
    }

    // Up to 19 significant digits are kept exactly; later integer digits only scale, later fraction digits drop.
    private static void AddDigit(byte digit, ref ulong mantissa, ref int significant, ref int exponent, bool inFraction)
    {
        var d = (uint)(digit - '0');
        if (significant < 19)
        {
            mantissa = (mantissa * 10) + d;
            if (mantissa != 0)
            {
                significant++;
            }

            if (inFraction)
            {
                exponent--;
            }
        }
        else if (!inFraction)
        {
            exponent++;
        }
    }

    private static bool TryParseSlow(ReadOnlySpan<byte> token, out float value)
    {
        if (Utf8Parser.TryParse(token, out double parsed, out var consumed, 'e') && consumed == token.Length)
        {
            value = (float)parsed;
            return true;
        }

        Span<char> chars = stackalloc char[Math.Min(token.Length, 64)];
        if (token.Length <= 64)
        {
            for (var k = 0; k < token.Length; k++)
            {
                chars[k] = (char)token[k];
            }

            if (double.TryParse(chars, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out parsed))
            {
                value = (float)parsed;
                return true;
            }
        }

        value = 0;
        return false;
    }
}
