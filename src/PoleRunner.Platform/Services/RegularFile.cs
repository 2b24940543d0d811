using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PoleRunner.Platform.Services;

/// <summary>
/// Whole-file reads of small files that may be anything on disk: a named pipe, a device or a link to
/// one must not hang the reader or fill the memory, so only a regular file up to a size limit is read.
/// </summary>
public static class RegularFile
{
    private const string NotRegular = "it is not a regular file";

    /// <summary>
    /// Reads <paramref name="path"/> when it is a regular file of at most <paramref name="maxBytes"/>.
    /// Returns null and a reason when it is something else.
    /// </summary>
    /// <exception cref="IOException">The file could not be opened or read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[]? TryReadAll(string path, int maxBytes, out string? refusal)
    {
        using var stream = Open(path);

        // Pipes, sockets and terminals cannot seek; regular files always can.
        if (!stream.CanSeek)
        {
            refusal = NotRegular;
            return null;
        }

        // Devices report a length of 0 and never end, so the limit is enforced on what is read.
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(4096L, stream.Length + 1))];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    refusal = $"it is larger than {maxBytes} bytes";
                    return null;
                }

                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }

            var read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        refusal = null;
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading without waiting on a named pipe, for a reader that takes
    /// the file in its own way (as a handle for positioned reads).
    /// </summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="IOException">It is not a regular file, or cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static FileStream OpenRegular(string path)
    {
        var stream = Open(path);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"{path} is not read: {NotRegular}");
        }

        return stream;
    }

    private static FileStream Open(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            // Opening a named pipe for reading waits for a writer unless the open is non-blocking.
            var nonBlocking = OperatingSystem.IsLinux() ? 0x800 : 0x4;
            var closeOnExec = OperatingSystem.IsLinux() ? 0x80000 : 0x1000000;
            var fd = OpenFile(path, nonBlocking | closeOnExec);
            if (fd < 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                throw errno switch
                {
                    2 => new FileNotFoundException($"{path} does not exist", path), // ENOENT
                    13 => new UnauthorizedAccessException($"Access to {path} is denied"), // EACCES
                    _ => new IOException($"{path} could not be opened: {Marshal.GetPInvokeErrorMessage(errno)}"),
                };
            }

            return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
        }

        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenFile([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
