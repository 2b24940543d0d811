/*
 * Builds the static world around the track from the primitives in Shapes, with the road surface at
 * y 0. Road makes the ground that things stand on as well as its looks, since its slabs carry the
 * colliders, and places a kept road again when one matches. Surroundings draws houses, trees and
 * clouds from one seeded random sequence, so the order of the draws is part of the layout. Cars
 * returns templates for a spawner to use.
 */
using System.Numerics;
using PoleRunner.Game.Content.Patches;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using static PoleRunner.Game.Content.Run.Shapes;

namespace PoleRunner.Game.Content.Run;

/// <summary>Decoration beside the road: the ground, rails, trees, houses, clouds and the traffic cars.</summary>
public static class Scenery
{
    private static readonly string[] HouseColors = ["#FFB3C7", "#B8E1FF", "#FFE3A3", "#C9F2C7", "#E2CCFF", "#FFD0B0"];
    private static readonly string[] CarColors = ["#FF5A5F", "#2EC4B6", "#FFBF1F", "#6C63FF"];

    /// <summary>The road from before the start to past the finish, with rails, stripes and grass.</summary>
    public static void Road(Engine engine, SceneObject parent, RunMaterials palette, float length)
    {
        // The road has no state of its own: the one a level with the same tuning and length built is placed again.
        var kept = KeptParts.For(engine);
        // This pair is the key a finished road is found by. Anything new that changes the road's
        // shape or look has to join it, or a road built with the old value would be placed.
        var content = (palette.Tuning, length);
        if (kept.TryPlace(engine, "Road", content, parent) is not null)
        {
            return;
        }

        var half = PatchGeometry.RoadHalfWidth;
        var centerZ = (length / 2) - 20;
        var total = length + 40;
        var road = Node(engine, "Road", parent);
        // The node is registered while still empty; the parts below are added under that same node
        // and so belong to the kept road.
        kept.Keep(engine, "Road", content, road);
        // The ground is cut into short slabs: the contact search runs along z, and one long box would be near everything.
        for (var z = -20f; z < length + 20; z += 5f)
        {
            // The centre lies half a slab past z, so neighbours meet without a gap: z = -20 covers
            // -20 to -15. A length of 100 gives 28 slabs ending at 120.
            var slab = Node(engine, "Ground", road, new Vector3(0, 0, z + 2.5f));
            slab.AddComponent<PoleRunner.Platform.Physics.BoxCollider>(c =>
            {
                // The ground reaches 3 units past each road edge, and the centre half a height
                // down puts its top at y 0.
                c.Size = new Vector3((half * 2) + 6, 1, 5);
                c.Center = new Vector3(0, -0.5f, 0);
            });
        }
        Box(engine, "Asphalt", road, new Vector3(0, -0.5f, centerZ), new Vector3(half * 2, 1, total), palette.Road);
        Box(engine, "RailL", road, new Vector3(-half - 0.15f, 0.15f, centerZ), new Vector3(0.3f, 0.3f, total), palette.Rail);
        Box(engine, "RailR", road, new Vector3(half + 0.15f, 0.15f, centerZ), new Vector3(0.3f, 0.3f, total), palette.Rail);
        for (var z = -16f; z < length; z += 6f)
        {
            // The stripe spans y 0 to 0.01, so it lies just above the asphalt's top instead of
            // flickering in the same plane.
            Box(engine, "Stripe", road, new Vector3(0, 0.005f, z), new Vector3(0.18f, 0.01f, 2.6f), palette.RoadStripe);
        }

        // A lane for the parked traffic on each side.
        Box(engine, "SideRoadL", road, new Vector3(-half - 8.5f, -0.49f, centerZ), new Vector3(6, 1, total + 200), palette.RoadStripe);
        // Each lane runs from half + 5.5 to half + 11.5, between the trees on the inside and the
        // house fronts on the outside.
        Box(engine, "SideRoadR", road, new Vector3(half + 8.5f, -0.49f, centerZ), new Vector3(6, 1, total + 200), palette.RoadStripe);
    }

    /// <summary>Houses, trees and clouds along both sides, placed the same way every level.</summary>
    public static void Surroundings(Engine engine, SceneObject parent, RunMaterials palette, float length)
    {
        // The fixed seed repeats the layout. Adding, removing or reordering a draw shifts
        // everything placed after it, and the clouds continue the sequence where the houses stop,
        // so they change with the length.
        var random = new Random(7);
        var half = PatchGeometry.RoadHalfWidth;
        var root = Node(engine, "Surroundings", parent);
        for (var z = -20f; z < length + 60; z += 7f + (float)(random.NextDouble() * 5))
        {
            foreach (var side in new[] { -1f, 1f })
            {
                // Drawn for trees too, which do not use it; moving it into the house branch would
                // change the layout.
                var x = side * (half + 14 + (float)(random.NextDouble() * 8));
                if (random.NextDouble() < 0.55)
                {
                    // The arguments draw in order: z shift, colour, then a height from 3 to just
                    // under 9.
                    House(engine, root, new Vector3(x, 0, z + (float)(random.NextDouble() * 3)), Color.FromHex(HouseColors[random.Next(HouseColors.Length)]), 3 + (float)(random.NextDouble() * 6), palette);
                }
                else
                {
                    Tree(engine, root, new Vector3(side * (half + 3.2f + (float)(random.NextDouble() * 1.2)), 0, z));
                }
            }
        }

        var cloud = new Material("Cloud", new Color(1, 1, 1, 0.92f)) { Transparent = true, Emission = 0.4f };
        for (var z = 0f; z < length + 120; z += 35f + (float)(random.NextDouble() * 30))
        {
            // The added 40 puts the first cloud at z 40, and the spread of 70 less 35 centres the
            // clouds on the road.
            var c = Node(engine, "Cloud", root, new Vector3((float)((random.NextDouble() * 70) - 35), 26 + (float)(random.NextDouble() * 10), z + 40));
            Ball(engine, "Puff", c, Vector3.Zero, new Vector3(7, 3, 4), cloud);
            Ball(engine, "Puff", c, new Vector3(3, 0.8f, 0), new Vector3(5, 3.4f, 4), cloud);
            Ball(engine, "Puff", c, new Vector3(-3, 0.4f, 0.5f), new Vector3(5, 2.6f, 3.5f), cloud);
        }
    }

