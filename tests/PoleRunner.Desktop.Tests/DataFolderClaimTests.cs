/*
 * Checks DataFolderClaim.Open, which returns a claim on the data folder the options lead to, or
 * null and a text saying what is wrong. A claim shuts out a second one on the same folder until it
 * is disposed. The tests work below a temporary root that is removed afterwards, except for the
 * throwaway folder, which its own test deletes.
 */
using PoleRunner.Desktop.Hosting;
using PoleRunner.Game;
using PoleRunner.Platform.Services;

namespace PoleRunner.Desktop.Tests;

public sealed class DataFolderClaimTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("poleRunner-claim-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("file", "file")]
    [InlineData("file/data", "file")]
    [InlineData("file/deeper/data", "file")]
    public void A_file_in_the_way_is_named_and_nothing_is_made(string dataDir, string file)
    {
        // The same file blocks all three paths: it is the path itself, its parent or its
        // grandparent. The message must name that file even when the path asked for lies two
        // levels deeper.
        File.WriteAllText(Path.Combine(_root, "file"), "not a folder");

        var claim = DataFolderClaim.Open(new GameOptions { DataDir = Path.Combine(_root, dataDir) }, out var problem);

        Assert.Null(claim);
        Assert.Contains($"{Path.Combine(_root, file)} is a file, not a folder", problem);
        Assert.Contains("--data-dir", problem);
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(_root, "file")));
    }

    [Fact]
    public void A_second_claim_on_one_folder_is_refused_until_the_first_is_let_go_and_other_folders_stay_free()
    {
        var shared = Path.Combine(_root, "shared");
        // The block sets how long the first claim lives: the second attempt is made inside it, and
        // the one that must succeed comes after it.
        using (var first = DataFolderClaim.Open(new GameOptions { DataDir = shared }, out _))
        {
            Assert.NotNull(first);

            var second = DataFolderClaim.Open(new GameOptions { DataDir = shared }, out var problem);
            // Opened while the first claim is still held, which shows that a claim covers one
            // folder and not the whole process.
            using var own = DataFolderClaim.Open(new GameOptions { DataDir = Path.Combine(_root, "own") }, out var ownProblem);

            Assert.Null(second);
            Assert.Contains($"Another copy of PoleRunner is using the data folder {shared}", problem);
            Assert.NotNull(own);
            Assert.Null(ownProblem);
        }

        using var again = DataFolderClaim.Open(new GameOptions { DataDir = shared }, out var later);
        Assert.NotNull(again);
        Assert.Null(later);
    }

    [Fact]
    public void The_bot_without_a_data_folder_plays_on_a_throwaway_one_and_says_where()
    {
        // The notice is logged while the claim is being opened, so capturing has to start before
        // that.
        using var capture = Platform.Diagnostics.Log.Capture();

        using var claim = DataFolderClaim.Open(new GameOptions { Autoplay = true }, out _);

        Assert.NotNull(claim);
        try
        {
            Assert.NotEqual(DataFolder.UserDefaultPath, claim.Folder.Path);
            Assert.StartsWith(Path.GetTempPath(), claim.Folder.Path + Path.DirectorySeparatorChar);
            Assert.Contains(capture.Lines, l => l.Contains("throwaway", StringComparison.Ordinal) && l.Contains(claim.Folder.Path, StringComparison.Ordinal));
        }
        finally
        {
            // The claim is let go before its folder is deleted, and the using declaration disposes
            // it again at the end, so Dispose must bear a second call.
            claim.Dispose();
            Directory.Delete(claim.Folder.Path, recursive: true);
        }
    }

    [Fact]
    public void The_bot_with_a_data_folder_plays_on_that_one()
    {
        var given = Path.Combine(_root, "bot");

        using var claim = DataFolderClaim.Open(new GameOptions { Autoplay = true, DataDir = given }, out _);

        Assert.Equal(given, claim!.Folder.Path);
    }
}
