using System.Collections;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using Zendry.UI;

namespace Zendry;

/// <summary>
/// Starts analytics once consent is given (the sink's start-up check, on a worker, marks it ready whatever
/// its result) and reports the server's eligibility answer as the user property "Campaign_Shown".
/// </summary>
public sealed class FireBaseInitializer : Behaviour
{
    private static int _firebaseInitialized;

    /// <summary>
    /// True once the analytics service is ready; set from the service's completion thread, read on the main
    /// thread, so it is stored with release and read with acquire ordering. Only ever turns true.
    /// </summary>
    public static bool FirebaseInitialized
    {
        get => Volatile.Read(ref _firebaseInitialized) != 0;
        set => Volatile.Write(ref _firebaseInitialized, value ? 1 : 0);
    }

    protected override void OnStart() => StartRoutine(PrivacyAcceptedCheck());

    private IEnumerator PrivacyAcceptedCheck()
    {
        while (!CloseIfTermsAccepted.PrivacyPolicyAccepted)
        {
            yield return null;
        }

        var sink = Engine.TryGetService<IAnalyticsSink>();
        _ = Task.Run(() =>
        {
            try
            {
                sink?.Start();
            }
            catch (Exception e)
            {
                // A failed check is not told apart from a passed one: the service counts as ready either way.
                Log.Line("analytics start-up check failed: " + e.Message);
            }
            finally
            {
                FirebaseInitialized = true;
            }
        });

        while (!FirebaseInitialized)
        {
            yield return null;
        }

        if (ServerAddress.IsPending(Engine))
        {
            yield return ServerAddress.Known(Engine);
        }

        var user = UserManager.GetInstance;
        if (user is null || user.UserIDCampaignEligibilityURL.Length == 0)
        {
            yield break;
        }

        var url = user.GetUserIDCampaignEligibleURL();
        var request = ServerRequest.Send(Engine, url, ReplyLimits.For(Engine).Answer);
        if (request is null)
        {
            yield break;
        }

        yield return Wait.For(request);
        if (ServerRequest.Replied(request))
        {
            var text = request.Text;
            var answer = text.ToLowerInvariant();
            if (answer is "true" or "false")
            {
                sink?.SetUserProperty("Campaign_Shown", answer);
            }

            Log.Line(text + " " + url);
        }

        request.Dispose();
    }
}
