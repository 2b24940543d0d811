/*
 * Tests which campaign ids may be used as folder names, and that a refusal is logged while an
 * acceptance is silent. Log.Capture collects the lines written during a test so that they can be
 * counted.
 */
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Models;
using Zendry;

namespace PoleRunner.Campaigns.Tests;

public sealed class CampaignFolderNameTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../up")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/rooted")]
    [InlineData("C:")]
    [InlineData("a\nb")]
    [InlineData("a\0b")]
    [InlineData("what?")]
    [InlineData("a*")]
    [InlineData("trailing.")]
    [InlineData("trailing ")]
    [InlineData("NUL")]
    [InlineData("com1.txt")]
    public void Unsafe_ids_are_refused_with_one_line_naming_the_record(string? id)
    {
        using var cap = Log.Capture();
        Assert.False(CampaignFolderName.IsSafe(id));
        Assert.False(CampaignFolderName.Accept(new DownloadDocumentFormat { campaignId = id!, companyName = "Acme" }));
        // One line is expected after both calls together, so a refusal must not be reported twice.
        var line = Assert.Single(cap.Lines);
        // The id must appear in quoted form, which keeps an id such as "a\nb" from splitting the
        // log line.
        Assert.Contains(PlainFileName.Quote(id), line);
        Assert.Contains("Acme", line);
        Assert.DoesNotContain('\n', line);
    }

    /// <summary>
    /// Several of these are near misses of refused names: COM10 beside com1.txt, and "..hidden"
    /// beside "..".
    /// </summary>
    [Theory]
    [InlineData("A")]
    [InlineData("a")]
    [InlineData("6543-abc_DEF.v2")]
    [InlineData("Kampagne Ä 1")]
    [InlineData(".hidden")]
    [InlineData("COM10")]
    [InlineData("logo..v2.png")]
    [InlineData("..hidden")]
    public void Plain_ids_are_accepted_silently(string id)
    {
        using var cap = Log.Capture();
        Assert.True(CampaignFolderName.Accept(new DownloadDocumentFormat { campaignId = id }));
        Assert.Empty(cap.Lines);
    }

    /// <summary>
    /// The limit is 255 bytes in UTF-8: 128 two-byte letters make 256 bytes and are refused, though
    /// they are only 128 characters.
    /// </summary>
    [Theory]
    [InlineData("a", 255, true)]
    [InlineData("a", 256, false)]
    [InlineData("é", 127, true)] // 254 bytes
    [InlineData("é", 128, false)]
    [InlineData("é", 200, false)]
    [InlineData("😀", 63, true)] // 252 bytes in 126 chars
    [InlineData("😀", 64, false)]
    public void The_length_limit_counts_the_bytes_a_file_system_stores(string unit, int repeat, bool plain) =>
        Assert.Equal(plain, PlainFileName.IsPlain(string.Concat(Enumerable.Repeat(unit, repeat))));
}
