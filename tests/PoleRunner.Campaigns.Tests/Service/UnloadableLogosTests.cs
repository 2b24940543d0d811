/*
 * Checks that UnloadableLogos passes a file's bytes to the caller's load function, skips a file
 * whose load returned false, and tries it again once it has been rewritten. A local load function
 * records each array it gets, so the list of reads shows which calls reached it.
 */
using Zendry;

namespace PoleRunner.Campaigns.Tests.Service;

public sealed class UnloadableLogosTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    public static TheoryData<string> Rewrites => ["longer", "same length, written later"];

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void A_file_that_failed_is_passed_over_until_it_is_written_anew_and_a_good_one_is_read_each_time(string rewrite)
    {
        var path = Path.Combine(_temp.Root, "image.png");
        File.WriteAllBytes(path, [1, 2, 3]);
        var logos = new UnloadableLogos();
        var reads = new List<byte[]>();
        bool Load(byte[] bytes)
        {
            reads.Add(bytes);
            return bytes[0] == 4;
        }

        logos.Load(path, Load);
        logos.Load(path, Load);
        Assert.Single(reads);

        byte[] good = rewrite == "longer" ? [4, 5, 6, 7] : [4, 5, 6];
        var firstWrite = File.GetLastWriteTimeUtc(path);
        File.WriteAllBytes(path, good);
        // In the same-length case the size stays 3 bytes, so the time is set a clear second on;
        // two quick writes could otherwise carry the same time.
        File.SetLastWriteTimeUtc(path, firstWrite.AddSeconds(1));
        logos.Load(path, Load);
        logos.Load(path, Load);

        Assert.Equal([[1, 2, 3], good, good], reads);
    }

    [Fact]
    public void A_missing_file_is_not_given_to_the_load()
    {
        var logos = new UnloadableLogos();
        var called = false;
        logos.Load(Path.Combine(_temp.Root, "none.png"), _ => called = true);

        Assert.False(called);
    }
}
