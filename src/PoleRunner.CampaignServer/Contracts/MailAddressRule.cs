using System.Buffers;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Net.Mail;
using System.Text;

namespace PoleRunner.CampaignServer.Contracts;

/// <summary>
/// Exactly one bare address (no display name, no list, no line breaks), at most 254 characters: the form
/// an outbox row may hold and an SMTP envelope may carry.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class MailAddressRuleAttribute : ValidationAttribute
{
    public MailAddressRuleAttribute()
        : base("The field {0} must be one mail address.")
    {
    }

    public override bool IsValid(object? value) => value is string text && IsAddress(text);

    /// <summary>True when the text is one mail address and nothing else.</summary>
    public static bool IsAddress(string text)
    {
        if (text.Length is 0 or > QueryRules.MailAddressLength || text.Any(c => c is ',' or ';' or '<' or '>') || !AllVisible(text))
        {
            return false;
        }

        return MailAddress.TryCreate(text, out var parsed)
            && parsed.DisplayName.Length == 0
            && string.Equals(parsed.Address, text, StringComparison.Ordinal);
    }

    // Characters a person could have typed and can see: no controls, no invisible formatting (a
    // right-to-left override turns the address the player reads into another), no line or paragraph
    // separators, no broken surrogates and no replacement character left by a bad escape.
    private static bool AllVisible(string text)
    {
        for (var i = 0; i < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var used) != OperationStatus.Done || rune == Rune.ReplacementChar
                || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                    or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
            {
                return false;
            }

            i += used;
        }

        return true;
    }
}
