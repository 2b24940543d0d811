using System.Text.Json;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;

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
        store.SetFloat("Odd", float.NaN);
        store.SetString("emailaddr", "a&b=c \"quoted\" ü\n");
        store.SetInt("Gone", 3);
        store.DeleteKey("Gone");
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
        Assert.Equal(["ints", "floats", "strings"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(11, json.RootElement.GetProperty("ints").GetProperty("Level").GetInt32());
    }

    [Fact]
    public void SaveIfChangedWritesOnlyAfterARealChange()
    {
        var store = new PreferenceStore(_folder.Path);
        Assert.False(store.SaveIfChanged());
        Assert.False(File.Exists(store.FilePath));

        store.SetInt("Vibe", 0);
        Assert.True(store.IsDirty);
        Assert.True(store.SaveIfChanged());
        Assert.False(store.IsDirty);

        store.SetInt("Vibe", 0);
        store.DeleteKey("never set");
        Assert.False(store.IsDirty);

        store.DeleteAll();
        Assert.True(store.SaveIfChanged());
        Assert.False(new PreferenceStore(_folder.Path).HasKey("Vibe"));
    }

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
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(log.Lines);
        Assert.Contains(Path.GetFileName(aside), line);

        store.SetInt("Level", 2);
        store.Save();
        Assert.Equal(2, new PreferenceStore(_folder.Path).GetInt("Level"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void AWriteKilledPartWayLosesNothing()
    {
        var first = new PreferenceStore(_folder.Path);
        first.SetInt("Level", 5);
        first.SetString("emailaddr", "kept@example.com");
        first.Save();
        var savedBytes = File.ReadAllBytes(first.FilePath);

        var dying = new PreferenceStore(_folder.Path, path => new DyingStream(path, bytesBeforeDeath: 10));
        dying.SetInt("Level", 6);
        Assert.Throws<IOException>(dying.Save);
        Assert.Equal(savedBytes, File.ReadAllBytes(first.FilePath));

        using (var log = Log.Capture())
        {
            Assert.False(dying.SaveIfChanged());
            Assert.False(dying.SaveIfChanged());
            Assert.Single(log.Lines);
        }

        Assert.True(dying.IsDirty);

        // A process killed mid-write leaves its half-written temporary file behind.
        File.WriteAllText(first.FilePath + AtomicFile.TempSuffix, "{\"ints\":{\"Lev");
        var reloaded = new PreferenceStore(_folder.Path);

        Assert.Equal(5, reloaded.GetInt("Level"));
        Assert.Equal("kept@example.com", reloaded.GetString("emailaddr"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
        Assert.False(File.Exists(first.FilePath + AtomicFile.TempSuffix));
    }

    /// <summary>Writes a few bytes to the real file, then fails as a killed process would.</summary>
    private sealed class DyingStream(string path, int bytesBeforeDeath) : Stream
    {
        private readonly FileStream _file = new(path, FileMode.Create, FileAccess.Write);

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _file.Length;
        public override long Position { get => _file.Position; set => throw new NotSupportedException(); }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _file.Write(buffer[..Math.Min(bytesBeforeDeath, buffer.Length)]);
            _file.Flush();
            throw new IOException("write interrupted");
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Flush() => _file.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _file.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
