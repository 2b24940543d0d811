/*
 * Turns a prop's kind into child parts: Build picks one case by name, and each Part call on the
 * builder places one mesh with a material, a local position and a size. The caller supplies the
 * main and trim materials, while two static materials serve lamp lights and snowman eyes across
 * all props. Besides adding children, some cases turn the prop itself or change the main
 * material's emission, so the caller's objects can come back altered.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>The props of the worlds, each made of a few primitives around its base at the object's origin.</summary>
internal static class PropShapes
{
    /// <summary>
    /// Unlit, so the light keeps its colour whatever the scene lighting; one instance serves every
    /// lamp.
    /// </summary>
    private static readonly Material LampGlow = new("LampGlow", Color.FromHex("#FFF2B0")) { Unlit = true };
    private static readonly Material Coal = new("Coal", Color.FromHex("#2B2B3A"));

    /// <summary>Adds the parts of a prop of <paramref name="kind"/> below <paramref name="prop"/>.</summary>
    public static void Build(WorldSceneryBuilder b, SceneObject prop, string kind, Material main, Material trim, float side)
    {
        // The match is exact and case-sensitive, so "Tree" does not reach the tree case but falls
        // to the default.
        switch (kind)
        {
            case "tree":
                b.Part(prop, "Trunk", Primitives.Cylinder, trim, new(0, 0.7f, 0), new(0.35f, 1.4f, 0.35f));
                b.Part(prop, "Crown", Primitives.Sphere, main, new(0, 2.1f, 0), new(2.0f, 1.9f, 2.0f));
                b.Part(prop, "Crown", Primitives.Sphere, main, new(0.35f, 2.8f, 0.2f), new(1.3f, 1.2f, 1.3f));
                break;
            case "pine":
                b.Part(prop, "Trunk", Primitives.Cylinder, trim, new(0, 0.5f, 0), new(0.35f, 1f, 0.35f));
                // Tiers overlap so no trunk shows between them: a cone is 1 high around its
                // centre, so they span 0.7 to 2.5, 1.8 to 3.4 and 2.8 to 4.2.
                b.Part(prop, "Tier", ShapeMeshes.Cone, main, new(0, 1.6f, 0), new(2.4f, 1.8f, 2.4f));
                b.Part(prop, "Tier", ShapeMeshes.Cone, main, new(0, 2.6f, 0), new(1.9f, 1.6f, 1.9f));
                b.Part(prop, "Tier", ShapeMeshes.Cone, main, new(0, 3.5f, 0), new(1.3f, 1.4f, 1.3f));
                break;
            case "lamp":
                b.Part(prop, "Pole", Primitives.Cylinder, trim, new(0, 2f, 0), new(0.15f, 4f, 0.15f));
                // The sign of side picks the direction: at side 1 the arm's centre is at x = -0.5
                // and the light hangs near its end at x = -1; at -1 both are mirrored.
                b.Part(prop, "Arm", Primitives.Cube, trim, new(-side * 0.5f, 3.95f, 0), new(1.1f, 0.12f, 0.12f));
                b.Part(prop, "Light", Primitives.Sphere, LampGlow, new(-side * 1f, 3.8f, 0), new(0.45f, 0.35f, 0.45f));
                b.Part(prop, "Base", Primitives.Cylinder, trim, new(0, 0.15f, 0), new(0.35f, 0.3f, 0.35f));
                break;
            case "cactus":
                b.Part(prop, "Body", Primitives.Cylinder, main, new(0, 1.2f, 0), new(0.6f, 2.4f, 0.6f));
                b.Part(prop, "Top", Primitives.Sphere, main, new(0, 2.4f, 0), new(0.6f, 0.6f, 0.6f));
                b.Part(prop, "Arm", Primitives.Cylinder, main, new(0.5f, 1.1f, 0), new(0.5f, 0.28f, 0.28f)).Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                b.Part(prop, "Arm", Primitives.Cylinder, main, new(0.72f, 1.5f, 0), new(0.38f, 0.9f, 0.38f));
                // The tip rounds off the upright arm, so its height is the arm's top: 1.5 + 0.9 /
                // 2 = 1.95. Move both together.
                b.Part(prop, "Tip", Primitives.Sphere, main, new(0.72f, 1.95f, 0), new(0.38f, 0.38f, 0.38f));
                b.Part(prop, "Arm", Primitives.Cylinder, main, new(-0.5f, 1.5f, 0), new(0.5f, 0.28f, 0.28f)).Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                b.Part(prop, "Arm", Primitives.Cylinder, main, new(-0.72f, 1.8f, 0), new(0.34f, 0.7f, 0.34f));
                b.Part(prop, "Tip", Primitives.Sphere, main, new(-0.72f, 2.15f, 0), new(0.34f, 0.34f, 0.34f));
                // Turns the whole prop, arms included, and replaces any rotation the caller gave
                // it.
                prop.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, b.Draw(0, MathF.PI));
                break;
            case "rock":
                // The height is at least 0.8 around a centre at 0.3, so the rock always dips below
                // the ground and shows no gap.
                b.Part(prop, "Rock", Primitives.Sphere, main, new(0, 0.3f, 0), new(b.Draw(1.2f, 2f), b.Draw(0.8f, 1.3f), b.Draw(1f, 1.6f)));
                b.Part(prop, "Rock", Primitives.Sphere, main, new(b.Draw(0.5f, 0.9f), 0.2f, b.Draw(-0.4f, 0.4f)), new(0.8f, 0.6f, 0.7f));
                prop.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, b.Draw(0, MathF.PI));
                break;
            case "snowman":
                b.Part(prop, "Base", Primitives.Sphere, main, new(0, 0.6f, 0), new(1.3f, 1.2f, 1.3f));
                b.Part(prop, "Body", Primitives.Sphere, main, new(0, 1.45f, 0), new(0.95f, 0.9f, 0.95f));
                b.Part(prop, "Head", Primitives.Sphere, main, new(0, 2.1f, 0), new(0.65f, 0.65f, 0.65f));
                var nose = b.Part(prop, "Nose", ShapeMeshes.Cone, trim, new(0, 2.1f, -0.45f), new(0.14f, 0.45f, 0.14f));
                // A cone's tip points up; a quarter turn back about x aims it along -z, the side
                // the eyes are on.
                nose.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
                b.Part(prop, "Eye", Primitives.Sphere, Coal, new(-0.13f, 2.22f, -0.28f), new(0.09f, 0.09f, 0.09f));
                b.Part(prop, "Eye", Primitives.Sphere, Coal, new(0.13f, 2.22f, -0.28f), new(0.09f, 0.09f, 0.09f));
                b.Part(prop, "Scarf", Primitives.Cylinder, trim, new(0, 1.8f, 0), new(0.7f, 0.14f, 0.7f));
                break;
            case "crystal":
                var crystal = b.Part(prop, "Crystal", ShapeMeshes.Crystal, main, new(0, 1.1f, 0), new(0.9f, 2.2f, 0.9f));
                crystal.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, b.Draw(0, MathF.PI));
                // The negative angle leans the small crystal towards +x, away from the large one.
                b.Part(prop, "Crystal", ShapeMeshes.Crystal, main, new(0.55f, 0.55f, 0.2f), new(0.5f, 1.2f, 0.5f)).Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.4f);
                // This changes the caller's material itself, so anything else drawn with the same
                // instance glows too.
                main.Emission = 0.25f;
                break;
            case "lollipop":
                b.Part(prop, "Stick", Primitives.Cylinder, trim, new(0, 1.3f, 0), new(0.16f, 2.6f, 0.16f));
                // White leaves the swirl's colours untinted; main only lends its colour to the
                // texture, which is cached per colour pair, while the material is new for each
                // lollipop.
                var candy = new Material("Lollipop", Color.White) { Texture = SceneryTextures.Swirl(main.Color, Color.White) };
                var disc = b.Part(prop, "Candy", Primitives.Cylinder, candy, new(0, 3f, 0), new(1.7f, 0.3f, 1.7f));
                // A cylinder stands along y; the quarter turn points its flat, round faces along
                // z.
                disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            case "gumdrop":
                b.Part(prop, "Drop", Primitives.Sphere, main, new(0, 0.35f, 0), new(1.3f, 1.1f, 1.3f));
                b.Part(prop, "Tip", Primitives.Sphere, main, new(0, 0.85f, 0), new(0.7f, 0.6f, 0.7f));
                main.Emission = 0.15f;
                break;
            // Any other kind, even a misspelt one, becomes a flag instead of failing; its cloth
            // hangs on the side opposite to side's sign.
            default:
                b.Part(prop, "Pole", Primitives.Cylinder, trim, new(0, 1.6f, 0), new(0.12f, 3.2f, 0.12f));
                b.Part(prop, "Cloth", Primitives.Cube, main, new(-side * 0.55f, 2.8f, 0), new(1.0f, 0.65f, 0.05f));
                break;
        }
    }
}
