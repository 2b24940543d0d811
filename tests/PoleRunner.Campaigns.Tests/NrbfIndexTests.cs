/*
 * Checks the game's own index reader against streams from NrbfIndexWriter, with the platform's
 * NrbfDecoder as an independent second opinion. The tests write an index with a chosen slot count,
 * image layout or library name, and then compare what each reader makes of the bytes.
 * AssertSameAsDecoder holds the rule for that comparison and is also called by the random damage
 * test, so a change to it affects both.
 */
using System.Formats.Nrbf;
using PoleRunner.PackModel;
using PoleRunner.Tests.Shared;
using Zendry;

namespace PoleRunner.Campaigns.Tests;

public sealed class NrbfIndexTests
{
    /// <summary>
    /// Capacity starts at 4 with the first item and doubles when full, so 5 items need 8 slots and
    /// 17 need 32, while an empty list has none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(17, 32)]
    public void A_growing_list_leaves_spare_slots(int count, int capacity) =>
        Assert.Equal(capacity, NrbfIndexWriter.GrowingListCapacity(count));

    [Theory]
    [InlineData(0, null, false)]
    [InlineData(3, null, false)] // one spare slot: ObjectNull
    [InlineData(2, null, false)] // two spare slots: ObjectNullMultiple256
    [InlineData(1, 300, false)] // 299 spare slots: ObjectNullMultiple
    [InlineData(5, 5, false)]
    [InlineData(3, null, true)]
    [InlineData(6, 300, true)]
    public void Written_index_decodes_with_the_platform_decoder_and_reads_back(int images, int? capacity, bool byReference)
    {
        var index = new IdentificationStructure
        {
            ObjName = "Model Ü.obj",
            Location = 0,
            MtlName = "model.mtl",
            MtlLocation = 1234,
            ImageInfo = [.. Enumerable.Range(0, images).Select(k => new ImageInfo { Name = $"tex{k}.png", Location = 2000L + k })],
        };
        var bytes = NrbfIndexWriter.Write(index, capacity, imagesByReference: byReference);

        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("Zendry.IdentificationStructure", root.TypeName.FullName);
        Assert.Equal(["ObjName", "Location", "MtlName", "MtlLocation", "ImageInfo"], root.MemberNames);
        var list = root.GetClassRecord("ImageInfo")!;
        Assert.StartsWith("System.Collections.Generic.List`1", list.TypeName.FullName);
        // The item array is longer than the list, so _size alone tells how many images are real.
        // The slots after it must be null.
        Assert.Equal(images, list.GetInt32("_size"));
        var slots = (SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!;
        Assert.Equal(capacity ?? NrbfIndexWriter.GrowingListCapacity(images), slots.Length);
        Assert.All(slots.GetArray(allowNulls: true).Skip(images), Assert.Null);

        Assert.Equal(IndexDecodeResult.Index, IdentificationIndexReader.Decode(bytes, out var read));
        Assert.Equal((index.ObjName, index.MtlName, index.MtlLocation), (read!.ObjName, read.MtlName, read.MtlLocation));
        Assert.Equal(index.ImageInfo.Select(i => (i.Name, i.Location)), read.ImageInfo!.Select(i => (i.Name, i.Location)));
        AssertSameAsDecoder(bytes);
    }

    [Theory]
    [InlineData("")]
    [InlineData(",,, not a name ]]")]
    public void Empty_or_malformed_library_names_are_ignored(string libraryName)
    {
        var index = Containers.Index(7, ("a.png", 8), ("b.png", 9));
        var bytes = NrbfIndexWriter.Write(index, libraryName: libraryName);

        Assert.Equal(IndexDecodeResult.Index, IdentificationIndexReader.Decode(bytes, out var read));
        // FileNames gives the OBJ name, the MTL name and then the images in list order.
        Assert.Equal(["model.obj", "model.mtl", "a.png", "b.png"], read!.FileNames());
        Assert.Equal([8L, 9L], read.ImageInfo!.Select(i => i.Location));

        // The platform decoder refuses these streams: the reason the game reads them itself.
        Assert.Equal(IndexDecodeResult.Unreadable, NrbfDecoderIndexReader.Decode(bytes, out _));
    }

    // Where both readers make something of a stream, they make the same of it. Either may refuse what the
    // other reads: the decoder is stricter on names, and skips damage in records the index does not use.
    // Returns whether the decoder read an index that ours refused.
    internal static bool AssertSameAsDecoder(byte[] bytes)
    {
        var ours = IdentificationIndexReader.Decode(bytes, out var a);
        var theirs = NrbfDecoderIndexReader.Decode(bytes, out var b);
        // Returns true only when ours is the reader that refused: if the decoder's result is
        // Unreadable, the comparison below is false.
        if (theirs == IndexDecodeResult.Unreadable || ours == IndexDecodeResult.Unreadable)
        {
            return theirs == IndexDecodeResult.Index;
        }

        // Results other than Unreadable must match in kind too, so neither reader may call a
        // stream too large while the other reads it.
        Assert.Equal(theirs, ours);
        // Without an index both sides are null here and in the next lines, so these comparisons
        // then pass by themselves.
        Assert.Equal(b?.FileNames(), a?.FileNames());
        Assert.Equal((b?.Location, b?.MtlLocation), (a?.Location, a?.MtlLocation));
        Assert.Equal(b?.ImageInfo?.Select(i => i.Location), a?.ImageInfo?.Select(i => i.Location));
        return false;
    }

    [Fact]
    public void Library_names_are_ignored_and_absent_members_read_as_none()
    {
        var index = new IdentificationStructure { ObjName = null, MtlName = "m.mtl", MtlLocation = 3, ImageInfo = null };
        var bytes = NrbfIndexWriter.Write(index, libraryName: "Some.Other.Library, Version=9.9.9.9, Culture=neutral, PublicKeyToken=0123456789abcdef");

        Assert.Equal(IndexDecodeResult.Index, IdentificationIndexReader.Decode(bytes, out var read));
        Assert.Null(read!.ObjName);
        Assert.Null(read.ImageInfo);
        Assert.Equal("m.mtl", read.MtlName);
    }

    [Fact]
    public void Too_many_slots_are_refused_before_allocating_them()
    {
        var index = new IdentificationStructure { ObjName = "a", MtlName = "b", ImageInfo = [new ImageInfo { Name = "c" }] };
        // The spare slots are stored as one record with a count, so about two billion of them take
        // only a few bytes. A reader that trusted the declared length would try to allocate them
        // all.
        var huge = NrbfIndexWriter.Write(index, capacity: int.MaxValue - 64);

        Assert.True(huge.Length < 1000);
        Assert.Equal(IndexDecodeResult.Unreadable, IdentificationIndexReader.Decode(huge, out _));
        // The limit is inclusive: exactly MaxImageSlots slots are still read.
        Assert.Equal(IndexDecodeResult.Index, IdentificationIndexReader.Decode(
            NrbfIndexWriter.Write(index, capacity: IdentificationIndexReader.MaxImageSlots), out _));
    }
}
