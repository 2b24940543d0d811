/*
 * Checks how campaign documents and the ledger of campaign ids turn into JSON text and back, and
 * how that text is stored on disk. Most tests pass a literal or a built document through
 * CampaignJson and compare the result with the input, while the file tests call FileManager alone
 * or hand it the written text. Records that cannot be kept are skipped with a log line, so those
 * tests open a log capture before reading and then check both the survivors and the lines.
 * Malformed JSON, by contrast, must throw.
 */
using System.Text;
using System.Text.Json;
using PoleRunner.Platform.Diagnostics;
using Zendry;

namespace PoleRunner.Campaigns.Tests;

public sealed class CampaignJsonTests
{
    /// <summary>
    /// Fills each field so that a lost one shows up in a comparison. The quotes, the ü, the line
    /// break and the ampersand put escaping to work, and n makes two records differ. Multiples of
    /// 0.25 are exact in a float, so n = 1 and n = 2 give 0.25 and 0.5 without rounding.
    /// </summary>
    private static DownloadDocumentFormat Record(string id, int n) => new()
    {
        campaignId = id,
        logo = $"https://cdn.example/{id}/logo.png",
        companyName = $"Company \"{n}\" ü",
        description = "desc\nline2",
        couponCode = "CODE" + n,
        url = "https://example.com/?a=1&b=2",
        totalCoupons = 100 + n,
        campaignLength = 1_766_000_000_000L + n,
        winningFrequency = 0.25f * n,
        asset3d = $"https://cdn.example/{id}/model.bin",
        targetCountry = "DE",
        instruction = "collect three logos",
        timestamp = "2026-12-0" + n,
    };

