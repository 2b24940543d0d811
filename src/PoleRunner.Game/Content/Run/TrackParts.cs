using System.Numerics;
using PoleRunner.Game.Content.Patches;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;
using PoleRunner.Platform.Rendering;
using static PoleRunner.Game.Content.Run.Shapes;

namespace PoleRunner.Game.Content.Run;

/// <summary>
/// The parts a track is made of, each a scene object that carries what the run's behaviours expect:
/// pieces (a "Piece" name, a piece behaviour, a kinematic body and a solid box the runner's stack
/// bumps into), obstacles ("Obstacle", a piece behaviour marked obstacle), gates ("ColorSwitch"),
/// pools ("Pool"), coins ("Coin"), closing walls (a trip line carrying the wall behaviour).
/// </summary>
public sealed class TrackParts(Engine engine, RunMaterials palette)
{
    private static readonly Vector3 PieceSize = new(PatchGeometry.PieceWidth, PatchGeometry.PieceHeight, PatchGeometry.PieceWidth);

    /// <summary>A free piece of a colour standing with its bottom centre at the parent's local point.</summary>
    public CollectablePiece Piece(string name, SceneObject? parent, Vector3 at, int color)
    {
        var root = engine.Create(name, parent);
        root.Transform.LocalPosition = at;
        root.AddComponent<Body>(b => b.IsKinematic = true);
        StandingBox(root, PieceSize);
        var visual = Node(engine, "Block", root, new Vector3(0, PieceSize.Y / 2, 0));
        var mesh = visual.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = Primitives.Cube;
            m.SharedMaterial = palette.PieceMats[color];
        });
        visual.Transform.LocalScale = PieceSize * new Vector3(0.96f, 0.94f, 0.96f);
        var anim = visual.AddComponent<Animator>(a => a
            .AddState(Clips.Still("Idle"))
            .AddState(Clips.Spin("Spin", 1, 0.35f, next: "Idle"))
            .AddState(Clips.PunchScale("Pick", 0.35f, 0.25f, next: "Idle")));
        var ray = Node(engine, "GroundRay", root, new Vector3(0, PieceSize.Y / 2, 0));
        var burst = Effects.PickBurst(engine, root, new Vector3(0, PieceSize.Y / 2, 0), palette.Tuning.PieceColor(color));
        return root.AddComponent<CollectablePiece>(p =>
        {
            p.pieceId = color;
            p.mesh = mesh;
            p.anim = anim;
            p.pickEffect = burst;
            p.groundRayT = ray.Transform;
        });
    }

    /// <summary>An obstacle wall whose front face is at the parent's local z, standing on the road.</summary>
    public CollectablePiece Wall(string name, SceneObject? parent, Vector3 frontBottomCenter, float width, int heightPieces)
    {
        var height = PatchGeometry.WallTop(heightPieces);
        var size = new Vector3(width, height, PatchGeometry.WallDepth);
        var root = engine.Create(name, parent);
        root.Transform.LocalPosition = frontBottomCenter + new Vector3(0, 0, PatchGeometry.WallDepth / 2);
        StandingBox(root, size);
        var visual = Node(engine, "Body", root);
        var mesh = Box(engine, "Slab", visual, new Vector3(0, height / 2, 0), size, palette.Obstacle);
        // White bands at each piece height read as "this wall is n pieces tall".
        for (var i = 1; i <= heightPieces; i++)
        {
            var y = MathF.Min(height - 0.08f, (i * PatchGeometry.PieceHeight) - PatchGeometry.WallClearance - 0.08f);
            Box(engine, "Band", visual, new Vector3(0, y, -0.01f), new Vector3(width + 0.04f, 0.14f, size.Z + 0.04f), palette.White);
        }

        var anim = visual.AddComponent<Animator>(a => a.AddState(Clips.Still("Idle")));
        // The wall's own ray looks up from its middle and stays inside it: walls never knock each other out.
        var ray = Node(engine, "GroundRay", root, new Vector3(0, height / 2, 0));
        ray.Transform.LocalRotation = MathUtil.Euler(-90, 0, 0);
        var burst = Effects.PickBurst(engine, root, new Vector3(0, height, 0), palette.Obstacle.Color);
        return root.AddComponent<CollectablePiece>(p =>
        {
            p.isObstacle = true;
            p.mesh = mesh;
            p.anim = anim;
            p.pickEffect = burst;
            p.groundRayT = ray.Transform;
        });
    }

    /// <summary>A colour gate across the road at the parent's local z.</summary>
    public ColorSwitch Gate(SceneObject? parent, float z, int color)
    {
        var half = PatchGeometry.RoadHalfWidth;
        var root = engine.Create("ColorSwitch", parent);
        root.Transform.LocalPosition = new Vector3(0, 0, z + (PatchGeometry.GateDepth / 2));
        StandingBox(root, new Vector3(half * 2, PatchGeometry.GateHeight, PatchGeometry.GateDepth), trigger: true);
        Box(engine, "PostL", root, new Vector3(-half - 0.15f, 1.9f, 0), new Vector3(0.3f, 3.8f, 0.3f), palette.GateFrame);
        Box(engine, "PostR", root, new Vector3(half + 0.15f, 1.9f, 0), new Vector3(0.3f, 3.8f, 0.3f), palette.GateFrame);
        Box(engine, "Beam", root, new Vector3(0, 3.8f, 0), new Vector3((half * 2) + 0.6f, 0.3f, 0.3f), palette.GateFrame);
        var panelMat = new Material("GatePanel", Color.White.WithAlpha(0.42f)) { Transparent = true, Emission = 0.25f };
        var panel = Box(engine, "Panel", root, new Vector3(0, 1.85f, 0), new Vector3(half * 2, 3.6f, 0.06f), panelMat);
        // A sign under the beam shows the gate color's symbol as the pieces do.
        Box(engine, "Sign", root, new Vector3(0, 3.05f, -0.06f), new Vector3(1.0f, 1.0f, 0.12f), palette.PieceMats[color]);
        var sparkle = Effects.Sparkle(engine, "Sparkle", root, new Vector3(0, 1.8f, 0), palette.Tuning.PieceColor(color), loop: true);
        root.AddComponent<PlayOnStart>(p => p.effects = [sparkle]);
        return root.AddComponent<ColorSwitch>(g =>
        {
            g.colorId = color;
            g.mesh = panel;
            g.particle = sparkle;
        });
    }

    /// <summary>A pool (water) that swallows pieces, as a trigger over its area.</summary>
    public SceneObject Pool(SceneObject? parent, PatchShape shape)
    {
        var size = shape.Size;
        var root = engine.Create("Pool", parent);
        root.Transform.LocalPosition = shape.Base;
        root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Size = size;
            c.Center = new Vector3(0, size.Y / 2, 0);
        });
        Box(engine, "Water", root, new Vector3(0, 0.2f, 0), new Vector3(size.X, 0.06f, size.Z), palette.Pool);
        Box(engine, "RimNear", root, new Vector3(0, 0.1f, -size.Z / 2), new Vector3(size.X + 0.2f, 0.2f, 0.2f), palette.White);
        Box(engine, "RimFar", root, new Vector3(0, 0.1f, size.Z / 2), new Vector3(size.X + 0.2f, 0.2f, 0.2f), palette.White);
        return root;
    }

    /// <summary>A spinning coin that any piece collects.</summary>
    public SceneObject Coin(SceneObject? parent, Vector3 center)
    {
        var root = engine.Create("Coin", parent);
        root.Transform.LocalPosition = center;
        root.AddComponent<SphereCollider>(c =>
        {
            c.IsTrigger = true;
            c.Radius = PatchGeometry.CoinRadius;
        });
        var spin = Node(engine, "Spin", root);
        Mesh(engine, "Disc", spin, Primitives.Cylinder, Vector3.Zero, new Vector3(0.7f, 0.12f, 0.7f), palette.Coin, MathUtil.Euler(90, 0, 0));
        Mesh(engine, "Face", spin, Primitives.Cylinder, Vector3.Zero, new Vector3(0.45f, 0.14f, 0.45f), palette.White, MathUtil.Euler(90, 0, 0));
        spin.AddComponent<SelfRotate>(s =>
        {
            s._transform = spin.Transform;
            s.RotationSpeed = 0.6f;
            s.InitRotate = center.Z * 37f;
        });
        return root;
    }

    /// <summary>A closing wall: a trip line across the road and, ahead of it, a wall that slides in from its side.</summary>
    public Wall ClosingWall(SceneObject? parent, PatchItem item)
    {
        var tripZ = item.Z - item.Trigger;
        var root = engine.Create("ClosingWall", parent);
        root.Transform.LocalPosition = new Vector3(0, 0, tripZ + 0.25f);
        StandingBox(root, new Vector3(PatchGeometry.RoadHalfWidth * 2, 3f, 0.5f), trigger: true);
        Box(engine, "TripMark", root, new Vector3(0, 0.02f, 0), new Vector3(PatchGeometry.RoadHalfWidth * 2, 0.04f, 0.35f), palette.Rail);

        // Built where it ends up (relative to the trip line) and slid in from off the road.
        var door = Wall("ObstacleDoor", root, new Vector3(item.X, 0, item.Trigger - 0.25f), item.Width, item.Height);
        var side = item.X >= 0 ? 1f : -1f;
        var travel = (PatchGeometry.RoadHalfWidth + (item.Width / 2) + 0.4f - (side * item.X)) * side;
        door.Transform.LocalPosition += new Vector3(travel, 0, 0);
        var anim = door.Owner.AddComponent<Animator>(a => a
            .AddState(Clips.Still("Open"))
            .AddState(Clips.Slide("Close", new Vector3(-travel, 0, 0), 0.3f)));
        return root.AddComponent<Wall>(w =>
        {
            w.anim = anim;
            w.wallOB = door.Owner;
        });
    }
}
