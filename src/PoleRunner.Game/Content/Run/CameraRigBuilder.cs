using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.Run;

/// <summary>The camera rig: the camera and its two poses (empty stack, full stack) as children of the rig.</summary>
public static class CameraRigBuilder
{
    public static Camera Build(Engine engine, RunMaterials palette, SceneObject runner, Transform model)
    {
        var tuning = palette.Tuning.Camera;
        var rig = engine.Create("CameraRig");
        var start = Pose(engine, "camStart", rig, tuning.Start);
        var end = Pose(engine, "camEnd", rig, tuning.End);
        var camObject = engine.Create("Main Camera", rig);
        camObject.Transform.LocalPosition = start.LocalPosition;
        camObject.Transform.LocalRotation = start.LocalRotation;
        var camera = camObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = tuning.FieldOfView;

            // The track is framed for a 9:16 portrait screen; a narrower one sees as much of its width. A screen
            // wider than 1.4:1 sees as far to the sides as that shape and is cut at the top and bottom, so the
            // runner stays large in landscape; a square's shape would cut so much that only the next few rows of
            // the track show ahead, while 1.4 still sees two or three gates past the next one.
            c.NarrowestAspect = 9f / 16f;
            c.WidestAspect = 1.4f;
            c.Far = 320;
        });
        rig.AddComponent<SmoothCamera>(s =>
        {
            s.player = runner.Transform;
            s.playerModel = model;
            s.camT = camObject.Transform;
            s.camStart = start;
            s.camEnd = end;
            s.multiplier = tuning.Multiplier;
        });
        return camera;
    }

    private static Transform Pose(Engine engine, string name, SceneObject rig, CameraPose pose)
    {
        var obj = engine.Create(name, rig);
        obj.Transform.LocalPosition = new Vector3(pose.Position[0], pose.Position[1], pose.Position[2]);
        obj.Transform.LocalRotation = MathUtil.Euler(pose.Euler[0], pose.Euler[1], pose.Euler[2]);
        return obj.Transform;
    }
}
