using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Models;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Tests.Services;
using PoleRunner.Tests.Shared;

namespace PoleRunner.Platform.Tests.Models;

public sealed class ModelLoaderTests : IDisposable
{
    private const string Obj = """
        mtllib model.mtl
        v 0 0 0
        v 1 0 0
        v 1 1 0
        v 0 1 0
        vt 0 0
        vt 1 0
        vt 1 1
        o Body
        usemtl Red
        f 1/1 2/2 3/3
        usemtl Textured
        f 1/1 3/3 4/1
        o Flag
        usemtl Unknown
        f 1 2 3 4
        v 1 2
        """;

    private const string Mtl = """
        newmtl Red
        Kd 1 0 0
        d 0.5
        newmtl Textured
        map_Kd tex.png
        newmtl Sneaky
        map_Kd ../secret.png
        """;

    private readonly TempFolder _temp = new();
    private readonly HeadlessHost _host = new();
    private readonly string _folder;

    public ModelLoaderTests()
    {
        _folder = _temp.File("model") + "/";
        Directory.CreateDirectory(_folder);
        File.WriteAllText(_folder + "model.obj", Obj);
        File.WriteAllText(_folder + "model.mtl", Mtl);
        File.WriteAllBytes(_folder + "tex.png", TestPng.Rgba(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]));
        File.WriteAllBytes(_temp.File("secret.png"), TestPng.Rgba(1, 1, [1, 2, 3, 4]));
    }

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Load_at_once_builds_a_mirrored_root_with_a_child_per_group_and_the_library_materials()
    {
        using var cap = Log.Capture();
        var root = ModelLoader.Load(_folder + "model.obj", _folder + "model.mtl");

        Assert.Equal("model", root.Name);
        Assert.True(root.ActiveSelf);
        Assert.Equal(new Vector3(-1, 1, 1), root.Transform.LocalScale);
        Assert.Equal(["Body", "Flag"], root.Transform.Children.Select(c => c.Owner.Name));

        var body = root.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>()!;
        Assert.Equal(2, body.Mesh!.SubMeshes.Count);
        Assert.Equal(["Red", "Textured"], body.SharedMaterials.Select(m => m.Name));
        Assert.Equal((new Color(1, 0, 0, 0.5f), true), (body.SharedMaterials[0].Color, body.SharedMaterials[0].Transparent));
        Assert.Equal((2, 1, false), (body.SharedMaterials[1].Texture!.Width, body.SharedMaterials[1].Texture!.Height, body.SharedMaterials[1].Transparent));
        Assert.Equal(new Vector2(1, 0), body.Mesh.Uvs[Array.IndexOf(body.Mesh.Positions, new Vector3(1, 1, 0))]);
        Assert.Equal(new Bounds(new Vector3(0.5f, 0.5f, 0), new Vector3(1, 1, 0)), body.Mesh.Bounds);

        var flag = root.Transform.GetChild(1).Owner.GetComponent<MeshRenderer>()!;
        Assert.Equal(("Default", Color.White), (flag.SharedMaterials.Single().Name, flag.SharedMaterials[0].Color));

        Assert.Contains(cap.Lines, l => l.Contains("skipped 1 bad line", StringComparison.Ordinal));
        Assert.Contains(cap.Lines, l => l.StartsWith("model texture refused", StringComparison.Ordinal) && l.Contains("../secret.png"));
    }

    [Fact]
    public void A_missing_mtl_file_means_no_materials_and_a_missing_obj_file_is_an_error()
    {
        var root = ModelLoader.Load(_folder + "model.obj", _folder + "missing.mtl");
        Assert.All(root.GetComponentsInChildren<MeshRenderer>(), r => Assert.All(r.SharedMaterials, m => Assert.Equal("Default", m.Name)));

        Assert.Throws<FileNotFoundException>(() => ModelLoader.Load(_folder + "missing.obj", _folder + "model.mtl"));
        Assert.Throws<FileNotFoundException>(() => ModelLoader.LoadInBackground(_folder + "missing.obj", _folder + "model.mtl", (_, _) => { }, 0));
    }

    [Fact]
    public void Background_load_calls_back_once_in_a_later_frame_with_the_root_and_tag()
    {
        _host.Engine.SetService<IWorkPool>(new InlineWorkPool());
        var calls = new List<(SceneObject Root, int Tag)>();

        ModelLoader.LoadInBackground(_folder + "model.obj", _folder + "model.mtl", (root, tag) => calls.Add((root, tag)), 7);
        Assert.Empty(calls);
        Assert.Empty(_host.Engine.Roots);

        _host.Step(3);
        var (root, tag) = Assert.Single(calls);
        Assert.Equal(7, tag);
        Assert.Equal(new Vector3(-1, 1, 1), root.Transform.LocalScale);
        Assert.Equal(2, root.Transform.ChildCount);
    }

    [Fact]
    public void Background_load_on_the_thread_pool_comes_back_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(int Thread, int Tag)>();

        ModelLoader.LoadInBackground(_folder + "model.obj", _folder + "model.mtl", (_, tag) => calls.Add((Environment.CurrentManagedThreadId, tag)), -3);
        _host.RunUntil(() => calls.Count > 0 || !Pause(), maxFrames: 5000);
        _host.Step(2);

        Assert.Equal([(mainThread, -3)], calls);
    }

    // Gives the worker time between frames; always true so the wait is bounded by the frame count.
    private static bool Pause()
    {
        Thread.Sleep(1);
        return true;
    }
}
