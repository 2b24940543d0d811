using System.ComponentModel.DataAnnotations;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Mvc;

namespace PoleRunner.CampaignServer.Contracts;

/// <summary>Shapes of the values a request may carry; checked before any handler runs.</summary>
public static partial class QueryRules
{
    /// <summary>Campaign and game ids: letters, digits, '-' and '_', at most 64.</summary>
    public const string Id = "^[A-Za-z0-9_-]{1,64}\\z";

    /// <summary>The device's identifier: opaque, printable ASCII without spaces, at most 128.</summary>
    public const string UserId = "^[\\x21-\\x7E]{1,128}\\z";

    /// <summary>The longest mail address a mail path can carry.</summary>
    public const int MailAddressLength = 254;

    /// <summary>True when the text is a valid campaign or game id.</summary>
    public static bool IsId(string? text) => text is not null && IdPattern().IsMatch(text);

    [GeneratedRegex(Id)]
    private static partial Regex IdPattern();
}

/// <summary>The campaign document of a game, asked for by a user.</summary>
public sealed record DocumentQuery(
    [FromQuery(Name = "gameid"), Required, RegularExpression(QueryRules.Id)] string GameId,
    [FromQuery(Name = "userid"), Required, RegularExpression(QueryRules.UserId)] string UserId);

/// <summary>One campaign's document, for a user who may hold its token.</summary>
public sealed record CampaignQuery(
    [FromQuery(Name = "campaignid"), Required, RegularExpression(QueryRules.Id)] string CampaignId,
    [FromQuery(Name = "gameid"), Required, RegularExpression(QueryRules.Id)] string GameId,
    [FromQuery(Name = "userid"), Required, RegularExpression(QueryRules.UserId)] string UserId);

/// <summary>A user of a game: the unlocked list and the eligibility answer.</summary>
public sealed record UserQuery(
    [FromQuery(Name = "gameid"), Required, RegularExpression(QueryRules.Id)] string GameId,
    [FromQuery(Name = "userid"), Required, RegularExpression(QueryRules.UserId)] string UserId);

/// <summary>A campaign of a game, without a user: can-earn and game-played.</summary>
public sealed record CampaignOfGameQuery(
    [FromQuery(Name = "campaignid"), Required, RegularExpression(QueryRules.Id)] string CampaignId,
    [FromQuery(Name = "gameid"), Required, RegularExpression(QueryRules.Id)] string GameId);

/// <summary>A token earned by a user.</summary>
public sealed record TokenQuery(
    [FromQuery(Name = "userid"), Required, RegularExpression(QueryRules.UserId)] string UserId,
    [FromQuery(Name = "campaignid"), Required, RegularExpression(QueryRules.Id)] string CampaignId,
    [FromQuery(Name = "gameid"), Required, RegularExpression(QueryRules.Id)] string GameId);

/// <summary>A coupon to mail; the address's form is checked by <see cref="MailAddressRule"/>.</summary>
public sealed record MailQuery(
    [FromQuery(Name = "mailaddress"), Required, MaxLength(QueryRules.MailAddressLength), MailAddressRule] string MailAddress,
    [FromQuery(Name = "campaignid"), Required, RegularExpression(QueryRules.Id)] string CampaignId,
    [FromQuery(Name = "gameid"), Required, RegularExpression(QueryRules.Id)] string GameId);
