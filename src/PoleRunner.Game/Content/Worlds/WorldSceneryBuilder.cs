using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>
/// Builds one world's scenery beside the track: ground, kerbs, rows of buildings in the shared building
/// material, props, far hills and clouds. The layout comes from the world's seed, never from the game's
/// random numbers, so scenery never changes how a level is generated.
/// </summary>
public sealed class WorldSceneryBuilder
{
    private static readonly Dictionary<(int, int, int), Mesh> BuildingMeshes = [];
    private static readonly Dictionary<float, Mesh> KerbMeshes = [];
    private readonly Engine _engine;
    private readonly WorldsFile _file;
    private readonly Material _buildingMat;
    private readonly Dictionary<string, Material> _materials = [];
    private Random _random = new(1);

    /// <summary>A builder for the worlds of one scene load, sharing one building material.</summary>
    public WorldSceneryBuilder(Engine engine, WorldsFile file, Material buildingMat)
    {
        _engine = engine;
        _file = file;
        _buildingMat = buildingMat;
    }

    /// <summary>Builds a world's scenery under <paramref name="parent"/>; the world's root is left inactive.</summary>
    public SceneObject Build(WorldDefinition world, int index, SceneObject parent)
    {
        var root = Root(world, index, parent);
        Fill(root, world);
        return root;
    }

    /// <summary>
    /// Makes a world's root (inactive) whose scenery is built the first time it is shown: a level shows one
    /// world, and building every world's thousands of objects at each load would be wasted.
    /// </summary>
    public SceneObject BuildWhenShown(WorldDefinition world, int index, SceneObject parent) =>
        BuildWhenShown(world, index, parent, null);

    /// <summary>
    /// As <see cref="BuildWhenShown(WorldDefinition, int, SceneObject)"/>, taking the scenery from
    /// <paramref name="shelf"/> when an earlier level built it (and leaving what is built here on it).
    /// </summary>
    internal SceneObject BuildWhenShown(WorldDefinition world, int index, SceneObject parent, WorldSceneryShelf? shelf)
    {
        var root = Root(world, index, parent);
        root.AddComponent<SceneryOnFirstShow>(s => s.Fill = shelf is null
            ? () => Fill(root, world)
            : () => shelf.Show(_engine, index, root, () => Fill(root, world)));
        return root;
    }

    private SceneObject Root(WorldDefinition world, int index, SceneObject parent)
    {
        var root = _engine.Create($"World{index}_{world.Name.Replace(' ', '_')}", parent);
        root.SetActive(false);
        return root;
    }

