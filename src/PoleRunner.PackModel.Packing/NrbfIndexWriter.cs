/*
 * Turns an index into bytes in one forward pass: Write opens a memory stream and hands it to a new
 * Emitter, whose WriteIndex puts out header, library, root class, list, slot array and images in
 * that order. Nothing is patched afterwards, so the order of the write calls is the format itself.
 * Records point at each other by ids from the one counter in the Emitter, and some references go
 * out before the record they name. The small helpers each write one record or one piece of a
 * record.
 */
using System.Text;
using Zendry;

namespace PoleRunner.PackModel;

/// <summary>
/// Writes a container index as an [MS-NRBF] stream in the shape a .NET binary serializer gives an
/// IdentificationStructure: the root class record, the generic list over ImageInfo with its members
/// _items, _size and _version, and the list's slot array with spare slots null, as a growing list leaves it.
/// </summary>
public static class NrbfIndexWriter
{
    /// <summary>The library name recorded for our classes; readers ignore it.</summary>
    public const string DefaultLibraryName = "PoleRunner.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Type names follow the classes through nameof, but the member names are literals, and their
    /// order must match the order in which the values are written.
    /// </summary>
    private const string Namespace = "Zendry.";

    /// <summary>
    /// These numbers go into the stream as one byte each, so they are fixed by the format and must
    /// not be renumbered.
    /// </summary>
    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
    }

    private enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        SystemClass = 3,
        Class = 4,
    }

    private const byte PrimitiveInt32 = 8;
    private const byte PrimitiveInt64 = 9;

    /// <summary>
    /// The capacity a list has after n additions from empty: 0, then 4, doubling as it fills.
    /// </summary>
    public static int GrowingListCapacity(int count)
    {
        // Doubling from 4 until the count fits: 5 images give 0, 4, 8 and so 8 slots; 0 images
        // give 0.
        var capacity = 0;
        while (capacity < count)
        {
            capacity = capacity == 0 ? 4 : capacity * 2;
        }

        return capacity;
    }

    /// <summary>
    /// Serializes an index. A null ImageInfo list is written as a null member; otherwise the slot array
    /// has <paramref name="capacity"/> slots (default: <see cref="GrowingListCapacity"/>). The image records
    /// stand inside the array, or, with <paramref name="imagesByReference"/>, after it with a reference in
    /// each slot (both are valid streams; serializers write either).
    /// </summary>
    public static byte[] Write(IdentificationStructure index, int? capacity = null, string libraryName = DefaultLibraryName, bool imagesByReference = false)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it before the bytes are taken; leaveOpen keeps it from
        // closing the stream.
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            new Emitter(writer, imagesByReference).WriteIndex(index, capacity, libraryName);
        }

        return stream.ToArray();
    }

    private sealed class Emitter(BinaryWriter writer, bool imagesByReference)
    {
        /// <summary>
        /// Ids start at 1 for each stream, so an Emitter serves a single WriteIndex call.
        /// </summary>
        private int _nextId = 1;

        public void WriteIndex(IdentificationStructure index, int? capacity, string libraryName)
        {
            // With both names present the root gets 1, the library 2, the two names 3 and 4, the
            // list 5, the array 6 and the images start at 7. A null name takes no id and moves the
            // later ones down.
            var rootId = NextId();
            var libraryId = NextId();
            Record(RecordType.SerializedStreamHeader);
            writer.Write(rootId);
            writer.Write(-1);
            writer.Write(1);
            writer.Write(0);

            Record(RecordType.BinaryLibrary);
            writer.Write(libraryId);
            writer.Write(libraryName);

            var imageType = Namespace + nameof(ImageInfo);
            var listType = $"System.Collections.Generic.List`1[[{imageType}, {libraryName}]]";

            Record(RecordType.ClassWithMembersAndTypes);
            ClassInfo(rootId, Namespace + nameof(IdentificationStructure), "ObjName", "Location", "MtlName", "MtlLocation", "ImageInfo");
            // All type codes come first, then the details of those members that need them, in
            // member order: two for the Int64 locations, a type name for the list, none for
            // strings. The library id after them belongs to the class record, not to a member.
            Types(BinaryType.String, BinaryType.Primitive, BinaryType.String, BinaryType.Primitive, BinaryType.SystemClass);
            writer.Write(PrimitiveInt64);
            writer.Write(PrimitiveInt64);
            writer.Write(listType);
            writer.Write(libraryId);

            StringValue(index.ObjName);
            writer.Write(index.Location);
            StringValue(index.MtlName);
            writer.Write(index.MtlLocation);
            // A null list takes no id, and the stream ends right after its null member.
            if (index.ImageInfo is null)
            {
                Record(RecordType.ObjectNull);
                Record(RecordType.MessageEnd);
                return;
            }

            var images = index.ImageInfo;
            var listId = NextId();
            // The member holds only a forward reference; the list record follows once the root's
            // values are complete.
            Reference(listId);

            Record(RecordType.SystemClassWithMembersAndTypes);
            ClassInfo(listId, listType, "_items", "_size", "_version");
            Types(BinaryType.Class, BinaryType.Primitive, BinaryType.Primitive);
            writer.Write(imageType + "[]");
            writer.Write(libraryId);
            writer.Write(PrimitiveInt32);
            writer.Write(PrimitiveInt32);
            var arrayId = NextId();
            Reference(arrayId);
            // First _size, then _version: a list filled by Add alone has counted one change per
            // element.
            writer.Write(images.Count);
            writer.Write(images.Count);

            // A capacity below the count is raised to it, so no image is dropped: 5 images with
            // capacity 2 get 5 slots, with none given 8.
            var slots = Math.Max(capacity ?? GrowingListCapacity(images.Count), images.Count);
            Record(RecordType.BinaryArray);
            writer.Write(arrayId);
            writer.Write((byte)0); // single-dimension array
            writer.Write(1);
            writer.Write(slots);
            writer.Write((byte)BinaryType.Class);
            writer.Write(imageType);
            writer.Write(libraryId);

            // The whole block of ids is reserved before any image name draws one, so image k is
            // firstImageId + k in both layouts. Two images starting at 7 take 7 and 8, their names
            // 9 and 10.
            var firstImageId = _nextId;
            _nextId += images.Count;
            if (imagesByReference)
            {
                for (var k = 0; k < images.Count; k++)
                {
                    Reference(firstImageId + k);
                }

                // The slots must be full before the first image record, since anything written
                // earlier would count as a slot.
                Nulls(slots - images.Count);
                WriteImages(images, firstImageId, imageType, libraryId);
            }
            else
            {
                WriteImages(images, firstImageId, imageType, libraryId);
                Nulls(slots - images.Count);
            }

            Record(RecordType.MessageEnd);
        }

        // The first image record carries the member layout; the others refer to it.
        private void WriteImages(List<ImageInfo> images, int firstId, string imageType, int libraryId)
        {
            for (var k = 0; k < images.Count; k++)
            {
                if (k == 0)
                {
                    Record(RecordType.ClassWithMembersAndTypes);
                    ClassInfo(firstId, imageType, "Name", "Location");
                    Types(BinaryType.String, BinaryType.Primitive);
                    writer.Write(PrimitiveInt64);
                    writer.Write(libraryId);
                }
                else
                {
                    // Only the own id and the id of the record with the layout are needed, so
                    // image 0 must come first.
                    Record(RecordType.ClassWithId);
                    writer.Write(firstId + k);
                    writer.Write(firstId);
                }

                StringValue(images[k].Name);
                writer.Write(images[k].Location);
            }
        }

        private int NextId() => _nextId++;

        private void Record(RecordType type) => writer.Write((byte)type);

        private void ClassInfo(int id, string name, params string[] members)
        {
            writer.Write(id);
            writer.Write(name);
            writer.Write(members.Length);
            foreach (var member in members)
            {
                writer.Write(member);
            }
        }

        private void Types(params BinaryType[] types)
        {
            foreach (var type in types)
            {
                writer.Write((byte)type);
            }
        }

        private void StringValue(string? value)
        {
            // Only a real string draws an id, and equal strings each get their own.
            if (value is null)
            {
                Record(RecordType.ObjectNull);
                return;
            }

            Record(RecordType.BinaryObjectString);
            writer.Write(NextId());
            writer.Write(value);
        }

        private void Reference(int id)
        {
            Record(RecordType.MemberReference);
            writer.Write(id);
        }

        /// <summary>
        /// A run of nulls takes the shortest record: 3 spare slots become a type byte and a count
        /// byte, 256 need a four-byte count, and 0 writes nothing.
        /// </summary>
        private void Nulls(int count)
        {
            if (count == 1)
            {
                Record(RecordType.ObjectNull);
            }
            else if (count is > 1 and <= 255)
            {
                Record(RecordType.ObjectNullMultiple256);
                writer.Write((byte)count);
            }
            else if (count > 255)
            {
                Record(RecordType.ObjectNullMultiple);
                writer.Write(count);
            }
        }
    }
}
