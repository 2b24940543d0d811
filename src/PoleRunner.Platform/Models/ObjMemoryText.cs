/*
 * Answers line searches and reads straight from the caller's buffer, without copying or renting.
 */
namespace PoleRunner.Platform.Models;

/// <summary>OBJ text already in memory.</summary>
internal sealed class ObjMemoryText(ReadOnlyMemory<byte> utf8) : ObjText
{
    public override int Length => utf8.Length;

    public override int LastLineEnd(int from, int to)
    {
        var newline = utf8.Span[from..to].LastIndexOf((byte)'\n');
        // A break at index 4 of a slice from 10 gives 15, the start of the next line.
        return newline < 0 ? -1 : from + newline + 1;
    }

    public override int NextLineEnd(int from)
    {
        var newline = utf8.Span[from..].IndexOf((byte)'\n');
        return newline < 0 ? utf8.Length : from + newline + 1;
    }

    public override ObjTextLease Read(int offset, int count) => new(utf8.Slice(offset, count), null);
}
