using System.Buffers.Binary;
using System.Text;
using PoleRunner.Platform.Models;

namespace Zendry;

/// <summary>
/// Reads the records of an [MS-NRBF] stream that a plain object graph uses (class records with and
/// without member types, strings, single-dimension arrays, references and nulls) into a table by object
/// id. Library records are skipped whatever name they carry. Nothing is loaded or created from the
/// stream's type names; every count is checked against the bytes that are left before it is allocated,
/// and nesting is bounded, so a hostile stream costs time and memory in proportion to its length.
/// </summary>
internal sealed class NrbfGraph
{
    private const int MaxNesting = 32;
    private readonly Dictionary<int, object> _objects = [];
    private readonly Dictionary<int, ClassLayout> _layouts = [];
    private readonly byte[] _data;
    private int _pos;

    private NrbfGraph(byte[] data) => _data = data;

    private enum Binary : byte
    {
        Primitive = 0,
        String = 1,
        Object = 2,
        SystemClass = 3,
        Class = 4,
        ObjectArray = 5,
        StringArray = 6,
        PrimitiveArray = 7,
    }

    /// <summary>The id of the root object, from the stream header.</summary>
    public int RootId { get; private set; }

    /// <summary>Reads a whole stream up to its end record.</summary>
    /// <exception cref="InvalidDataException">The bytes are not such a stream.</exception>
    public static NrbfGraph Read(byte[] data)
    {
        var graph = new NrbfGraph(data);
        graph.ReadAll();
        return graph;
    }

    /// <summary>The object with this id: a <see cref="NrbfClass"/>, <see cref="NrbfArray"/> or string; null when there is none.</summary>
    public object? Find(int id) => _objects.GetValueOrDefault(id);

    /// <summary>A member value as stored: references are followed once.</summary>
    public object? Resolve(object? value) => value is NrbfReference reference ? Find(reference.Id) : value;

    private void ReadAll()
    {
        if (ReadByte() != 0)
        {
            throw Bad("no stream header");
        }

        RootId = ReadInt32();
        _pos += 12; // header id, major and minor version
        while (true)
        {
            var type = ReadByte();
            if (type == 11)
            {
                return; // end of the message
            }

            if (type == 12)
            {
                SkipLibrary();
                continue;
            }

            if (ReadRecord(type, 0) is NullRun)
            {
                throw Bad("null run outside an array");
            }
        }
    }

    // One record of any kind; the value it stands for in a member or slot.
    private object? ReadRecord(byte type, int depth)
    {
        if (depth > MaxNesting)
        {
            throw Bad("records nested too deep");
        }

        switch (type)
        {
            case 1: // class with id: the layout of an earlier class
                {
                    var id = ReadInt32();
                    var layout = _layouts.GetValueOrDefault(ReadInt32()) ?? throw Bad("class refers to an unknown layout");
                    return ReadValues(id, layout, depth);
                }

            case 2 or 3 or 4 or 5: // class with members (system or not, with or without member types)
                {
                    var withTypes = type is 4 or 5;
                    var id = ReadInt32();
                    var name = ReadString();
                    var members = new string[Count(ReadInt32(), 1)];
                    for (var m = 0; m < members.Length; m++)
                    {
                        members[m] = ReadString();
                    }

                    var kinds = new (Binary Kind, byte Primitive)[members.Length];
                    if (withTypes)
                    {
                        ReadMemberTypes(kinds);
                    }
                    else
                    {
                        Array.Fill(kinds, (Binary.Object, (byte)0));
                    }

                    if (type is 3 or 5)
                    {
                        _pos += 4; // library id: library names are not used
                    }

                    var layout = new ClassLayout(name, members, kinds);
                    _layouts[id] = layout;
                    return ReadValues(id, layout, depth);
                }

            case 6: // string
                {
                    var id = ReadInt32();
                    var text = ReadString();
                    Register(id, text);
                    return text;
                }

            case 7: // array with its element type
                {
                    var id = ReadInt32();
                    var shape = ReadByte();
                    if (shape != 0 || ReadInt32() != 1)
                    {
                        throw Bad("only single-dimension arrays are read");
                    }

                    var length = Count(ReadInt32(), 0);
                    var kind = (Binary)ReadByte();
                    var primitive = ReadTypeInfo(kind);
                    return ReadArray(id, length, kind, primitive, depth);
                }

            case 8: // a primitive with its type
                return ReadPrimitive(ReadByte());
            case 9: // reference
                return new NrbfReference(ReadInt32());
            case 10:
                return null;
            case 12: // a library, then the record that uses it
                SkipLibrary();
                return ReadRecord(ReadByte(), depth);
            case 13:
                return new NullRun(ReadByte());
            case 14:
                return new NullRun(Count(ReadInt32(), 0));
            case 15: // array of primitives
                {
                    var id = ReadInt32();
                    var length = Count(ReadInt32(), 1);
                    return ReadArray(id, length, Binary.Primitive, ReadByte(), depth);
                }

            case 16 or 17: // array of objects or strings
                {
                    var id = ReadInt32();
                    return ReadArray(id, Count(ReadInt32(), 0), Binary.Object, 0, depth);
                }

            default:
                throw Bad($"record type {type} is not read");
        }
    }