    /// <summary>A round tree.</summary>
    public static SceneObject Tree(Engine engine, SceneObject parent, Vector3 at)
    {
        var tree = Node(engine, "Tree", parent, at);
        Tube(engine, "Trunk", tree, new Vector3(0, 0.7f, 0), new Vector3(0.35f, 1.4f, 0.35f), RunMaterials.Plain("Trunk", Color.FromHex("#A0703F")));
        var leaves = RunMaterials.Plain("Leaves", Color.FromHex("#4CC46B"));
        // The lower ball starts at 2.1 - 0.95 = 1.15, below the trunk's top at 1.4, so no gap
        // shows between them.
        Ball(engine, "Crown", tree, new Vector3(0, 2.1f, 0), new Vector3(1.9f, 1.9f, 1.9f), leaves);
        Ball(engine, "Crown", tree, new Vector3(0.35f, 2.8f, 0.1f), new Vector3(1.2f, 1.2f, 1.2f), leaves);
        return tree;
    }

    /// <summary>Car templates for the traffic spawners. The spawner turns each car 90 degrees about x, so the body is turned back inside.</summary>
    public static SceneObject[] Cars(Engine engine, SceneObject holder)
    {
        var cars = new List<SceneObject>();
        // Append leaves the array as it is and yields five cars, the first and last in the same
        // colour.
        foreach (var hex in CarColors.Append(CarColors[0]))
        {
            var car = engine.Create("Car", holder);
            var body = Node(engine, "Upright", car);
            // The counter-turn sits on a child because the spawner sets the car's own rotation;
            // the two cancel out and the body ends upright.
            body.Transform.LocalRotation = System.Numerics.Quaternion.Inverse(MathUtil.Euler(90, 0, 0));
            var paint = RunMaterials.Plain("CarPaint", Color.FromHex(hex));
            Box(engine, "Chassis", body, new Vector3(0, 0.1f, 0), new Vector3(1.7f, 0.7f, 3.6f), paint);
            Box(engine, "Cabin", body, new Vector3(0, 0.75f, -0.2f), new Vector3(1.5f, 0.65f, 1.9f), RunMaterials.Plain("Glass", Color.FromHex("#DDF3FF")));
            var tyre = RunMaterials.Plain("Tyre", Color.FromHex("#2A2A35"));
            foreach (var (x, z) in new[] { (-0.85f, 1.1f), (0.85f, 1.1f), (-0.85f, -1.1f), (0.85f, -1.1f) })
            {
                // A cylinder stands upright by default, so the quarter turn about z lays its axis
                // across the car, making 0.2 the tyre's width and 0.6 its diameter.
                Mesh(engine, "Wheel", body, Primitives.Cylinder, new Vector3(x, -0.25f, z), new Vector3(0.6f, 0.2f, 0.6f), tyre, MathUtil.Euler(0, 0, 90));
            }

            cars.Add(car);
        }

        return [.. cars];
    }

    private static void House(Engine engine, SceneObject parent, Vector3 at, Color color, float height, RunMaterials palette)
    {
        var house = Node(engine, "House", parent, at);
        var wall = RunMaterials.Plain("HouseWall", color);
        Box(engine, "Block", house, new Vector3(0, height / 2, 0), new Vector3(5, height, 5), wall);
        Box(engine, "Roof", house, new Vector3(0, height + 0.25f, 0), new Vector3(5.4f, 0.5f, 5.4f), palette.White);
        var window = RunMaterials.Plain("Window", Color.FromHex("#7FC8F8"));
        // The margin of 0.6 exceeds half a window's height (0.45), so windows stay below the roof.
        // Height 3 gives one row at 1.4; height 8 gives four, the last at 6.8.
        for (var y = 1.4f; y < height - 0.6f; y += 1.8f)
        {
            // The wall's face is at -2.5, so the pane stands out by 0.045 on the side facing the
            // start of the road.
            Box(engine, "Window", house, new Vector3(-1.2f, y, -2.52f), new Vector3(1f, 0.9f, 0.05f), window);
            Box(engine, "Window", house, new Vector3(1.2f, y, -2.52f), new Vector3(1f, 0.9f, 0.05f), window);
        }
    }
}
