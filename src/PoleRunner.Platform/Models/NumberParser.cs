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
        while (i < s.Length && IsBlank(s[i]))
        {
            i++;
        }

        var start = i;
        if (TryParseFast(s, ref i, out value))
        {
            return true;
        }

        i = start;
        while (i < s.Length && !IsBlank(s[i]))
        {
            i++;
        }

        var token = s[start..i];

        // NaN and infinities would poison bounds and normals: such a token is not a usable number.
        return !token.IsEmpty && TryParseSlow(token, out value) && float.IsFinite(value);
    }

    private static bool IsBlank(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r';

    // One pass over a plain decimal with an optional exponent, which must end at a blank or the end.
    private static bool TryParseFast(ReadOnlySpan<byte> s, ref int i, out float value)
    {
        value = 0;
        var negative = false;
        if (i < s.Length && s[i] is (byte)'-' or (byte)'+')
        {
            negative = s[i] == '-';
            i++;
        }

        // The digits must fit a double exactly (2^53), so that the one multiply or divide below rounds
        // correctly; longer numbers go to the platform's parser, which gives the same answer more slowly.
        const ulong Exact = 1UL << 53;
        ulong mantissa = 0;
        var exponent = 0;
        var digits = 0;
        uint d;
        for (; i < s.Length && (d = (uint)(s[i] - '0')) <= 9; i++, digits++)
        {
            mantissa = (mantissa * 10) + d;
            if (mantissa > Exact)
            {
                return false;
            }
        }

        if (i < s.Length && s[i] == '.')
        {
            for (i++; i < s.Length && (d = (uint)(s[i] - '0')) <= 9; i++, digits++)
            {
                mantissa = (mantissa * 10) + d;
                exponent--;
                if (mantissa > Exact)
                {
                    return false;
                }
            }
        }

        if (digits == 0)
        {
            return false;
        }

        if (i < s.Length && (s[i] | 0x20) == 'e')
        {
            i++;
            var negativeExponent = false;
            if (i < s.Length && s[i] is (byte)'-' or (byte)'+')
            {
                negativeExponent = s[i] == '-';
                i++;
            }

            var exponentStart = i;
            var e = 0;
            for (; i < s.Length && (uint)(s[i] - '0') <= 9 && e < 10_000; i++)
            {
                e = (e * 10) + (s[i] - '0');
            }

            if (i == exponentStart)
            {
                return false;
            }

            exponent += negativeExponent ? -e : e;
        }

        if ((i < s.Length && !IsBlank(s[i])) || exponent is < -22 or > 22)
        {
            return false;
        }

        double result = mantissa;
        result = exponent < 0 ? result / PowersOfTen[-exponent] : result * PowersOfTen[exponent];
        value = (float)(negative ? -result : result);
        return float.IsFinite(value);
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
