/*
 * Checks how a container, a four-byte length N, N bytes of content and a serialized index, is
 * split into an OBJ, an MTL, image files and a side file that keeps the raw index. Tests build a
 * container, run it through the Unpack helper into a fresh folder, and compare the files with
 * slices of the input. The stage at which a container is refused decides what remains on disk: a
 * bad N, index or name leaves nothing, while a bad location leaves whatever was written before it.
 * The last tests cover the single-file read and write methods and the reading of the side file.
 */
using PoleRunner.PackModel;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Tests.Shared;
using Zendry;

namespace PoleRunner.Campaigns.Tests;

public sealed class ObjFileUnpackerTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// Must end with a separator, because the tests and the unpacker form paths by appending a file
    /// name directly.
    /// </summary>
    private readonly string _folder;
    /// <summary>
    /// One instance and its static ThreadComplete serve all tests, whereas the folder is new for
    /// each, since xUnit constructs the class once per test.
    /// </summary>
    private readonly ObjFileUnpacker _unpacker = ObjFileUnpacker.GetInstance;

    public ObjFileUnpackerTests() => _folder = _temp.Folder("model");

    public void Dispose() => _temp.Dispose();

    private byte[] Read(string name) => File.ReadAllBytes(_folder + name);

    /// <summary>
    /// Checks on each call that the completion flag is set once the task ends, for refused
    /// containers as well as written ones.
    /// </summary>
    private async Task<bool> Unpack(byte[] data)
    {
        var written = await _unpacker.UnpackAndWrite(_folder, data);
        Assert.True(ObjFileUnpacker.ThreadComplete);
        return written;
    }

    [Fact]
    public async Task One_image_container_is_split_at_its_locations()
    {
        // With N = 300 the content is OBJ 0 to 200, MTL 200 to 250 and image 250 to 300. The
        // slices below add 4 for the length prefix.
        var data = Containers.Build(300, Containers.Index(200, ("logo.png", 250)));
        using var cap = Log.Capture();

        Assert.True(await Unpack(data));

        Assert.Equal(data[4..204], Read("model.obj"));
        Assert.Equal(data[204..254], Read("model.mtl"));
        Assert.Equal(data[254..304], Read("logo.png"));
        Assert.Equal(data[304..], Read("serialized.bat"));
        Assert.Equal(["file path" + _folder], cap.Lines);
        Assert.Equal(["model/logo.png", "model/model.mtl", "model/model.obj", "model/serialized.bat"], _temp.Files());
    }

    [Fact]
    public async Task Three_images_each_end_where_the_next_begins_and_the_last_at_N()
    {
        // a.png and b.jpg share location 20, so a.png has length zero. It must still be written,
        // as an empty file, and must not stop the parts after it.
        var data = Containers.Build(100, Containers.Index(10, ("a.png", 20), ("b.jpg", 20), ("c.png", 60)));

        Assert.True(await Unpack(data));

        Assert.Equal(data[4..14], Read("model.obj"));
        Assert.Equal(data[14..24], Read("model.mtl"));
        Assert.Empty(Read("a.png"));
        Assert.Equal(data[24..64], Read("b.jpg"));
        Assert.Equal(data[64..104], Read("c.png"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Without_images_the_mtl_runs_to_N_and_writing_is_logged(bool absentList)
    {
        var index = Containers.Index(30);
        // A null list and an empty one must behave alike: with no image to end it, the MTL runs to
        // N.
        index.ImageInfo = absentList ? null : index.ImageInfo;
        var data = Containers.Build(80, index);
        File.WriteAllText(_folder + "serialized.bat", "old");
        // Unpacking replaces only the files it writes and does not clear the folder, so this one
        // has to survive.
        File.WriteAllText(_folder + "stale.png", "kept");
        using var cap = Log.Capture();

        Assert.True(await Unpack(data));

        Assert.Equal(data[4..34], Read("model.obj"));
        Assert.Equal(data[34..84], Read("model.mtl"));
        Assert.Equal(data[84..], Read("serialized.bat"));
        Assert.Equal("kept", File.ReadAllText(_folder + "stale.png"));
        Assert.Equal(["file exists" + _folder, "file path" + _folder, "writing" + _folder], cap.Lines);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public async Task Replies_shorter_than_four_bytes_write_nothing(int length)
    {
        Assert.False(await Unpack(new byte[length]));
        Assert.Empty(_temp.Files());
    }

    /// <summary>
    /// A negative N, an N with no room left for an index, and one where adding the four prefix
    /// bytes overflows an int.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(301)]
    [InlineData(int.MaxValue)]
    public async Task An_N_that_does_not_fit_writes_nothing(int n)
    {
        var data = Containers.Build(300, Containers.Index(200));
        BitConverter.TryWriteBytes(data.AsSpan(0, 4), n);
        if (n == 301)
        {
            // Cuts the data to 4 + 301 bytes, so the content fits exactly and not one byte is left
            // for the index.
            data = data[..305];
        }

        Assert.False(await Unpack(data));
        Assert.Empty(_temp.Files());
    }

    [Fact]
    public async Task A_broken_index_writes_nothing_and_a_foreign_one_only_the_side_file()
    {
        var good = NrbfIndexWriter.Write(Containers.Index(5));
        // The two refused streams are an index that lacks its last seven bytes and forty patterned
        // bytes that never were one.
        Assert.False(await Unpack(Containers.Build(10, good[..^7])));
        Assert.False(await Unpack(Containers.Build(10, [.. new byte[40].Select((_, i) => (byte)(i * 31))])));
        Assert.Empty(_temp.Files());

        // The stream stays well formed but its root is another class. The raw bytes are therefore
        // kept as the side file, yet no parts are written and reading the index back gives null.
        var foreign = Rename(good, "Zendry.IdentificationStructure", "Zendry.SomethingElseEntirely");
        var data = Containers.Build(10, foreign);
        Assert.False(await Unpack(data));
        Assert.Equal(["model/serialized.bat"], _temp.Files());
        Assert.Equal(data[14..], Read("serialized.bat"));
        Assert.Null(_unpacker.GetIdfStruct(_folder));
    }

    [Fact]
    public async Task Decreasing_image_locations_stop_at_the_first_image()
    {
        // The MTL may run from 100 to 200, but a.png would run from 200 back to 150. The parts
        // before it stay on disk, and c.png is not written although its own range is valid.
        var data = Containers.Build(300, Containers.Index(100, ("a.png", 200), ("b.png", 150), ("c.png", 250)));

        Assert.False(await Unpack(data));

        Assert.Equal(["model/model.mtl", "model/model.obj", "model/serialized.bat"], _temp.Files());
        Assert.Equal(data[104..204], Read("model.mtl"));
    }

    [Theory]
    [InlineData(-1L)]
    [InlineData(301L)]
    [InlineData(long.MaxValue)]
    [InlineData(4_294_967_396L)] // would pass as 100 if cut to 32 bits
    public async Task An_mtl_location_outside_the_content_stops_after_the_side_file(long mtlLocation)
    {
        Assert.False(await Unpack(Containers.Build(300, Containers.Index(mtlLocation))));
        Assert.Equal(["model/serialized.bat"], _temp.Files());
    }

    /// <summary>
    /// The last case is a plain name, but it belongs to the side file, so a part that used it would
    /// collide with the stored index.
    /// </summary>
    [Theory]
    [InlineData("obj", "../escape.obj")]
    [InlineData("obj", "/tmp/rooted.obj")]
    [InlineData("mtl", "sub/model.mtl")]
    [InlineData("mtl", "..")]
    [InlineData("image", "..\\up.png")]
    [InlineData("image", "")]
    [InlineData("image", null)]
    [InlineData("obj", "serialized.bat")]
    public async Task Names_that_are_not_plain_file_names_write_nothing(string part, string? name)
    {
        var index = Containers.Index(10, ("a.png", 20));
        switch (part)
        {
            case "obj": index.ObjName = name; break;
            case "mtl": index.MtlName = name; break;
            default: index.ImageInfo![0].Name = name; break;
        }

        using var cap = Log.Capture();
        Assert.False(await Unpack(Containers.Build(40, index)));

        // Names are checked before the first write, so not even the side file appears, unlike with
        // a bad location.
        Assert.Empty(_temp.Files());
        Assert.Single(cap.Lines, l => l.StartsWith("model index refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_link_in_place_of_a_part_is_replaced_and_its_target_untouched()
    {
        var outside = Path.Combine(_temp.Root, "outside.txt");
        File.WriteAllText(outside, "precious");
        // Writing through the link would overwrite a file outside the model folder. The link
        // itself has to give way to a regular file, which the null LinkTarget below confirms.
        File.CreateSymbolicLink(_folder + "model.obj", outside);

        Assert.True(await Unpack(Containers.Build(50, Containers.Index(20))));

        Assert.Equal("precious", File.ReadAllText(outside));
        Assert.Null(new FileInfo(_folder + "model.obj").LinkTarget);
        Assert.Equal(20, Read("model.obj").Length);
    }

    [Fact]
    public async Task GetIdfStruct_reads_back_the_index_and_never_throws()
    {
        Assert.Null(_unpacker.GetIdfStruct(_folder));
        Assert.Null(_unpacker.GetIdfStruct(""));
        Assert.Null(_unpacker.GetIdfStruct(_temp.Root + "/missing/"));
        File.WriteAllBytes(_folder + "serialized.bat", [.. Enumerable.Range(0, 500).Select(i => (byte)(i * 13 + 1))]);
        Assert.Null(_unpacker.GetIdfStruct(_folder));
        // A folder that bears the side file's name makes opening it fail in another way than a
        // missing file, and must still give null.
        Directory.CreateDirectory(_temp.Root + "/dir/serialized.bat");
        Assert.Null(_unpacker.GetIdfStruct(_temp.Root + "/dir/"));

        Assert.True(await Unpack(Containers.Build(300, Containers.Index(200, ("logo.png", 250)))));
        var index = _unpacker.GetIdfStruct(_folder);
        Assert.NotNull(index);
        // The locations come back as stored, counted from the start of the content without the
        // four prefix bytes.
        Assert.Equal(("model.obj", "model.mtl", 200L), (index.ObjName, index.MtlName, index.MtlLocation));
        var image = Assert.Single(index.ImageInfo!);
        Assert.Equal(("logo.png", 250L), (image.Name, image.Location));

        var unsafeIndex = Containers.Index(1);
        unsafeIndex.ObjName = "../x.obj";
        // The name check applies on reading as well, so a side file that did not come from the
        // unpacker cannot bring in a path outside the folder.
        File.WriteAllBytes(_folder + "serialized.bat", NrbfIndexWriter.Write(unsafeIndex));
        Assert.Null(_unpacker.GetIdfStruct(_folder));
    }

    [Fact]
    public async Task An_index_over_the_size_limit_is_refused_before_decoding_in_a_container_and_a_side_file()
    {
        // A valid index followed by padding: the decoder's cost grows with what a stream holds.
        byte[] huge = [.. NrbfIndexWriter.Write(Containers.Index(5)), .. new byte[IdentificationIndexReader.MaxBytes]];
        Assert.Equal(IndexDecodeResult.TooLarge, IdentificationIndexReader.Decode(huge, out _));
        Assert.Equal(IndexDecodeResult.TooLarge, NrbfDecoderIndexReader.Decode(huge, out _));

        using var cap = Log.Capture();
        Assert.False(await Unpack(Containers.Build(10, huge)));
        Assert.Empty(_temp.Files());
        // The number is written out, so a change to MaxBytes or to the wording of either message
        // has to be made here too.
        Assert.Contains("over the 1048576-byte limit", Assert.Single(cap.Lines));

        File.WriteAllBytes(_folder + "serialized.bat", huge);
        Assert.Null(_unpacker.GetIdfStruct(_folder));
        Assert.Contains("larger than 1048576 bytes", cap.Lines[^1]);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to fifo")]
    [InlineData("link to device")]
    public void Side_files_and_stored_files_are_read_only_when_regular(string kind)
    {
        if (!SpecialFiles.Supported)
        {
            return; // named pipes and /dev/zero need a Unix system
        }

        // Opening a pipe without a writer can block, and a device such as /dev/zero never ends, so
        // a plain read would hang instead of failing.
        SpecialFiles.Make(kind, _folder + ObjFileUnpacker.SBAt);
        SpecialFiles.Make(kind, _folder + "campaigns.dat");
        using var cap = Log.Capture();

        Assert.Null(SpecialFiles.Within(() => _unpacker.GetIdfStruct(_folder)));
        Assert.Equal("", SpecialFiles.Within(() => FileManager.GetFile(_folder + "campaigns.dat")));
        // One line for each refused file, so neither refusal is silent.
        Assert.Equal(2, cap.Lines.Count);
    }

    /// <summary>
    /// A negative start, a start after the end, an end past the ten bytes, and a pair that would
    /// become the valid range 0 to 1 if cut to 32 bits.
    /// </summary>
    [Theory]
    [InlineData(-1, 2)]
    [InlineData(3, 2)]
    [InlineData(0, 11)]
    [InlineData(4_294_967_296L, 4_294_967_297L)]
    public void ReadBytes_refuses_ranges_outside_the_data(long start, long end) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _unpacker.ReadBytes(start, end, new byte[10]));

    [Fact]
    public void ReadBytes_copies_the_range()
    {
        byte[] data = [1, 2, 3, 4, 5];
        // The end is exclusive, so 1 to 4 copies three bytes. An empty range at the very end of
        // the data is allowed and gives an empty array.
        var copy = _unpacker.ReadBytes(1, 4, data);
        Assert.Equal(new byte[] { 2, 3, 4 }, copy);
        Assert.Empty(_unpacker.ReadBytes(5, 5, data));
    }

    [Fact]
    public async Task WriteBytes_replaces_a_file_and_each_write_reports_its_own_completion()
    {
        File.WriteAllText(_folder + "image.png", "a much longer old logo");
        var first = _unpacker.WriteBytes(_folder + "image.png", [1, 2, 3]);
        // Started before the first write is awaited, so the two may overlap. The shared flag
        // cannot tell them apart, so each result comes from its own task, and a missing folder
        // gives false rather than an exception.
        var second = _unpacker.WriteBytes(_temp.Root + "/missing/image.png", [4]);

        Assert.True(await first);
        Assert.False(await second);
        Assert.True(ObjFileUnpacker.ThreadComplete);
        Assert.Equal(new byte[] { 1, 2, 3 }, Read("image.png"));
    }

    // Swaps a class name in the stream, fixing its one-byte length prefix.
    private static byte[] Rename(byte[] index, string from, string to)
    {
        // Latin-1 maps each byte to one character, so a position in the text is also the position
        // in the bytes.
        var text = System.Text.Encoding.Latin1.GetString(index);
        var at = text.IndexOf(from, StringComparison.Ordinal);
        // Lengths below 128 fit the single prefix byte that is replaced here; longer strings use
        // more bytes. In the one use above the prefix goes from 30 to 28.
        Assert.True(at > 0 && to.Length < 128 && from.Length < 128);
        var result = new List<byte>(index[..(at - 1)]) { (byte)to.Length };
        result.AddRange(System.Text.Encoding.ASCII.GetBytes(to));
        result.AddRange(index[(at + from.Length)..]);
        return [.. result];
    }
}