    // Library names are recorded, not used: any text (empty or not a valid name) is fine.
    private void SkipLibrary()
    {
        _pos += 4;
        _ = ReadString();
    }

    private void ReadMemberTypes((Binary Kind, byte Primitive)[] kinds)
    {
        for (var m = 0; m < kinds.Length; m++)
        {
            kinds[m].Kind = (Binary)ReadByte();
        }

        for (var m = 0; m < kinds.Length; m++)
        {
            kinds[m].Primitive = ReadTypeInfo(kinds[m].Kind);
        }
    }

    // The extra type information after a binary type; the primitive type for primitives.
    private byte ReadTypeInfo(Binary kind)
    {
        switch (kind)
        {
            case Binary.Primitive or Binary.PrimitiveArray:
                return ReadByte();
            case Binary.SystemClass:
                _ = ReadString();
                return 0;
            case Binary.Class:
                _ = ReadString();
                _pos += 4;
                return 0;
            case Binary.String or Binary.Object or Binary.ObjectArray or Binary.StringArray:
                return 0;
            default:
                throw Bad($"binary type {(int)kind} is not known");
        }
    }

    private NrbfClass ReadValues(int id, ClassLayout layout, int depth)
    {
        var values = new object?[layout.Members.Length];
        var record = new NrbfClass(layout.Name, layout.Members, values);
        Register(id, record);
        for (var m = 0; m < values.Length; m++)
        {
            if (layout.Kinds[m].Kind == Binary.Primitive)
            {
                values[m] = ReadPrimitive(layout.Kinds[m].Primitive);
                continue;
            }

            var value = ReadRecord(ReadByte(), depth + 1);
            values[m] = value is NullRun ? throw Bad("null run in a class") : value;
        }

        return record;
    }

    private NrbfArray ReadArray(int id, int length, Binary kind, byte primitive, int depth)
    {
        if (length > ContentLimits.MaxIndexImageSlots)
        {
            throw Bad($"array of {length} slots is over the limit");
        }

        var slots = new object?[length];
        var array = new NrbfArray(slots);
        Register(id, array);
        for (var i = 0; i < length;)
        {
            if (kind == Binary.Primitive)
            {
                slots[i++] = ReadPrimitive(primitive);
                continue;
            }

            var value = ReadRecord(ReadByte(), depth + 1);
            if (value is NullRun run)
            {
                if (run.Count > length - i)
                {
                    throw Bad("null run past the array's end");
                }

                i += run.Count;
            }
            else
            {
                slots[i++] = value;
            }
        }

        return array;
    }