    [Fact]
    public void Document_written_with_SetFile_reads_back_equal_with_bom_and_key_order()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Root, "campaigns.dat");
        var document = new DownloadDataStructure { data = [Record("A", 1), Record("B", 2)] };

        FileManager.SetFile(path, CampaignJson.Write(document));

        var bytes = File.ReadAllBytes(path);
        // The stored file must open with the three-byte UTF-8 mark. It is cut off before decoding
        // because GetString would keep it as U+FEFF, which the JSON parser does not accept.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var text = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        Assert.StartsWith("{\"data\":[{\"campaignId\":\"A\",\"logo\":", text);
        using (var json = JsonDocument.Parse(text))
        {
            foreach (var element in json.RootElement.GetProperty("data").EnumerateArray())
            {
                // EnumerateObject yields properties in the order of the text, so this comparison
                // fails on a reordered key as well as on a missing one.
                var keys = element.EnumerateObject().Select(p => p.Name).ToArray();
                Assert.Equal(
                    ["campaignId", "logo", "companyName", "description", "couponCode", "url", "totalCoupons", "campaignLength",
                     "winningFrequency", "asset3d", "targetCountry", "instruction", "timestamp"],
                    keys);
            }
        }

        var read = CampaignJson.ReadDocument(FileManager.GetFile(path));
        Assert.NotNull(read);
        // xUnit compares the arrays element by element, so this holds only while
        // DownloadDocumentFormat compares by value.
        Assert.Equal(document.data, read.data);
    }

    /// <summary>
    /// The cases cover a nested unknown value inside a record, an unknown key after the array, an
    /// integer and an exponent form for the float, and an explicit null text. Numbers whose keys
    /// are absent must read as 0.
    /// </summary>
    [Theory]
    [InlineData("""{"data":[{"campaignId":"A","totalCoupons":5}]}""", 0f, 5, "A")]
    [InlineData("""{"data":[{"extra":{"x":[1,2]},"campaignId":"A","winningFrequency":0.0}]}""", 0f, 0, "A")]
    [InlineData("""{"data":[{"winningFrequency":2,"timestamp":"t","campaignId":"B","logo":null}]}""", 2f, 0, "B")]
    [InlineData("""{"data":[{"winningFrequency":1.5e0,"campaignId":"C"}],"more":true}""", 1.5f, 0, "C")]
    public void Reading_accepts_any_key_order_unknown_and_missing_keys(string json, float frequency, int coupons, string id)
    {
        var record = Assert.Single(CampaignJson.ReadDocument(json)!.data!);
        Assert.Equal(id, record.campaignId);
        Assert.Equal(frequency, record.winningFrequency);
        Assert.Equal(coupons, record.totalCoupons);
        Assert.Equal(0L, record.campaignLength);
        // Accepts null or empty text, so the test does not fix which of the two a missing logo
        // gives.
        Assert.True(string.IsNullOrEmpty(record.logo));
    }

    /// <summary>
    /// Only the array's length counts: a record without a single field still makes the document
    /// count as having campaigns, while an absent, null or empty array does not.
    /// </summary>
    [Theory]
    [InlineData("{}", false)]
    [InlineData("""{"data":[]}""", false)]
    [InlineData("""{"data":null}""", false)]
    [InlineData("""{"data":[{}]}""", true)]
    public void A_document_has_campaigns_only_with_a_non_empty_array(string json, bool expected)
    {
        Assert.Equal(expected, DownloadDataStructure.HasCampaigns(CampaignJson.ReadDocument(json)));
        Assert.False(DownloadDataStructure.HasCampaigns(null));
    }

    [Fact]
    public void Writing_is_compact_with_every_key_and_exact_integers()
    {
        var document = new DownloadDataStructure
        {
            data = [new DownloadDocumentFormat { campaignId = "A \"1\"", campaignLength = long.MaxValue, totalCoupons = int.MinValue, winningFrequency = 0.1f }],
        };
        var text = CampaignJson.Write(document);
        Assert.Equal(
            """{"data":[{"campaignId":"A \"1\"","logo":null,"companyName":null,"description":null,"couponCode":null,"url":null,"totalCoupons":-2147483648,"campaignLength":9223372036854775807,"winningFrequency":0.1,"asset3d":null,"targetCountry":null,"instruction":null,"timestamp":null}]}""",
            text);
        Assert.Equal(long.MaxValue, CampaignJson.ReadDocument(text)!.data![0].campaignLength);
    }

    /// <summary>
    /// A float ends near 3.4028e38, so 3.5e38 lies just outside it. 1e39 still fits a double and
    /// 1e400 does not, so the check has to work on the value as a float.
    /// </summary>
    [Theory]
    [InlineData("1e39")]
    [InlineData("-1e39")]
    [InlineData("3.5e38")]
    [InlineData("1e400")]
    public void A_record_with_a_number_that_is_not_finite_is_skipped_with_a_line_and_the_rest_kept(string number)
    {
        using var cap = Log.Capture();
        var json = $$"""{"data":[{"campaignId":"A"},{"campaignId":"Bad","winningFrequency":{{number}}},{"campaignId":"C","winningFrequency":0.5}]}""";

        var document = CampaignJson.ReadDocument(json)!;

        Assert.Equal(["A", "C"], document.data!.Select(r => r.campaignId));
        Assert.Contains("\"Bad\"", Assert.Single(cap.Lines));
        // Writing the survivors and reading them again must lose nothing more, so a skipped record
        // leaves no trace in what is stored.
        Assert.Equal(document.data, CampaignJson.ReadDocument(CampaignJson.Write(document))!.data);
    }

    /// <summary>
    /// Each text field is paired with its limit, the larger group using the shown-text limit and
    /// the three address fields their own. A new text field needs a row here to be covered.
    /// </summary>
    [Theory]
    [InlineData("campaignId", CampaignTextLimits.MostShownChars)]
    [InlineData("companyName", CampaignTextLimits.MostShownChars)]
    [InlineData("description", CampaignTextLimits.MostShownChars)]
    [InlineData("couponCode", CampaignTextLimits.MostShownChars)]
    [InlineData("targetCountry", CampaignTextLimits.MostShownChars)]
    [InlineData("instruction", CampaignTextLimits.MostShownChars)]
    [InlineData("timestamp", CampaignTextLimits.MostShownChars)]
    [InlineData("logo", CampaignTextLimits.MostAddressChars)]
    [InlineData("url", CampaignTextLimits.MostAddressChars)]
    [InlineData("asset3d", CampaignTextLimits.MostAddressChars)]
    public void A_record_with_a_text_over_its_limit_is_skipped_with_a_line_naming_the_field_and_one_at_the_limit_kept(string field, int limit)
    {
        using var cap = Log.Capture();
        // é takes two bytes in UTF-8, so a limit counted in bytes would wrongly refuse the text
        // that is exactly at the limit.
        string Text(int length) => new('é', length);
        var json = $$"""{"data":[{"campaignId":"A"},{"campaignId":"Long","{{field}}":"{{Text(limit + 1)}}"},{"campaignId":"Fits","{{field}}":"{{Text(limit)}}"}]}""";
        // The general form already has a campaignId in each record, so for that field it would
        // give the same key twice. This form puts the long text in the id itself.
        if (field == "campaignId")
        {
            json = $$"""{"data":[{"campaignId":"A"},{"campaignId":"{{Text(limit + 1)}}"},{"campaignId":"{{Text(limit)}}"}]}""";
        }

        var document = CampaignJson.ReadDocument(json)!;

        Assert.Equal(2, document.data!.Length);
        Assert.Equal("A", document.data[0].campaignId);
        // Compares only the part of the line before its first colon, so whatever detail follows
        // may change without failing the test.
        Assert.Equal($"campaign record skipped, its {field} holds {limit + 1} characters, more than {limit}", Assert.Single(cap.Lines).Split(':')[0]);
        Assert.Equal(document.data, CampaignJson.ReadDocument(CampaignJson.Write(document))!.data);
    }

    [Fact]
    public void Many_skipped_records_log_a_few_lines_and_then_one_count()
    {
        using var cap = Log.Capture();
        var description = new string('x', CampaignTextLimits.MostShownChars + 1);
        // Even records fail on text length and odd ones on a number, so both reasons have to draw
        // on the same allowance of named lines.
        var records = Enumerable.Range(0, 500).Select(i => i % 2 == 0
            ? $$"""{"campaignId":"t{{i}}","description":"{{description}}"}"""
            : $$"""{"campaignId":"n{{i}}","winningFrequency":1e39}""");
        var json = $$"""{"data":[{"campaignId":"kept"},{{string.Join(",", records)}}]}""";

        var document = CampaignJson.ReadDocument(json)!;

        Assert.Equal("kept", Assert.Single(document.data!).campaignId);
        Assert.Equal(CampaignJson.SkippedRecordsNamed + 1, cap.Lines.Count);
        // The closing line counts only the records that were not named, so the named lines and
        // this count together add up to 500.
        Assert.Equal($"{500 - CampaignJson.SkippedRecordsNamed} more campaign records skipped (numbers that are not finite, texts over their limits)", cap.Lines[^1]);
    }

    /// <summary>
    /// 16,777,217 is 2^24 + 1, the first whole number a float cannot hold, and
    /// 9,007,199,254,740,993 is 2^53 + 1, the same for a double. Either would change if an integer
    /// field were read through a floating type.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, long.MinValue, float.MaxValue)]
    [InlineData(int.MaxValue, long.MaxValue, -float.MaxValue)]
    [InlineData(0, 0L, float.Epsilon)]
    [InlineData(-1, -1L, -0f)]
    [InlineData(1, 1L, 0.1f)]
    [InlineData(16_777_217, 9_007_199_254_740_993L, 16_777_216f)]
    public void Every_number_field_round_trips_exactly_at_its_limits(int totalCoupons, long campaignLength, float winningFrequency)
    {
        var record = new DownloadDocumentFormat { campaignId = "A", totalCoupons = totalCoupons, campaignLength = campaignLength, winningFrequency = winningFrequency };

        var read = Assert.Single(CampaignJson.ReadDocument(CampaignJson.Write(new DownloadDataStructure { data = [record] }))!.data!);

        Assert.Equal((totalCoupons, campaignLength), (read.totalCoupons, read.campaignLength));
        // Compares bits because -0f equals 0f as a number, so a lost sign would otherwise pass.
        Assert.Equal(BitConverter.SingleToInt32Bits(winningFrequency), BitConverter.SingleToInt32Bits(read.winningFrequency));
    }

    [Fact]
    public void Ledger_round_trips_and_missing_key_gives_no_array()
    {
        // Ids that differ only in case are separate entries, and their order is kept.
        var text = CampaignJson.Write(new SavedCouponData { campaigns = ["A", "a"] });
        Assert.Equal("""{"campaigns":["A","a"]}""", text);
        Assert.Equal(["A", "a"], CampaignJson.ReadLedger(text)!.campaigns!);
        Assert.Null(CampaignJson.ReadLedger("{}")!.campaigns);
    }

    /// <summary>
    /// Covers text that is not JSON, a value of the wrong type and a document cut short. ThrowsAny
    /// is needed because the serializer may throw a type derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("<html>404</html>")]
    [InlineData("{\"data\":[{\"totalCoupons\":\"many\"}]}")]
    [InlineData("{\"data\":")]
    public void Invalid_json_throws(string json) => Assert.ThrowsAny<JsonException>(() => CampaignJson.ReadDocument(json));

    [Fact]
    public void GetFile_gives_empty_text_for_missing_or_empty_files_and_skips_only_a_leading_bom()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Root, "x.dat");
        Assert.Equal("", FileManager.GetFile(path));
        File.WriteAllBytes(path, []);
        Assert.Equal("", FileManager.GetFile(path));
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'h', 0xC3, 0xA9]);
        Assert.Equal("hé", FileManager.GetFile(path));
        // The same three bytes after the first character are content and must come back as U+FEFF.
        File.WriteAllBytes(path, [(byte)'h', 0xEF, 0xBB, 0xBF]);
        Assert.Equal("h\uFEFF", FileManager.GetFile(path));
    }

    [Fact]
    public void SetFile_replaces_the_whole_content_and_throws_without_its_folder()
    {
        using var temp = new TempFolder();
        var path = Path.Combine(temp.Root, "x.dat");
        FileManager.SetFile(path, new string('x', 100));
        // Two characters over a hundred must leave exactly five bytes, so no tail of the older
        // text may remain.
        FileManager.SetFile(path, "ab");
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'a', (byte)'b' }, File.ReadAllBytes(path));
        // The missing folder is not created, and the failure reaches the caller as an IOException
        // or a type derived from it.
        Assert.ThrowsAny<IOException>(() => FileManager.SetFile(Path.Combine(temp.Root, "missing", "x.dat"), "a"));
    }
}
