/*
 * Covers how the work pools report failures and how the data folder is chosen. The pool theory
 * runs the same expectations against the threaded and the inline pool, so code may swap one for
 * the other. The folder tests feed in the environment as a lookup function, or a temporary path,
 * and so read no real user settings.
 */
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

namespace PoleRunner.Platform.Tests.Services;

public sealed class WorkPoolAndFolderTests
{
    public static TheoryData<IWorkPool> Pools => [new WorkPool(), new InlineWorkPool()];

    [Theory]
    [MemberData(nameof(Pools))]
    public async Task FailedWorkIsLoggedAndFaultsItsTask(IWorkPool pool)
    {
        using var log = Log.Capture();
        var ran = false;

        // Awaited first, so that ran is settled before it is asserted and the single log line
        // below can only come from the failing work.
        await pool.Run(() => ran = true, "fine");
        var failed = pool.Run(() => throw new IOException("disk full"), "write image.png");

        var error = await Assert.ThrowsAsync<IOException>(() => failed);
        Assert.Equal("disk full", error.Message);
        Assert.True(ran);
        var line = Assert.Single(log.Lines);
        Assert.Contains("write image.png", line);
        Assert.Contains("disk full", line);
    }

    [Theory]
    [InlineData("/xdg/data", "/home/u", "/xdg/data/PoleRunner")]
    [InlineData("relative/data", "/home/u", "/home/u/.local/share/PoleRunner")]
    [InlineData(null, "/home/u", "/home/u/.local/share/PoleRunner")]
    public void DefaultFolderFollowsXdgOnUnix(string? xdgDataHome, string home, string expected)
    {
        // With a relative XDG_DATA_HOME the result is the same as with none: the path is built
        // under HOME instead.
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["HOME"] = home };

        Assert.Equal(expected, DataFolder.DefaultPath(name => environment.GetValueOrDefault(name), useApplicationData: false));
    }

    [Fact]
    public void AnOverrideIsCreatedWhenMissing()
    {
        using var temp = new TempFolder();
        // Two levels are missing here, so Resolve has to create the parent as well.
        var wanted = Path.Combine(temp.Path, "nested", "data");

        var folder = DataFolder.Resolve(wanted);

        Assert.Equal(wanted, folder.Path);
        Assert.True(Directory.Exists(wanted));
    }
}
