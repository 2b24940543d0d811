/*
 * Checks that FileManager.SetFile replaces a file as a whole. One test reads in a loop while the
 * file is rewritten, the other makes a write fail and looks at what is left.
 */
using Zendry;

namespace PoleRunner.Campaigns.Tests.Service;

public sealed class StoredFileTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task A_reader_never_sees_a_cut_file_while_the_document_is_being_replaced()
    {
        var path = Path.Combine(_temp.Root, "campaigns.dat");
        var texts = new[] { new string('a', 1 << 20), new string('b', 1 << 20) };
        FileManager.SetFile(path, texts[0]);
        var seen = new HashSet<int>();
        var stop = false;
        var reader = Task.Run(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                var text = FileManager.GetFile(path);
                // Whole texts map to 0 or 1 and anything else to a negative number. The extra -1
                // matters for an empty read, which would otherwise give 0 and pass as the first
                // text.
                seen.Add(text == texts[0] ? 0 : text == texts[1] ? 1 : -text.Length - 1);
            }
        });

        for (var i = 1; i <= 40; i++)
        {
            // Pass 1 writes the b text over the stored a text, and pass 40 ends on a, which the
            // byte check below relies on.
            FileManager.SetFile(path, texts[i % 2]);
        }

        Volatile.Write(ref stop, true);
        // The set is not thread-safe, so it is read only after the reader has ended. Awaiting also
        // rethrows a read that failed.
        await reader;

        Assert.DoesNotContain(seen, s => s < 0);
        // The stored file starts with the UTF-8 byte order mark, and no temporary file remains
        // beside it.
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'a'], File.ReadAllBytes(path)[..4]);
        Assert.Equal(["campaigns.dat"], Directory.GetFiles(_temp.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_that_cannot_finish_leaves_the_stored_file_whole_and_reaches_the_caller()
    {
        var path = Path.Combine(_temp.Root, "unlockedCoupon.dat");
        FileManager.SetFile(path, "{\"campaigns\":[\"a\"]}");
        // A directory at the temporary path stops a file from being created there. The exception
        // type differs between platforms, so either of two is accepted.
        Directory.CreateDirectory(path + ".tmp");

        var failure = Record.Exception(() => FileManager.SetFile(path, "{\"campaigns\":[\"a\",\"b\"]}"));
        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());
        Assert.Equal("{\"campaigns\":[\"a\"]}", FileManager.GetFile(path));
    }
}
