using System.Buffers.Binary;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Models;
using PoleRunner.Platform.Services;

namespace Zendry;

/// <summary>
/// Splits a packed model container into its files on a background worker, keeps the index as the side
/// file "serialized.bat" and reads it back. Also writes whole files (logos) on a background worker.
/// </summary>
/// <remarks>
/// Container: a little-endian int N, N content bytes (OBJ, MTL, images one after another), then the index
/// as an NRBF stream. Every location in the index is a content offset; each part ends where the next one
/// begins and the last one at N.
/// </remarks>
public sealed class ObjFileUnpacker
{
    /// <summary>Name of the side file that keeps the index in the model folder.</summary>
    public static readonly string SBAt = "serialized.bat";

    /// <summary>
    /// False from the start of a background write until that write's worker ends. Shared by all writes:
    /// with several at once it only tells that the most recently finished one is done; callers that run
    /// at once wait for the task each write returns instead.
    /// </summary>
    public static volatile bool ThreadComplete;

    private static ObjFileUnpacker? _instance;

    private ObjFileUnpacker()
    {
    }

    /// <summary>The single instance, created on first use.</summary>
    public static ObjFileUnpacker GetInstance => _instance ??= new ObjFileUnpacker();

    /// <summary>
    /// Starts unpacking a container into a folder (a path ending in "/") and returns at once. The task
    /// ends right after the worker has set <see cref="ThreadComplete"/>; it never faults and its result
    /// is true only when the side file and every part were written.
    /// </summary>
    public Task<bool> UnpackAndWrite(string filePath, byte[] data) => StartWorker(() => Unpack(filePath, data));

    /// <summary>
    /// Starts writing a whole file (replacing any earlier one) and returns at once. The task ends right
    /// after the worker has set <see cref="ThreadComplete"/>; it never faults and tells whether the file was written.
    /// </summary>
    public Task<bool> WriteBytes(string filePath, byte[] data) => StartWorker(() =>
    {
        WriteFile(filePath, data);
        return true;
    });

    /// <summary>A new array with data from pointerStart up to, not including, pointerEnd.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The bounds are not an ordered range inside data.</exception>
    public byte[] ReadBytes(long pointerStart, long pointerEnd, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (pointerStart < 0 || pointerEnd < pointerStart || pointerEnd > data.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(pointerEnd), $"range {pointerStart}..{pointerEnd} is not inside {data.Length} bytes");
        }

        return data.AsSpan((int)pointerStart, (int)(pointerEnd - pointerStart)).ToArray();
    }

    /// <summary>
    /// The index kept in the folder's side file, or none when there is no readable side file, its root is
    /// another class or it names a file that is not a plain file name. Only a regular file of at most
    /// <see cref="IdentificationIndexReader.MaxBytes"/> is read (a pipe would hang the caller); anything
    /// else gives none with one log line. Never throws.
    /// </summary>
    public IdentificationStructure? GetIdfStruct(string filePath)
    {
        try
        {
            var sidePath = Path.Join(filePath, SBAt);
            if (string.IsNullOrEmpty(filePath) || !File.Exists(sidePath))
            {
                return null;
            }

            var bytes = RegularFile.TryReadAll(sidePath, IdentificationIndexReader.MaxBytes, out var refusal);
            if (bytes is null)
            {
                Log.Line($"model index {PlainFileName.Quote(sidePath)} not read: {refusal}");
                return null;
            }

            return IdentificationIndexReader.Decode(bytes, out var index) == IndexDecodeResult.Index && HasPlainNames(index!)
                ? index
                : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static Task<bool> StartWorker(Func<bool> work)
    {
        ThreadComplete = false;
        return Task.Run(() =>
        {
            var written = false;
            try
            {
                written = work();
            }
            catch (Exception)
            {
                // Failures end the worker quietly; what is missing on disk (and the task's result) tells.
            }
            finally
            {
                ThreadComplete = true;
            }

            return written;
        });
    }

    private static bool Unpack(string folder, byte[] data)
    {
        if (string.IsNullOrEmpty(folder) || data is not { Length: >= 4 })
        {
            return false;
        }

        var contentLength = BinaryPrimitives.ReadInt32LittleEndian(data);
        if (contentLength < 0 || contentLength > data.Length - 4)
        {
            return false;
        }

        var indexStart = 4 + contentLength;
        if (data.Length - indexStart > IdentificationIndexReader.MaxBytes)
        {
            Log.Line($"model index refused, {data.Length - indexStart} bytes is over the {IdentificationIndexReader.MaxBytes}-byte limit: {folder}");
            return false;
        }

        var decoded = IdentificationIndexReader.Decode(data.AsMemory(indexStart), out var index);
        if (decoded == IndexDecodeResult.Unreadable || (index is not null && !HasPlainNames(index)))
        {
            return false;
        }

        var sidePath = Path.Join(folder, SBAt);
        if (File.Exists(sidePath))
        {
            Log.Line("file exists" + folder);
            File.Delete(sidePath);
        }

        Log.Line("file path" + folder);
        WriteFile(sidePath, data.AsSpan(indexStart));
        if (index is null)
        {
            return false;
        }

        var part = new PartWriter(folder, data, contentLength);
        part.Write(index.ObjName!, 0, index.MtlLocation);
        var images = index.ImageInfo;
        if (images is { Count: > 0 })
        {
            part.Write(index.MtlName!, index.MtlLocation, images[0].Location);
            for (var k = 0; k < images.Count; k++)
            {
                var end = k + 1 < images.Count ? images[k + 1].Location : contentLength;
                part.Write(images[k].Name!, images[k].Location, end);
            }
        }
        else
        {
            Log.Line("writing" + folder);
            part.Write(index.MtlName!, index.MtlLocation, contentLength);
        }

        return true;
    }

    // Names come from the network: each must be one plain file name (and not the side file's), or nothing is written.
    private static bool HasPlainNames(IdentificationStructure index)
    {
        if (ContainerCheck.NameProblem(index) is { } problem)
        {
            Log.Line("model index refused, " + problem);
            return false;
        }

        return true;
    }

    // Replaces a file without following a link that may stand in its place.
    private static void WriteFile(string path, ReadOnlySpan<byte> bytes)
    {
        File.Delete(path);
        using var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, bytes.Length);
        RandomAccess.Write(handle, bytes, 0);
    }

    private readonly struct PartWriter(string folder, byte[] data, int contentLength)
    {
        // The range is checked before anything is done with it. Parts are written straight from the
        // container held in memory: a copy of each part first would more than halve the throughput.
        public void Write(string name, long from, long to)
        {
            if (from < 0 || to < from || to > contentLength)
            {
                throw new InvalidDataException($"part {name} at {from}..{to} is outside 0..{contentLength} or out of order");
            }

            WriteFile(Path.Join(folder, name), data.AsSpan(4 + (int)from, (int)(to - from)));
        }
    }
}
