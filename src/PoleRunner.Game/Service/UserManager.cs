using System.Collections;
using System.Security.Cryptography;
using System.Text;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace Zendry;

/// <summary>
/// Identifies the user (the device) to the campaign server and sends the per-user requests: can this
/// campaign's coupon still be earned, an earned token, a game played, a coupon mailed. It also holds the
/// game id and the query names that the other server clients use. An empty endpoint (an offline game)
/// sends nothing.
/// </summary>
public sealed class UserManager : Behaviour
{
    private static UserManager? _instance;

    public string MailURL = "";
    public string CanEarnTokenURL = "";
    public string MailIDParameter = "mailaddress";
    public string CampaignIDParameter = "campaignid";
    public string UserIDParameter = "userid";
    public string GameIDParameter = "gameid";
    public string GameID = "";
    public string TokenEarnedURL = "";
    public string GamePlayedURL = "";
    public string UserIDCampaignEligibilityURL = "";

    /// <summary>The live user manager of the running engine, looked up in the scene when the cached one is gone.</summary>
    public static UserManager? GetInstance
    {
        get
        {
            if (_instance is { IsAlive: true } live && live.Engine == Engine.Current)
            {
                return live;
            }

            _instance = Engine.Current?.FindFirst<UserManager>();
            return _instance;
        }
    }

    /// <summary>The device's id (a salted hash, never the raw machine id), read at every use.</summary>
    public string GetUserID => DeviceId.Get(Engine.GetService<DataFolder>());

    /// <summary>The eligibility address with the user and game; the user id goes to the diagnostic log first.</summary>
    public string GetUserIDCampaignEligibleURL()
    {
        var user = GetUserID;
        Log.Line(user);
        return ServerRequest.Address(UserIDCampaignEligibilityURL, (UserIDParameter, user), (GameIDParameter, GameID));
    }

    /// <summary>Records an earned coupon at the server (user, campaign, game).</summary>
    public void TokenEarned(string campaignId)
    {
        if (TokenEarnedURL.Length > 0)
        {
            StartRoutine(RecordTokenOnServer(ServerRequest.Address(TokenEarnedURL,
                (UserIDParameter, GetUserID), (CampaignIDParameter, campaignId), (GameIDParameter, GameID))));
        }
    }

    /// <summary>
    /// Records earned coupons at the server again, one request after another in one routine: a long ledger must
    /// not open a request for each id at once. What a scene load stops is sent at the next reconciliation.
    /// </summary>
    public void TokensEarned(IReadOnlyList<string> campaignIds)
    {
        if (TokenEarnedURL.Length > 0 && campaignIds.Count > 0)
        {
            StartRoutine(RecordTokensOnServer(campaignIds, GetUserID));
        }
    }

    /// <summary>Reports a game played for a campaign (no user parameter).</summary>
    public void GamePlayed(string campaignId)
    {
        if (GamePlayedURL.Length > 0)
        {
            StartRoutine(RecordTokenOnServer(ServerRequest.Address(GamePlayedURL,
                (CampaignIDParameter, campaignId), (GameIDParameter, GameID))));
        }
    }

    /// <summary>Asks the server to mail the campaign's coupon to an address, and reports the analytics event.</summary>
    public void SendMail(string mailAddr, string campaignID)
    {
        var url = ServerRequest.Address(MailURL, (MailIDParameter, mailAddr), (CampaignIDParameter, campaignID), (GameIDParameter, GameID));
        FirebaseEventsManager.UserEnteredEmail();
        if (MailURL.Length > 0)
        {
            // A person's mail address does not belong in the diagnostic log: it shows the request with a short hash instead.
            var shown = ServerRequest.Address(MailURL, (MailIDParameter, MailHash(mailAddr)), (CampaignIDParameter, campaignID), (GameIDParameter, GameID));
            StartRoutine(SendEmail(url, shown));
        }
    }

    /// <summary>The first 8 hex digits of the address's salted SHA-256, the short hash the campaign server logs it under.</summary>
    public static string MailHash(string address) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("pole-runner/" + address)), 0, 4);

    /// <summary>Asks whether the campaign's coupon can still be earned; <paramref name="action"/> gets the answer exactly once.</summary>
    public void CheckCanEarnCoupon(Action<bool> action, string campaignId) => StartRoutine(CheckCanEarn(action, campaignId));

    private IEnumerator CheckCanEarn(Action<bool> action, string campaignId)
    {
        if (CanEarnTokenURL.Length == 0)
        {
            action(false);
            yield break;
        }

        var request = ServerRequest.Send(Engine, ServerRequest.Address(CanEarnTokenURL,
            (CampaignIDParameter, campaignId), (GameIDParameter, GameID)), ReplyLimits.For(Engine).Answer);
        if (request is not null)
        {
            yield return Wait.For(request);
        }

        // Exactly "success": no trimming, no other letter case; any status with another body is a no.
        var yes = ServerRequest.Replied(request) && string.Equals(request!.Text, "success", StringComparison.Ordinal);
        request?.Dispose();
        action(yes);
    }

    private IEnumerator SendEmail(string mailurl, string shown)
    {
        var request = ServerRequest.Send(Engine, mailurl, ReplyLimits.For(Engine).Answer, shown);
        if (request is null)
        {
            yield break;
        }

        yield return Wait.For(request);
        Log.Line(shown + " " + (request.IsConnectionError ? request.Error : request.Text));
        request.Dispose();
    }

    private IEnumerator RecordTokensOnServer(IReadOnlyList<string> campaignIds, string userId)
    {
        foreach (var id in campaignIds)
        {
            yield return RecordTokenOnServer(ServerRequest.Address(TokenEarnedURL,
                (UserIDParameter, userId), (CampaignIDParameter, id), (GameIDParameter, GameID)));
        }
    }

    private IEnumerator RecordTokenOnServer(string url)
    {
        var request = ServerRequest.Send(Engine, url, ReplyLimits.For(Engine).Answer);
        if (request is null)
        {
            yield break;
        }

        yield return Wait.For(request);
        request.Dispose();
    }
}
