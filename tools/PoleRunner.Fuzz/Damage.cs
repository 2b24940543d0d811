/*
 * Damages test input, drawing each choice from the caller's Random, so the same seed gives the
 * same damage. Bytes overwrites in place and keeps the length, while Text returns an edited copy.
 */
using System.Text;

namespace PoleRunner.Fuzz;

/// <summary>Seeded damage to bytes and text.</summary>
internal static class Damage
{
    public static void Bytes(Span<byte> bytes, Random random)
    {
        for (var hits = random.Next(1, 6); hits > 0 && bytes.Length > 0; hits--)
        {
            var at = random.Next(bytes.Length);
            // Case 1 flips a single bit: 0x41 with bit 1 drawn becomes 0x43.
            bytes[at] = random.Next(3) switch
            {
                0 => (byte)random.Next(256),
                1 => (byte)(bytes[at] ^ (1 << random.Next(8))),
                _ => random.Next(2) == 0 ? (byte)0xFF : (byte)0,
            };
        }
    }

    /// <summary>Inserts tokens, removes runs and cuts the end.</summary>
    public static string Text(string text, Random random, string[] tokens)
    {
        var builder = new StringBuilder(text);
        for (var m = random.Next(1, 8); m > 0; m--)
        {
            // The + 1 makes the end a possible position and gives 0 for an empty builder.
            var at = random.Next(builder.Length + 1);
            switch (random.Next(4))
            {
                case 0 or 1: builder.Insert(at, tokens[random.Next(tokens.Length)]); break;
                case 2 when at < builder.Length: builder.Remove(at, Math.Min(random.Next(1, 6), builder.Length - at)); break;
                // Also reached when case 2 draws the very end, where nothing is left to remove.
                // With length 100 and at 90, a draw of 5 cuts to 95, and 10 or more cuts nothing.
                default: builder.Length = Math.Min(builder.Length, at + random.Next(400)); break;
            }
        }

        return builder.ToString();
    }

    /// <summary>UTF-8 bytes of the text, now and then with some bytes hit.</summary>
    public static byte[] Utf8(string text, Random random)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (random.Next(4) == 0)
        {
            Bytes(bytes, random);
        }

        return bytes;
    }
}