    private object? ReadPrimitive(byte type) => type switch
    {
        1 => ReadByte() != 0,
        2 => ReadByte(),
        10 => (sbyte)ReadByte(),
        3 => ReadChar(),
        5 or 18 => ReadString(),
        6 => BitConverter.Int64BitsToDouble(ReadInt64()),
        7 => BinaryPrimitives.ReadInt16LittleEndian(Take(2)),
        14 => BinaryPrimitives.ReadUInt16LittleEndian(Take(2)),
        8 => ReadInt32(),
        9 => ReadInt64(),
        11 => BitConverter.Int32BitsToSingle(ReadInt32()),
        12 => TimeSpan.FromTicks(ReadInt64()),
        13 or 16 => (ulong)ReadInt64(),
        15 => (uint)ReadInt32(),
        17 => null,
        _ => throw Bad($"primitive type {type} is not known"),
    };

    private void Register(int id, object value)
    {
        if (id != 0 && !_objects.TryAdd(id, value))
        {
            throw Bad($"object id {id} is used twice");
        }
    }

    // A count read from the stream, refused when the bytes left could not hold that many entries. Array
    // slots can be null runs of a few bytes each, so arrays are bounded by the slot limit instead.
    private int Count(int count, int minBytesEach)
    {
        if (count < 0 || (long)count * minBytesEach > _data.Length - _pos)
        {
            throw Bad($"count {count} does not fit the stream");
        }

        return count;
    }

    private string ReadString()
    {
        var length = 0;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28)
            {
                throw Bad("string length too long");
            }

            var b = ReadByte();
            length |= (b & 0x7F) << shift;
            if (b < 0x80)
            {
                break;
            }
        }

        return Encoding.UTF8.GetString(Take(Count(length, 1)));
    }

    private char ReadChar()
    {
        var first = _pos < _data.Length ? _data[_pos] : throw Bad("stream ends early");
        var length = first < 0x80 ? 1 : first < 0xE0 ? 2 : first < 0xF0 ? 3 : 4;
        var text = Encoding.UTF8.GetString(Take(length));
        return text.Length > 0 ? text[0] : '\0';
    }

    private byte ReadByte() => _pos < _data.Length ? _data[_pos++] : throw Bad("stream ends early");

    private int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    private long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > _data.Length - _pos)
        {
            throw Bad("stream ends early");
        }

        var span = _data.AsSpan(_pos, count);
        _pos += count;
        return span;
    }

    private InvalidDataException Bad(string why) => new($"NRBF stream at byte {_pos}: {why}");

    private sealed record ClassLayout(string Name, string[] Members, (Binary Kind, byte Primitive)[] Kinds);

    private sealed record NullRun(int Count);
}

/// <summary>A class record: its type name as written and its member values.</summary>
internal sealed class NrbfClass(string typeName, string[] members, object?[] values)
{
    public string TypeName { get; } = typeName;

    /// <summary>The type's own name: no namespace, no enclosing type, no generic arguments ("List`1").</summary>
    public string SimpleName
    {
        get
        {
            var name = TypeName;
            var generic = name.IndexOf('[', StringComparison.Ordinal);
            name = generic < 0 ? name : name[..generic];
            // A nested type's name follows the last '+' and may hold dots; otherwise the namespace ends at the last dot.
            var nested = name.LastIndexOf('+');
            return name[((nested >= 0 ? nested : name.LastIndexOf('.')) + 1)..];
        }
    }

    public bool Has(string member) => Array.IndexOf(members, member) >= 0;

    /// <summary>The member's value as stored (a reference stays a reference).</summary>
    /// <exception cref="InvalidDataException">There is no such member.</exception>
    public object? Get(string member)
    {
        var index = Array.IndexOf(members, member);
        return index >= 0 ? values[index] : throw new InvalidDataException($"{TypeName} has no member {member}");
    }
}

/// <summary>A single-dimension array record: its slots (null where the stream has nulls).</summary>
internal sealed class NrbfArray(object?[] slots)
{
    public object?[] Slots { get; } = slots;
}

/// <summary>A member or slot that refers to an object recorded elsewhere in the stream.</summary>
internal sealed record NrbfReference(int Id);
