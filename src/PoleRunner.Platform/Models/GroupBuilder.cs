/*
 * Builds the mesh data of one object group from polygons whose corners refer to shared position,
 * texture and normal lists. AddPolygon picks the triangle list of the material, turns each corner
 * into a vertex index through an open-addressing hash table and appends the triangles. Build,
 * called once the polygons are in, resolves the stored references against the three lists and then
 * computes normals for vertices that came without one. The key array, the table and the vertex
 * count describe the same vertices and must change together, without locks, so a builder must not
 * be shared between threads at once.
 */
using System.Numerics;

namespace PoleRunner.Platform.Models;

/// <summary>
/// Collects one object group's faces: gives each distinct (position, texture, normal) reference one
/// vertex, and keeps a triangle list per material in order of first use.
/// </summary>
internal sealed class GroupBuilder
{
    private readonly string _name;
    private readonly List<(string? Material, List<int> Triangles)> _subMeshes = [];
    /// <summary>
    /// Three ints per vertex, starting at index * 3. The array is usually longer than its used
    /// part, which ends at _vertexCount * 3.
    /// </summary>
    private int[] _keys = new int[3 * 256];
    /// <summary>
    /// Holds vertex index + 1, so that 0 can mark an empty slot. The length must stay a power of
    /// two, because slots are found by masking.
    /// </summary>
    private int[] _table = new int[512];
    private int _vertexCount;
    private List<int>? _currentTriangles;
    private string? _currentMaterial;

    public GroupBuilder(string name) => _name = name;

    /// <summary>Adds a polygon given as corner triples (position, texture or -1, normal or -1), as a fan.</summary>
    public void AddPolygon(ReadOnlySpan<int> corners, string? material)
    {
        var triangles = TrianglesFor(material);
        // The span must hold at least two whole corners, or these reads throw.
        var first = Vertex(corners[0], corners[1], corners[2]);
        var previous = Vertex(corners[3], corners[4], corners[5]);
        // A quad a b c d becomes a b c and a c d, which keeps the winding. Two corners give no
        // triangle, though their vertices remain.
        for (var c = 6; c < corners.Length; c += 3)
        {
            var current = Vertex(corners[c], corners[c + 1], corners[c + 2]);
            triangles.Add(first);
            triangles.Add(previous);
            triangles.Add(current);
            previous = current;
        }
    }

    public ObjGroupData Build(List<Vector3> positions, List<Vector2> uvs, List<Vector3> normals)
    {
        var count = _vertexCount;
        var outPositions = new Vector3[count];
        var outNormals = new Vector3[count];
        var outUvs = new Vector2[count];
        var missingNormals = false;
        for (var i = 0; i < count; i++)
        {
            var k = i * 3;
            outPositions[i] = positions[_keys[k]];
            if (_keys[k + 1] >= 0)
            {
                outUvs[i] = uvs[_keys[k + 1]];
            }

            if (_keys[k + 2] >= 0)
            {
                outNormals[i] = UnitOrUp(normals[_keys[k + 2]]);
            }
            else
            {
                // The normal stays zero here, because the weighted sums start from it.
                missingNormals = true;
            }
        }

        var subMeshes = _subMeshes.Select(s => new ObjSubMesh(s.Material, [.. s.Triangles])).ToArray();
        if (missingNormals)
        {
            ComputeMissingNormals(outPositions, outNormals, subMeshes);
        }

        return new ObjGroupData(_name, outPositions, outNormals, outUvs, subMeshes);
    }

    // Smooth normals for the vertices the file gives none: their faces' normals weighted by the corner
    // angle, so how a polygon was split into triangles does not tilt the result.
    private void ComputeMissingNormals(Vector3[] positions, Vector3[] normals, ObjSubMesh[] subMeshes)
    {
        Span<int> corner = stackalloc int[3];
        foreach (var subMesh in subMeshes)
        {
            var t = subMesh.Triangles;
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                corner[0] = t[i];
                corner[1] = t[i + 1];
                corner[2] = t[i + 2];
                var face = Vector3.Cross(positions[corner[1]] - positions[corner[0]], positions[corner[2]] - positions[corner[0]]);
                var length = face.Length();
                // The negated test also catches NaN. A face without area has no direction, and
                // dividing by its length would spread NaN to its vertices.
                if (!(length > 0) || !float.IsFinite(length))
                {
                    continue;
                }

                face /= length;
                for (var j = 0; j < 3; j++)
                {
                    var v = corner[j];
                    // Normals given by the file are left alone. Sums are per vertex, not per
                    // position, so corners that differ in their texture reference are smoothed
                    // apart.
                    if (_keys[(v * 3) + 2] < 0)
                    {
                        // The edges to the other two corners enclose the angle. A square's 90
                        // degree corner cut by the diagonal gets 45 + 45, the same weight as
                        // uncut. Rounding can push the dot product just past 1, where Acos gives
                        // NaN, hence the clamp.
                        var a = Vector3.Normalize(positions[corner[(j + 1) % 3]] - positions[v]);
                        var b = Vector3.Normalize(positions[corner[(j + 2) % 3]] - positions[v]);
                        normals[v] += face * MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
                    }
                }
            }
        }

