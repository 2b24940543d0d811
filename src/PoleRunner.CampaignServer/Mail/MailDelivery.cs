using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Hosting;
using MimeKit;
using PoleRunner.CampaignServer.Operations;
using PoleRunner.CampaignServer.Storage;

namespace PoleRunner.CampaignServer.Mail;

/// <summary>
/// Sends the outbox over SMTP. Messages are claimed with a lease in the database, so several instances
/// share the work and a message whose sender died is taken again once its lease runs out.
/// </summary>
public sealed class MailDelivery(ICampaignStore store, SmtpSettings smtp, TimeProvider time, ServerLog log) : BackgroundService
{
    public const int MaxAttempts = 5;

    private static readonly TimeSpan Lease = TimeSpan.FromMinutes(2);
    private static readonly TimeSpan Idle = TimeSpan.FromSeconds(2);

    /// <summary>Sends what is queued now; returns how many messages were sent.</summary>
    public async Task<int> SendQueuedAsync(CancellationToken cancel)
    {
        var now = time.GetUtcNow();
        var batch = await store.ClaimMailAsync(20, now.ToUnixTimeMilliseconds(), (now + Lease).ToUnixTimeMilliseconds(), cancel);
        if (batch.Count == 0)
        {
            return 0;
        }

        var sent = 0;
        using var client = new SmtpClient();
        try
        {
            await client.ConnectAsync(smtp.Host, smtp.Port, smtp.UseTls ? SecureSocketOptions.Auto : SecureSocketOptions.None, cancel);
            if (!string.IsNullOrEmpty(smtp.User))
            {
                await client.AuthenticateAsync(smtp.User, smtp.Password ?? "", cancel);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Nothing was handed over: every message waits for the next round, counted as one attempt.
            log.Line($"mail: cannot reach {smtp.Host}:{smtp.Port}: {e.GetType().Name}");
            foreach (var mail in batch)
            {
                await store.MarkMailFailedAsync(mail.Id, "relay unreachable", RetryAt(mail, final: false), cancel);
            }

            return 0;
        }

        foreach (var mail in batch)
        {
            try
            {
                await client.SendAsync(Message(mail), cancel);
                await store.MarkMailSentAsync(mail.Id, time.GetUtcNow().ToUnixTimeMilliseconds(), cancel);
                log.Line($"mail: sent message {mail.Id} to {Redact.Short(mail.Address)}");
                sent++;
            }
            catch (Exception e) when (e is SmtpCommandException or SmtpProtocolException or IOException or ParseException)
            {
                // A refused recipient (5xx) or an address MimeKit cannot parse will not get better by waiting.
                var final = e is ParseException or SmtpCommandException { StatusCode: >= (SmtpStatusCode)500 } || mail.Attempts >= MaxAttempts;
                log.Line($"mail: message {mail.Id} to {Redact.Short(mail.Address)} failed{(final ? " for good" : "")}: {e.GetType().Name}");
                await store.MarkMailFailedAsync(mail.Id, e.GetType().Name, RetryAt(mail, final), cancel);
                if (e is SmtpProtocolException or IOException)
                {
                    break;
                }
            }
        }

        if (client.IsConnected)
        {
            await client.DisconnectAsync(quit: true, cancel);
        }

        return sent;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                if (await SendQueuedAsync(stoppingToken) == 0)
                {
                    await Task.Delay(Idle, time, stoppingToken);
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
            {
                log.Line($"mail: outbox unavailable: {e.GetType().Name}");
                await Task.Delay(Idle, time, stoppingToken).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }
    }

    // A message is tried again after one more minute per attempt so far, at most MaxAttempts times.
    private long? RetryAt(OutboxMail mail, bool final) =>
        final || mail.Attempts >= MaxAttempts ? null : (time.GetUtcNow() + TimeSpan.FromMinutes(mail.Attempts)).ToUnixTimeMilliseconds();

    private MimeMessage Message(OutboxMail mail)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(smtp.From));
        message.To.Add(MailboxAddress.Parse(mail.Address));
        message.Subject = mail.Subject;
        message.Body = new TextPart("plain") { Text = mail.Body };
        return message;
    }
}
