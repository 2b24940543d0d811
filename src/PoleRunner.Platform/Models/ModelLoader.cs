using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;

namespace PoleRunner.Platform.Models;

/// <summary>
/// Loads a Wavefront OBJ model with its MTL materials and their images into scene objects: a root named
/// after the OBJ file, mirrored on X (scale -1, 1, 1) into the engine's axes, with one child per object
/// group carrying a <see cref="MeshRenderer"/> (one sub-mesh and material per "usemtl"). Images are read
/// from the MTL file's folder and only by plain file names.
/// </summary>
public static class ModelLoader
{
    /// <summary>
    /// Loads at once, on the calling (main) thread. The root is active. A missing MTL file means no
    /// materials (every surface gets a white default).
    /// </summary>
    /// <exception cref="FileNotFoundException">The OBJ file is missing.</exception>
    /// <exception cref="IOException">The OBJ file cannot be read.</exception>
    public static SceneObject Load(string objPath, string mtlPath, Engine? engine = null)
    {
        var target = EngineOf(engine);
        using var obj = RegularFile.OpenRegular(objPath);
        var prepared = ModelPreparer.Prepare(objPath, obj.SafeFileHandle, mtlPath);
        return Build(target, prepared);
    }

    /// <summary>
    /// Opens the OBJ file now, then returns; reading and parsing it, the MTL file and the images are done on a worker
    /// (the engine's <see cref="IWorkPool"/> when one is registered, else the thread pool). The objects are
    /// built on the main thread at the start of a later frame, and <paramref name="callback"/> is called
    /// once there with the root and the unchanged <paramref name="tag"/>. A failure after this method has
    /// returned leaves one log line and never calls the callback.
    /// </summary>
    /// <exception cref="FileNotFoundException">The OBJ file is missing (nothing is started).</exception>
    /// <exception cref="IOException">The OBJ file cannot be opened.</exception>
    public static void LoadInBackground(string objPath, string mtlPath, Action<SceneObject, int> callback, int tag, Engine? engine = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var target = EngineOf(engine);
        // The open file stays the one read even if another replaces it under the same name meanwhile.
        var obj = RegularFile.OpenRegular(objPath);
        void Work()
        {
            PreparedModel prepared;
            try
            {
                prepared = ModelPreparer.Prepare(objPath, obj.SafeFileHandle, mtlPath);
            }
            catch (Exception e)
            {
                // Damaged model data or an unreadable material file: the model just never arrives.
                Log.Line($"model {objPath} could not be loaded: {e.GetType().Name}: {e.Message}");
                return;
            }
            finally
            {
                obj.Dispose();
            }

            target.PostToMainThread(() => callback(Build(target, prepared), tag));
        }

        if (target.TryGetService<IWorkPool>() is { } pool)
        {
            _ = pool.Run(Work, "load model " + objPath);
        }
        else
        {
            _ = Task.Run(Work);
        }
    }

    private static Engine EngineOf(Engine? engine) =>
        engine ?? Engine.Current ?? throw new InvalidOperationException("No engine is running to build the model in");

    private static SceneObject Build(Engine engine, PreparedModel prepared)
    {
        var root = engine.Create(prepared.Name);
        root.Transform.LocalScale = new Vector3(-1, 1, 1);
        foreach (var part in prepared.Parts)
        {
            var child = engine.Create(part.Name, root);
            child.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = part.Mesh;
                r.SharedMaterials.AddRange(part.Materials);
            });
        }

        return root;
    }
}
