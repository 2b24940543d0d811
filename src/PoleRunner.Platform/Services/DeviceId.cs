using System.Security.Cryptography;
using System.Text;
using PoleRunner.Platform.Diagnostics;

namespace PoleRunner.Platform.Services;

/// <summary>
/// A stable identifier for this device: the SHA-256 hash (lower-case hex) of an app-specific salt and
/// the machine's id, so the raw machine id never leaves the device. Where the system offers no machine
/// id, a random one is made once and kept in the data folder.
/// </summary>
public static class DeviceId
{
    /// <summary>Name of the file that keeps the random id where the system has none.</summary>
    public const string FileName = "device-id";

    private const string Salt = "PoleRunner device id v1:";

    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>The device id, derived from the machine id or from the id kept in <paramref name="dataFolder"/>.</summary>
    public static string Get(DataFolder dataFolder) =>
        Get(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? MachineIdFiles : [], dataFolder.Path);

    /// <summary>Reads the first non-empty file of <paramref name="machineIdFiles"/>, else the kept id under <paramref name="folder"/>.</summary>
    internal static string Get(IEnumerable<string> machineIdFiles, string folder)
    {
        foreach (var file in machineIdFiles)
        {
            var id = TryReadId(file);
            if (id is not null)
            {
                return Hash(id);
            }
        }

        return Hash(KeptRandomId(Path.Combine(folder, FileName)));
    }

    /// <summary>The salted hash of <paramref name="machineId"/> as lower-case hex.</summary>
    internal static string Hash(string machineId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Salt + machineId)));

    private static string KeptRandomId(string path)
    {
        var kept = TryReadId(path);
        if (kept is not null)
        {
            return kept;
        }

        var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(made + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Line($"Device id could not be kept in {path} ({e.Message}); it will change at the next start");
        }

        return made;
    }

    private static string? TryReadId(string path)
    {
        try
        {
            var text = File.ReadAllText(path).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