    private void Fill(SceneObject root, WorldDefinition world)
    {
        _random = new Random(world.Seed);
        var length = _file.SceneryEnd - _file.SceneryStart;
        var midZ = (_file.SceneryStart + _file.SceneryEnd) / 2;

        Part(root, "Ground", Primitives.Plane, Mat(world.Ground), new Vector3(0, _file.GroundY, midZ), new Vector3(400, 1, length + 200));

        var kerb = Color.FromHex(world.Kerb);
        var kerbMat = new Material("Kerb", Color.White) { Texture = SceneryTextures.Stripes(kerb) };
        foreach (var side in new[] { -1f, 1f })
        {
            var k = _engine.Create("Kerb", root);
            k.Transform.LocalPosition = new Vector3(side * (_file.TrackHalfWidth + 0.35f), _file.GroundY, midZ - (length / 2));
            k.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = KerbMesh(length);
                r.SharedMaterial = kerbMat;
            });
        }

        BuildBuildings(root, world.Buildings);
        foreach (var prop in world.Props)
        {
            BuildProps(root, prop);
        }

        if (world.Hills.Length > 0)
        {
            BuildHills(root, Color.FromHex(world.Hills));
        }

        if (world.Clouds.Length > 0)
        {
            BuildClouds(root, Color.FromHex(world.Clouds));
        }
    }

    private static Mesh KerbMesh(float length)
    {
        lock (KerbMeshes)
        {
            if (!KerbMeshes.TryGetValue(length, out var mesh))
            {
                mesh = ShapeMeshes.TiledBox(new Vector3(0.7f, 0.18f, length), new Vector2(2f, 1f), tileTop: true);
                mesh.Name = "Kerb";
                KerbMeshes[length] = mesh;
            }

            return mesh;
        }
    }

    private static Mesh BuildingMesh(float width, float height, float depth)
    {
        var key = ((int)MathF.Round(width), (int)MathF.Round(height), (int)MathF.Round(depth));
        lock (BuildingMeshes)
        {
            if (!BuildingMeshes.TryGetValue(key, out var mesh))
            {
                mesh = ShapeMeshes.TiledBox(new Vector3(key.Item1, key.Item2, key.Item3), new Vector2(3f, 3f));
                mesh.Name = "Building";
                BuildingMeshes[key] = mesh;
            }

            return mesh;
        }
    }

    private void BuildBuildings(SceneObject root, BuildingsDefinition def)
    {
        var holder = _engine.Create("Buildings", root);
        var roofMat = Mat(def.RoofColor);
        foreach (var row in def.Rows)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var z = _file.SceneryStart + Draw(0, def.Gap[1] + def.Width[1]);
                while (z < _file.SceneryEnd)
                {
                    var w = MathF.Round(Draw(def.Width));
                    var d = MathF.Round(Draw(def.Depth));

                    // Rows further out stand taller, so they show above the near row.
                    var h = MathF.Round(Draw(def.Height) * (1f + ((row - def.Rows[0]) * 0.03f)));
                    var building = _engine.Create("Building", holder);
                    building.Transform.LocalPosition = new Vector3(side * (row + (d / 2)), _file.GroundY, z + (w / 2));
                    building.AddComponent<MeshRenderer>(r =>
                    {
                        r.Mesh = BuildingMesh(w, h, d);
                        r.SharedMaterial = _buildingMat;
                    });
                    if (def.Roof == "peaked")
                    {
                        var roofHeight = d * 0.45f;
                        Part(building, "Roof", ShapeMeshes.Roof, roofMat, new Vector3(0, h + (roofHeight / 2), 0), new Vector3(d + 0.6f, roofHeight, w + 0.4f));
                    }

                    z += w + Draw(def.Gap);
                }
            }
        }
    }

    private void BuildProps(SceneObject root, PropDefinition def)
    {
        var holder = _engine.Create($"Props_{def.Kind}", root);
        var trim = Mat(def.Trim);
        foreach (var side in new[] { -1f, 1f })
        {
            var z = _file.SceneryStart + Draw(0, def.Spacing[1]);
            while (z < _file.SceneryEnd)
            {
                var prop = _engine.Create(def.Kind, holder);
                prop.Transform.LocalPosition = new Vector3(side * Draw(def.X), _file.GroundY, z);
                var s = Draw(def.Scale);
                prop.Transform.LocalScale = new Vector3(s);
                var main = Mat(def.Colors[_random.Next(def.Colors.Length)]);
                PropShapes.Build(this, prop, def.Kind, main, trim, side);
                z += Draw(def.Spacing);
            }
        }
    }

    private void BuildHills(SceneObject root, Color color)
    {
        var holder = _engine.Create("Hills", root);
        var mat = new Material("Hills", color);
        foreach (var side in new[] { -1f, 1f })
        {
            var z = _file.SceneryStart - 40;
            while (z < _file.SceneryEnd + 80)
            {
                var r = Draw(28, 46);
                Part(holder, "Hill", Primitives.Sphere, mat, new Vector3(side * Draw(58, 72), _file.GroundY - (r * 0.35f), z), new Vector3(r * 1.6f, r, r * 1.2f));
                z += r * Draw(0.7f, 1.1f);
            }
        }
    }

    private void BuildClouds(SceneObject root, Color color)
    {
        var holder = _engine.Create("Clouds", root);
        var mat = new Material("Cloud", color) { Unlit = true };
        var z = _file.SceneryStart;
        while (z < _file.SceneryEnd + 60)
        {
            var cloud = _engine.Create("Cloud", holder);
            // Off to the sides: the closing view climbs high above the finish and must not fly into them.
            cloud.Transform.LocalPosition = new Vector3((_random.Next(2) == 0 ? -1 : 1) * Draw(32, 58), Draw(26, 38), z);
            var puffs = _random.Next(3, 6);
            for (var i = 0; i < puffs; i++)
            {
                var r = Draw(3, 6);
                Part(cloud, "Puff", Primitives.Sphere, mat, new Vector3((i - (puffs / 2f)) * 3.2f, Draw(-0.6f, 1.2f), Draw(-1, 1)), new Vector3(r * 1.3f, r * 0.8f, r));
            }

            z += Draw(30, 55);
        }
    }

    /// <summary>A material of a hex colour, one per colour per scene load.</summary>
    internal Material Mat(string hex)
    {
        if (!_materials.TryGetValue(hex, out var m))
        {
            m = new Material($"Scenery{hex}", Color.FromHex(hex));
            _materials[hex] = m;
        }

        return m;
    }

    /// <summary>A child with a mesh, placed and scaled in its parent.</summary>
    internal SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var obj = _engine.Create(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
        return obj;
    }

    /// <summary>A uniform draw from the layout's own random numbers.</summary>
    internal float Draw(float min, float max) => min + ((float)_random.NextDouble() * (max - min));

    private float Draw(float[] range) => Draw(range[0], range[1]);
}
