using System.ComponentModel.DataAnnotations;
using System.Net.Mail;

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
        if (text.Length is 0 or > QueryRules.MailAddressLength || text.Any(c => char.IsControl(c) || c is ',' or ';' or '<' or '>'))
        {
            return false;
        }

        return MailAddress.TryCreate(text, out var parsed)
            && parsed.DisplayName.Length == 0
            && string.Equals(parsed.Address, text, StringComparison.Ordinal);
    }
}
