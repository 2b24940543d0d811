/*
 * Sorts the words after a command into valued options, bare flags and positional words, in one
 * pass from left to right. The caller gives Parse the names it accepts, and the private
 * constructor makes Parse the way to get an instance, so unknown options are refused before a
 * command runs. Lookups match names exactly, case included. Numbers are converted and
 * range-checked when a command asks for them, not while parsing.
 */
using System.Globalization;

namespace PoleRunner.CampaignServer.App;

/// <summary>
/// The options after a command: "--name value" pairs, repeatable ones collected, bare flags, and the
/// positional words. An unknown option or a missing value is a <see cref="UsageException"/>.
/// </summary>
internal sealed class Arguments
{
    private readonly Dictionary<string, List<string>> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flags = new(StringComparer.Ordinal);

    private Arguments()
    {
    }

    public List<string> Positional { get; } = [];

    public static Arguments Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> valued, IReadOnlyCollection<string> flags)
    {
        var parsed = new Arguments();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (flags.Contains(arg))
            {
                parsed._flags.Add(arg);
            }
            else if (valued.Contains(arg))
            {
                if (i + 1 >= args.Count)
                {
                    throw new UsageException($"{arg} needs a value");
                }

                if (!parsed._values.TryGetValue(arg, out var list))
                {
                    parsed._values[arg] = list = [];
                }

                // Takes the next word whatever it looks like, so "--coupons -5" stores "-5"; the
                // increment keeps the loop from reading that word again as an option.
                list.Add(args[++i]);
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                throw new UsageException($"unknown option {arg}");
            }
            else
            {
                parsed.Positional.Add(arg);
            }
        }

        return parsed;
    }

    public bool Has(string flag) => _flags.Contains(flag);

    /// <summary>
    /// The last value wins: "--game a --game b" gives "b". A list gets its first value as soon as
    /// it is created, so list[^1] has an element to return.
    /// </summary>
    public string? Value(string name) => _values.TryGetValue(name, out var list) ? list[^1] : null;

    public IReadOnlyList<string> Values(string name) => _values.TryGetValue(name, out var list) ? list : [];

    public string Required(string name) => Value(name) ?? throw new UsageException($"{name} is required");

    /// <summary>
    /// Both bounds are inclusive and do not apply to the fallback. A number too large for an int
    /// fails to parse and is reported as not being a whole number.
    /// </summary>
    public int Int(string name, int fallback, int min, int max)
    {
        if (Value(name) is not { } text)
        {
            return fallback;
        }

        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            throw new UsageException($"{name} must be a whole number, not '{text}'");
        }

        if (value < min || value > max)
        {
            throw new UsageException($"{name} must be from {min} to {max}, not {value}");
        }

        return value;
    }
}

/// <summary>A command line that cannot be run as given; the message says what to change.</summary>
internal sealed class UsageException(string message) : Exception(message);
