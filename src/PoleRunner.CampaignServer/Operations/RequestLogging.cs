using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace PoleRunner.CampaignServer.Operations;

/// <summary>One line per request: method, path, status, milliseconds; a user or address only as a short hash.</summary>
public static class RequestLogging
{
    public static IApplicationBuilder UseRequestLine(this IApplicationBuilder app, ServerLog log) => app.Use(async (context, next) =>
    {
        var start = Stopwatch.GetTimestamp();
        string? failure = null;
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            // Answered here rather than by Kestrel, so that the line shows the status the client gets and
            // why; the exception's message may quote request data, its type does not.
            failure = context.RequestAborted.IsCancellationRequested ? "aborted" : e.GetType().Name;
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
        }
        finally
        {
            log.Line(Describe(context, Stopwatch.GetElapsedTime(start).TotalMilliseconds, failure));
        }
    });

    internal static string Describe(HttpContext context, double milliseconds, string? failure = null)
    {
        var request = context.Request;
        var line = string.Create(
            CultureInfo.InvariantCulture,
            $"{Printable(request.Method)} {Printable(request.Path.Value)} {context.Response.StatusCode} {milliseconds:0.0}ms");
        if (request.Query.TryGetValue("userid", out var user) && user.Count > 0 && !string.IsNullOrEmpty(user[0]))
        {
            line += " user=" + Redact.Short(user[0]!);
        }

        if (request.Query.TryGetValue("mailaddress", out var mail) && mail.Count > 0 && !string.IsNullOrEmpty(mail[0]))
        {
            line += " mail=" + Redact.Short(mail[0]!);
        }

        return failure is null ? line : line + " error=" + failure;
    }

    // A path is decoded text from the client: no line breaks or other controls reach the log, and it stays short.
    private static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "/";
        }

        var shown = text.Length > 200 ? text[..200] + "..." : text;
        return shown.Any(char.IsControl) ? new string([.. shown.Select(c => char.IsControl(c) ? '?' : c)]) : shown;
    }
}
