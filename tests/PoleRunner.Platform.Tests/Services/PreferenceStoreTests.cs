/*
 * Tests PreferenceStore, which holds integers, floats and strings in memory and keeps them in one
 * JSON file. Changes mark the store dirty; Save writes before it returns, while SaveIfChanged
 * hands the write to another thread and is meant to be called repeatedly. Further tests damage,
 * oversize or replace the file before a store is built, since the constructor does the reading.
 * Tests reload through a second store on the same folder, so they see what reached the disk and
 * not what the first still remembers.
 */
using System.Text.Json;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Tests.Diagnostics;

namespace PoleRunner.Platform.Tests.Services;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ValuesSurviveSaveAndReload()
    {
        var store = new PreferenceStore(_folder.Path);
        store.SetInt("Level", 11);
        store.SetInt("Coins", int.MinValue);
        store.SetFloat("WorldProg", 0.1f);
        // JSON has no number for NaN, so this value needs a form of its own in the file to survive
        // the round trip.
        store.SetFloat("Odd", float.NaN);
        store.SetString("emailaddr", "a&b=c \"quoted\" ü\n");
        store.SetInt("Gone", 3);
        store.DeleteKey("Gone");
        // A key has one type at a time: storing the string drops the integer, so GetInt falls back
        // to its default of 7 after the reload.
        store.SetInt("Retyped", 1);
        store.SetString("Retyped", "now a string");
        store.Save();

        var reloaded = new PreferenceStore(_folder.Path);

        Assert.Equal(11, reloaded.GetInt("Level"));
        Assert.Equal(int.MinValue, reloaded.GetInt("Coins"));
        Assert.Equal(0.1f, reloaded.GetFloat("WorldProg"));
        Assert.True(float.IsNaN(reloaded.GetFloat("Odd")));
        Assert.Equal("a&b=c \"quoted\" ü\n", reloaded.GetString("emailaddr"));
        Assert.False(reloaded.HasKey("Gone"));
        Assert.Equal(7, reloaded.GetInt("Retyped", 7));
        Assert.Equal("now a string", reloaded.GetString("Retyped"));
        Assert.Equal(1, reloaded.GetInt("Audio", 1));
        Assert.Equal("", reloaded.GetString("missing"));
        Assert.False(reloaded.IsDirty);

        using var json = JsonDocument.Parse(File.ReadAllBytes(store.FilePath));
        // Values are grouped by type, in this order. Changing these names would make existing
        // preference files unreadable.
        Assert.Equal(["ints", "floats", "strings"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(11, json.RootElement.GetProperty("ints").GetProperty("Level").GetInt32());
    }

    [Fact]
    public void A_burst_of_changes_is_written_off_the_calling_thread_in_few_writes()
    {
        var writes = new List<int>();
        // The store calls this function to open the file it writes, so the list gains one entry
        // per write, holding the thread that opened it. The lock is there because that happens in
        // the background.
        var store = new PreferenceStore(_folder.Path, path =>
        {
            lock (writes)
            {
                writes.Add(Environment.CurrentManagedThreadId);
            }

            return new FileStream(path, FileMode.Create, FileAccess.Write);
        });
        // A fresh store has nothing to write and says so.
        Assert.False(store.SaveIfChanged());

        // A stored 0 must be told apart from an absent key; the reload asks with a default of 1
        // and expects 0.
        store.SetInt("Vibe", 0);
        store.DeleteKey("never set");
        // 200 requests may lead to at most 3 writes, so changes made while a write is running have
        // to be gathered into a later one. The last value, 200, must still arrive.
        for (var i = 1; i <= 200; i++)
        {
            store.SetInt("Coins", i);
            store.SaveIfChanged();
        }

        WaitUntilSaved(store);

        Assert.InRange(writes.Count, 1, 3);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, writes);
        var reloaded = new PreferenceStore(_folder.Path);
        Assert.Equal(200, reloaded.GetInt("Coins"));
        Assert.Equal(0, reloaded.GetInt("Vibe", 1));

        // Setting a value it already holds is no change, and nothing more is written.
        store.SetInt("Vibe", 0);
        Assert.False(store.IsDirty);
        Assert.False(store.SaveIfChanged());
        Assert.InRange(writes.Count, 1, 3);
    }

    [Fact]
    public void Save_at_quit_puts_the_last_change_on_disk_even_with_a_background_write_running()
    {
        var store = new PreferenceStore(_folder.Path);
        store.SetInt("Level", 1);
        Assert.True(store.SaveIfChanged());
        // Changed while the first write may still be running. Save has to make sure that the older
        // value 1 does not land on disk after the newer 2.
        store.SetInt("Level", 2);

        store.Save();

        Assert.False(store.IsDirty);
        Assert.Equal(2, new PreferenceStore(_folder.Path).GetInt("Level"));
    }

    [Fact]
    public void A_failing_background_write_is_logged_once_and_retried_until_it_succeeds()
    {
        // The decrement yields 2, 1 and 0 for the first three opens, which throw, and -1 for the
        // fourth, which succeeds. It is interlocked because the store opens the file on another
        // thread.
        var failures = 3;
        var store = new PreferenceStore(_folder.Path, path =>
            Interlocked.Decrement(ref failures) >= 0
                ? throw new IOException("disk full")
                : new FileStream(path, FileMode.Create, FileAccess.Write));
        var sink = new CollectingSink();
        // Log is shared by the whole process, so the sink is removed in the finally block;
        // otherwise it would go on collecting lines from later tests.
        Log.AddSink(sink);
        try
        {
            store.SetString("emailaddr", "a@example.com");
            WaitUntilSaved(store);
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        // Three failed attempts, yet one line that names the file: retries must not flood the log.
        Assert.Single(sink.Lines, line => line.Contains(store.FilePath, StringComparison.Ordinal));
        Assert.Equal("a@example.com", new PreferenceStore(_folder.Path).GetString("emailaddr"));
    }

    // Calls the end-of-frame save as the engine does, until the store has reached the disk.
    private static void WaitUntilSaved(PreferenceStore store)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // IsDirty stays true until a write has succeeded. Calling SaveIfChanged again on each
        // round is what starts the retry after a failure and picks up later changes.
        while (store.IsDirty)
        {
            Assert.True(DateTime.UtcNow < deadline, "the preferences were never written");
            store.SaveIfChanged();
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// None of these yields a value: cut off before the first number, empty, wrong root type, text
    /// for a number, 4294967296 (one past the unsigned 32-bit range), and an array in place of a
    /// section.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"Level\":")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"Level\":\"eleven\"}}")]
    [InlineData("{\"ints\":{\"Level\":4294967296}}")]
    [InlineData("{\"strings\":[]}")]
    public void UnreadableFileIsSetAsideWithALogLine(string content)
    {
        var path = _folder.File(PreferenceStore.FileName);
        File.WriteAllText(path, content);

        using var log = Log.Capture();
        var store = new PreferenceStore(_folder.Path);

        Assert.False(store.HasKey("Level"));
        // Single demands exactly one copy set aside, and the next line that its text is untouched,
        // so a user's data can still be recovered by hand.
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(log.Lines);
        Assert.Contains(Path.GetFileName(aside), line);

        store.SetInt("Level", 2);
        store.Save();
        Assert.Equal(2, new PreferenceStore(_folder.Path).GetInt("Level"));
        // Saving new preferences must leave the copy that was set aside as it was.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// Each case gives the damaged text, the pairs that must survive, and the words expected in the
    /// log line. The text "5" is not converted to a number and 100.5 is not rounded; such keys are
    /// dropped by name. Where the JSON itself breaks off, the values before the break are kept and
    /// the rest is reported as lost.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"Level\":\"5\",\"Coins\":120,\"Audio\":0}}", "Coins=120 Audio=0", "ints.Level")]
    [InlineData("{\"ints\":{\"Coins\":100.5,\"Level\":7},\"strings\":{\"emailaddr\":\"a@b.c\"}}", "Level=7 emailaddr=a@b.c", "ints.Coins")]
    [InlineData("{\"ints\":{\"Level\":7},\"floats\":{\"WorldProg\":[1],\"Other\":\"x\"},\"strings\":{\"emailaddr\":3}}", "Level=7", "floats.WorldProg, floats.Other, strings.emailaddr")]
    [InlineData("{\"ints\":{\"Level\":7,\"Coins\":120},\"floats\":{\"WorldProg\":0.", "Level=7 Coins=120", "later keys lost")]
    [InlineData("{\"ints\":{\"Level\":7} \u0000garbage", "Level=7", "later keys lost")]
    public void A_damaged_file_keeps_every_value_that_reads_and_names_the_dropped_keys(string content, string kept, string named)
    {
        var path = _folder.File(PreferenceStore.FileName);
        File.WriteAllText(path, content);

        using var log = Log.Capture();
        var store = new PreferenceStore(_folder.Path);

        var aside = Assert.Single(Directory.GetFiles(_folder.Path, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(log.Lines);
        Assert.Contains(named, line);
        Assert.Contains(Path.GetFileName(aside), line);

        // What was kept is on disk again at once, before any change of the game.
        var reread = new PreferenceStore(_folder.Path);
        foreach (var pair in kept.Split(' '))
        {
            var (key, value) = (pair.Split('=')[0], pair.Split('=')[1]);
            // The default of -1 occurs in no expected pair, so a key that was lost shows up as a
            // mismatch. Values that do not parse as integers are looked up as strings.
            Assert.Equal(value, int.TryParse(value, out _) ? store.GetInt(key, -1).ToString() : store.GetString(key));
            Assert.Equal(value, int.TryParse(value, out _) ? reread.GetInt(key, -1).ToString() : reread.GetString(key));
        }

        // Counts which known keys exist after the reload, so a dropped key that came back with
        // some default would be noticed. In the first case Coins and Audio make 2, and Level must
        // be gone.
        Assert.Equal(kept.Split(' ').Length, new[] { "Level", "Coins", "Audio", "WorldProg", "Other", "emailaddr" }.Count(reread.HasKey));
    }

    [Theory]
    [InlineData("\uFEFF{\"ints\":{\"Level\":7,\"Coins\":120}}")]
    [InlineData("{\"ints\":{\"Level\":7,\"Coins\":120,},}")]
    [InlineData("{\"ints\":{\"Level\":7, // the level\n\"Coins\":120},\"later\":{\"x\":[1,{}]}}")]
    public void A_byte_order_mark_trailing_commas_and_comments_read_as_a_whole_file(string content)
    {
        // The encoding adds no mark of its own, so the first case has exactly the one in its text.
        // The third case also holds an unknown section, which must pass without a log line.
        File.WriteAllText(_folder.File(PreferenceStore.FileName), content, new System.Text.UTF8Encoding(false));

        using var log = Log.Capture();
        var store = new PreferenceStore(_folder.Path);

        Assert.Equal(7, store.GetInt("Level"));
        Assert.Equal(120, store.GetInt("Coins"));
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
    }

    /// <summary>
    /// Opening a pipe for reading blocks until a writer appears, and /dev/zero has no end, so a
    /// plain read of the whole file would hang or exhaust memory.
    /// </summary>
    [Theory]
    [InlineData("named pipe", "not a regular file")]
    [InlineData("link to /dev/zero", "larger than")]
    [InlineData("2 MB file", "larger than")]
    public async Task Only_a_regular_file_of_sane_size_is_read(string kind, string reason)
    {
        var path = _folder.File(PreferenceStore.FileName);
        switch (kind)
        {
            case "named pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
                {
                    // The pipe must exist before the store looks for its file, or the test would
                    // see an ordinary first start.
                    mkfifo.WaitForExit();
                }

                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                // Valid JSON followed by 2 MiB of spaces: the content would parse, so size alone
                // has to turn it down.
                File.WriteAllText(path, "{\"ints\":{\"Level\":7}}" + new string(' ', 2 << 20));
                break;
        }

        using var log = Log.Capture();
        // The constructor reads the file on the calling thread, so it runs in a task raced against
        // 20 seconds; a blocked read then fails the test instead of stopping the run.
        var opening = Task.Run(() => new PreferenceStore(_folder.Path));
        if (await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20))) != opening)
        {
            // Let the stuck reader go before failing.
            using var writer = new FileStream(path, FileMode.Open, FileAccess.Write);
            Assert.Fail($"reading a {kind} did not return");
        }

        var store = await opening;
        Assert.False(store.HasKey("Level"));
        Assert.Contains(reason, Assert.Single(log.Lines));

        store.SetInt("Level", 3);
        store.Save();
        Assert.Equal(3, new PreferenceStore(_folder.Path).GetInt("Level"));
        // Save must replace the link with a regular file. Writing through it would send the
        // preferences to /dev/zero and lose them.
        Assert.True(new FileInfo(path).LinkTarget is null);
    }

    [Theory]
    [InlineData("many keys")]
    [InlineData("escaped text")]
    public void A_store_read_from_a_file_near_the_size_a_start_reads_is_written_so_that_the_next_start_reads_it(string kind)
    {
        var path = _folder.File(PreferenceStore.FileName);
        string file;
        if (kind == "many keys")
        {
            var keys = new System.Text.StringBuilder("{\"ints\":{\"Level\":4");
            // The text is plain ASCII, so its length equals its size in bytes. Stopping 100 short
            // leaves room for the last entry and the closing braces.
            for (var i = 0; keys.Length < PreferenceStore.MaxFileBytes - 100; i++)
            {
                keys.Append(",\"k").Append(i).Append("\":").Append(i);
            }

            file = keys.Append("}}").ToString();
        }
        else
        {
            file = "{\"ints\":{\"Level\":4},\"strings\":{\"name\":\"" + new string('é', (PreferenceStore.MaxFileBytes / 2) - 100) + "\"}}";
        }

        File.WriteAllText(path, file);
        var store = new PreferenceStore(_folder.Path);
        // The extra key makes the store differ from its file, and the rewritten file must still
        // fit within the limit.
        store.SetInt("Coins", 9);
        store.Save();

        using var log = Log.Capture();
        var next = new PreferenceStore(_folder.Path);
        Assert.Empty(log.Lines);
        Assert.Equal((4, 9), (next.GetInt("Level"), next.GetInt("Coins")));
        // The key k4 exists in the first case and name in the second; the other case falls back to
        // 0 or to an empty string.
        Assert.Equal(kind == "many keys" ? 4 : 0, next.GetInt("k4"));
        Assert.Equal(kind == "many keys" ? 0 : (PreferenceStore.MaxFileBytes / 2) - 100, next.GetString("name").Length);
    }

    [Fact]
    public void A_store_larger_than_a_start_reads_is_not_written_over_the_file_that_one_reads()
    {
        var store = new PreferenceStore(_folder.Path);
        store.SetInt("Level", 6);
        store.Save();
        // The string alone has as many characters as the file may have bytes, so with the JSON
        // around it the store is too large.
        store.SetString("huge", new string('x', PreferenceStore.MaxFileBytes));

        // Save refuses with an exception instead of replacing a readable file by one that the next
        // start would turn down.
        Assert.Throws<IOException>(store.Save);
        Assert.Equal(6, new PreferenceStore(_folder.Path).GetInt("Level"));
    }

    [Fact]
    public void AWriteKilledPartWayLosesNothing()
    {
        var first = new PreferenceStore(_folder.Path);
        first.SetInt("Level", 5);
        first.SetString("emailaddr", "kept@example.com");
        first.Save();
        var savedBytes = File.ReadAllBytes(first.FilePath);

        // The stream breaks after ten bytes. The saved file must stay the same byte for byte, so
        // the new text may not be written straight over it.
        var dying = new PreferenceStore(_folder.Path, path => new DyingStream(path, bytesBeforeDeath: 10));
        dying.SetInt("Level", 6);
        Assert.Throws<IOException>(dying.Save);
        Assert.Equal(savedBytes, File.ReadAllBytes(first.FilePath));

        // A failed Save keeps the change pending, so a later save can try again.
        Assert.True(dying.IsDirty);

        // A process killed mid-write leaves its half-written temporary file behind.
        File.WriteAllText(first.FilePath + AtomicFile.TempSuffix, "{\"ints\":{\"Lev");
        var reloaded = new PreferenceStore(_folder.Path);

        Assert.Equal(5, reloaded.GetInt("Level"));
        Assert.Equal("kept@example.com", reloaded.GetString("emailaddr"));
        // The leftover is neither loaded nor treated as a damaged preference file, and opening the
        // store removes it.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
        Assert.False(File.Exists(first.FilePath + AtomicFile.TempSuffix));
    }

    /// <summary>Writes a few bytes to the real file, then fails as a killed process would.</summary>
    private sealed class DyingStream(string path, int bytesBeforeDeath) : Stream
    {
        /// <summary>
        /// FileMode.Create empties whatever path it is given, so the byte comparison in the test
        /// would notice if the store passed the preference file itself.
        /// </summary>
        private readonly FileStream _file = new(path, FileMode.Create, FileAccess.Write);

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _file.Length;
        public override long Position { get => _file.Position; set => throw new NotSupportedException(); }

        /// <summary>
        /// Fails on the first write however short it is; a buffer of ten bytes or fewer is written
        /// whole and still throws. The flush comes before the exception so that the partial bytes
        /// really reach the file.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _file.Write(buffer[..Math.Min(bytesBeforeDeath, buffer.Length)]);
            _file.Flush();
            throw new IOException("write interrupted");
        }

        /// <summary>
        /// Sends the array overload through the same failing path, whichever of the two the store's
        /// writer uses.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Flush() => _file.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Releases the file handle even after the simulated failure, so the path can be
                // reused or deleted.
                _file.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
