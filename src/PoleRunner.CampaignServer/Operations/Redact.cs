using System.Security.Cryptography;
using System.Text;

namespace PoleRunner.CampaignServer.Operations;

/// <summary>Stand-ins for user ids and mail addresses wherever a person could read them: logs, stats, limits.</summary>
public static class Redact
{
    /// <summary>A short hash: enough to follow one user through a log, not to read the id back.</summary>
    public static string Short(string value) => Convert.ToHexStringLower(Digest(value), 0, 4);

    /// <summary>The hash a mail address is counted under; letter case does not make a new address.</summary>
    public static string MailKey(string address) => Convert.ToHexStringLower(Digest(address.ToLowerInvariant()));

    private static byte[] Digest(string value) => SHA256.HashData(Encoding.UTF8.GetBytes("pole-runner/" + value));
}