        for (var v = 0; v < normals.Length; v++)
        {
            if (_keys[(v * 3) + 2] < 0)
            {
                // A vertex with no usable face still has a zero sum and ends pointing up.
                normals[v] = UnitOrUp(normals[v]);
            }
        }
    }

    // Files do not always write unit normals; a zero or overflowing one gets a usable stand-in.
    private static Vector3 UnitOrUp(Vector3 n)
    {
        var length = n.Length();
        if (length > 0 && float.IsFinite(length))
        {
            return n / length;
        }

        // The length of a huge vector overflows although its direction is fine.
        var largest = MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z)));
        // Scaling by the largest component first turns (1e20, 0, 0) into (1, 0, 0). It also
        // rescues tiny vectors whose squares underflow to zero; zero, NaN and infinite input gives
        // up.
        return largest > 0 && float.IsFinite(largest) ? Vector3.Normalize(n / largest) : Vector3.UnitY;
    }

    private List<int> TrianglesFor(string? material)
    {
        // Null is a valid material, so the list, not the name, tells whether anything is cached
        // yet. Runs of faces with one material skip the search below.
        if (_currentTriangles is not null && string.Equals(material, _currentMaterial, StringComparison.Ordinal))
        {
            return _currentTriangles;
        }

        _currentMaterial = material;
        foreach (var (name, triangles) in _subMeshes)
        {
            if (string.Equals(name, material, StringComparison.Ordinal))
            {
                return _currentTriangles = triangles;
            }
        }

        _currentTriangles = new List<int>(256);
        _subMeshes.Add((material, _currentTriangles));
        return _currentTriangles;
    }

    private int Vertex(int position, int uv, int normal)
    {
        var mask = _table.Length - 1;
        var slot = (int)(Hash(position, uv, normal) & (uint)mask);
        // Linear probing ends because at least half of the slots are empty after each insert.
        while (true)
        {
            var entry = _table[slot];
            if (entry == 0)
            {
                return Insert(slot, position, uv, normal);
            }

            var k = (entry - 1) * 3;
            if (_keys[k] == position && _keys[k + 1] == uv && _keys[k + 2] == normal)
            {
                return entry - 1;
            }

            slot = (slot + 1) & mask;
        }
    }

    private int Insert(int slot, int position, int uv, int normal)
    {
        var index = _vertexCount++;
        if (_keys.Length < _vertexCount * 3)
        {
            // One doubling is enough, as vertices arrive one at a time.
            Array.Resize(ref _keys, _keys.Length * 2);
        }

        _keys[index * 3] = position;
        _keys[(index * 3) + 1] = uv;
        _keys[(index * 3) + 2] = normal;
        _table[slot] = index + 1;
        // Growing past half full keeps probe runs short: with 512 slots, the 257th vertex triggers
        // it. Indices already handed out stay valid, since only slots move.
        if (_vertexCount * 2 > _table.Length)
        {
            Rehash();
        }

        return index;
    }

    private void Rehash()
    {
        _table = new int[_table.Length * 2];
        var mask = _table.Length - 1;
        for (var index = 0; index < _vertexCount; index++)
        {
            var k = index * 3;
            var slot = (int)(Hash(_keys[k], _keys[k + 1], _keys[k + 2]) & (uint)mask);
            // Stored keys are distinct, so a free slot is all that is looked for, with no
            // comparison.
            while (_table[slot] != 0)
            {
                slot = (slot + 1) & mask;
            }

            _table[slot] = index + 1;
        }
    }

    private static uint Hash(int position, int uv, int normal)
    {
        var h = ((uint)position * 0x9E3779B1u) ^ ((uint)uv * 0x85EBCA77u) ^ ((uint)normal * 0xC2B2AE3Du);
        // The mask keeps only low bits, so the high ones are folded into them.
        return h ^ (h >> 15);
    }
}
