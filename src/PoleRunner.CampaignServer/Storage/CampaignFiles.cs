using System.Security.Cryptography;
using System.Text;

namespace PoleRunner.CampaignServer.Storage;

/// <summary>
/// The logo and the packed model of each campaign, in a folder named from a hash of the stored campaign id:
/// ids differ by letter case, which some file systems fold, and no request text ever reaches a path.
/// Files are replaced whole (written beside, then moved), so a reader sees the old or the new file.
/// </summary>
public sealed class CampaignFiles
{
    public const string LogoName = "logo.png";
    public const string ContainerName = "model.bin";

    private readonly string _root;

    public CampaignFiles(string root)
    {
        _root = Path.GetFullPath(root);
        Directory.CreateDirectory(_root);
    }

    public string LogoPath(Campaign campaign) => Path.Combine(FolderOf(campaign.CampaignId), LogoName);

    public string ContainerPath(Campaign campaign) => Path.Combine(FolderOf(campaign.CampaignId), ContainerName);

    /// <summary>True when a folder already holds files for this id.</summary>
    public bool Exists(string campaignId) => Directory.Exists(FolderOf(campaignId));

    /// <summary>Writes both files of a campaign, each replaced whole.</summary>
    public async Task WriteAsync(string campaignId, byte[] logo, byte[] container, CancellationToken cancel)
    {
        var folder = FolderOf(campaignId);
        Directory.CreateDirectory(folder);
        await ReplaceAsync(Path.Combine(folder, LogoName), logo, cancel);
        await ReplaceAsync(Path.Combine(folder, ContainerName), container, cancel);
    }

    /// <summary>Removes a campaign's folder (used when storing its record failed).</summary>
    public void Delete(string campaignId)
    {
        var folder = FolderOf(campaignId);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private string FolderOf(string campaignId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(campaignId));
        return Path.Combine(_root, "c" + Convert.ToHexStringLower(hash, 0, 16));
    }

    private static async Task ReplaceAsync(string path, byte[] bytes, CancellationToken cancel)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            await File.WriteAllBytesAsync(temporary, bytes, cancel);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }
}
