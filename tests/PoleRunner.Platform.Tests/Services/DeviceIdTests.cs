/*
 * Checks how DeviceId turns a list of candidate machine-id files and a data folder into a 64-digit
 * hex identifier. One test offers a usable id file, one offers none so that a random id has to be
 * kept in the folder, and one relies on the machine's own sources. Asking twice in a test shows
 * that the answer is stable.
 */
using PoleRunner.Platform.Services;

namespace PoleRunner.Platform.Tests.Services;

public sealed class DeviceIdTests : IDisposable
{
    private const string RawMachineId = "0123456789abcdef0123456789abcdef";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void IsAStableSaltedHashOfTheMachineId()
    {
        var machineId = _folder.File("machine-id");
        File.WriteAllText(machineId, RawMachineId + "\n");
        // The absent path comes first, so the lookup has to step past it to reach the real id.
        string[] sources = [_folder.File("absent"), machineId];

        var id = DeviceId.Get(sources, _folder.Path);

        Assert.Equal(id, DeviceId.Get(sources, _folder.Path));
        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.DoesNotContain(RawMachineId, id);
        // The bare SHA-256 of the id must differ from the result, which shows that something else
        // is mixed in.
        Assert.NotEqual(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("0123456789abcdef0123456789abcdef"u8)), id);
        Assert.NotEqual(id, DeviceId.Hash("fedcba9876543210fedcba9876543210"));
    }

    [Fact]
    public void WithoutAMachineIdARandomIdIsKeptInTheDataFolder()
    {
        // A file holding just a line break must count as having no id.
        File.WriteAllText(_folder.File("empty-machine-id"), "\n");
        string[] sources = [_folder.File("empty-machine-id"), _folder.File("absent")];

        var id = DeviceId.Get(sources, _folder.Path);

        Assert.Equal(id, DeviceId.Get(sources, _folder.Path));
        var kept = File.ReadAllText(_folder.File(DeviceId.FileName)).Trim();
        Assert.NotEmpty(kept);
        Assert.DoesNotContain(kept, id);
        Assert.Equal(DeviceId.Hash(kept), id);
    }

    [Fact]
    public void ThisMachineGivesTheSameIdEachTime()
    {
        var folder = DataFolder.Resolve(_folder.Path);

        var id = DeviceId.Get(folder);

        Assert.Equal(id, DeviceId.Get(folder));
        Assert.Matches("^[0-9a-f]{64}$", id);
    }
}
