/*
 * Tests ModelLoader end to end, from OBJ, MTL and PNG files in a temporary folder to scene objects
 * with meshes and materials. The constructor writes a small valid model, and single tests replace
 * or add files to provoke missing, oversized, hostile or unreadable input. A broken geometry file
 * is an error, whereas a bad material library or texture costs only a log line and the affected
 * look. Background loads need the host to be stepped before their callback arrives.
 */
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
    /// <summary>
    /// Body changes material halfway and has texture coordinates, Flag has a four-cornered face
    /// without them and names a material the library lacks. The last line is a vertex with only two
    /// numbers, the one bad line the loader must skip and report.
    /// </summary>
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

    /// <summary>
    /// No face uses Sneaky, yet its texture path is expected to be refused in the log, so library
    /// entries are checked whether or not the model needs them.
    /// </summary>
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
        // Written beside the model folder, exactly where "../secret.png" leads. The file exists,
        // so the refusal must come from the path and not from a missing file.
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
        // The mirroring lives in the root's scale alone; mesh positions keep the values of the
        // file, as the lookup of (1, 1, 0) below relies on.
        Assert.Equal(new Vector3(-1, 1, 1), root.Transform.LocalScale);
        Assert.Equal(["Body", "Flag"], root.Transform.Children.Select(c => c.Owner.Name));

        var body = root.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>()!;
        Assert.Equal(2, body.Mesh!.SubMeshes.Count);
        Assert.Equal(["Red", "Textured"], body.SharedMaterials.Select(m => m.Name));
        // The library's "d 0.5" becomes the colour's alpha and also marks the material as
        // transparent.
        Assert.Equal((new Color(1, 0, 0, 0.5f), true), (body.SharedMaterials[0].Color, body.SharedMaterials[0].Transparent));
        Assert.Equal((2, 1, false), (body.SharedMaterials[1].Texture!.Width, body.SharedMaterials[1].Texture!.Height, body.SharedMaterials[1].Transparent));
        // The file gives this corner the coordinates (1, 1), and the mesh holds (1, 0): V is
        // flipped to 1 - V. The vertex is found by position, so the test does not depend on vertex
        // order.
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
        // Even the names Red and Textured fall back to Default, since without a library no name
        // can be resolved.
        Assert.All(root.GetComponentsInChildren<MeshRenderer>(), r => Assert.All(r.SharedMaterials, m => Assert.Equal("Default", m.Name)));

        Assert.Throws<FileNotFoundException>(() => ModelLoader.Load(_folder + "missing.obj", _folder + "model.mtl"));
        // A missing geometry file is reported to the caller straight away, before any background
        // work, so the empty callback is enough here.
        Assert.Throws<FileNotFoundException>(() => ModelLoader.LoadInBackground(_folder + "missing.obj", _folder + "model.mtl", (_, _) => { }, 0));
    }

    [Fact]
    public void Background_load_calls_back_once_in_a_later_frame_with_the_root_and_tag()
    {
        _host.Engine.SetService<IWorkPool>(new InlineWorkPool());
        var calls = new List<(SceneObject Root, int Tag)>();

        ModelLoader.LoadInBackground(_folder + "model.obj", _folder + "model.mtl", (root, tag) => calls.Add((root, tag)), 7);
        // Nothing may happen inside the call itself: the callback and the new objects have to wait
        // for a frame, even when the work pool is replaced.
        Assert.Empty(calls);
        Assert.Empty(_host.Engine.Roots);

        // More frames than one callback needs, so a repeated call would show up in Assert.Single.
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
        // Pause returns true, so its negation never ends the wait; it is there to sleep a
        // millisecond per frame while no call has come. That gives the worker about five seconds
        // or more over 5000 frames.
        _host.RunUntil(() => calls.Count > 0 || !Pause(), maxFrames: 5000);
        _host.Step(2);

        // Comparing the whole list checks three things at once: a single call, the thread that
        // steps the host, and a negative tag passed through unchanged.
        Assert.Equal([(mainThread, -3)], calls);
    }

    [Fact]
    public void A_model_logs_a_few_lines_then_a_count_and_names_are_cut_to_one_short_line()
    {
        var mtl = new System.Text.StringBuilder("newmtl Long\nmap_Kd ").Append('x', 100_000).Append(".png\n");
        mtl.Append("newmtl Control\nmap_Kd a\u001b[2Jb.png\n");
        // With the two above, 1002 materials each name a texture that cannot be loaded, far more
        // than the loader may report one by one.
        for (var m = 0; m < 1000; m++)
        {
            mtl.Append("newmtl M").Append(m).Append("\nmap_Kd missing").Append(m).Append(".png\n");
        }

        File.WriteAllText(_folder + "flood.mtl", mtl.ToString());
        using var cap = Log.Capture();
        ModelLoader.Load(_folder + "model.obj", _folder + "flood.mtl");

        // The extra line is the closing count, which must come last and stand for everything held
        // back.
        Assert.Equal(ContentLimits.MaxLogLinesPerModel + 1, cap.Lines.Count);
        Assert.EndsWith(": 998 more line(s) not shown", cap.Lines[^1]);
        Assert.All(cap.Lines, l => Assert.True(l.Length < 400 && !l.Contains('\u001b'), l));
        // The long name has 100,000 letters plus ".png", 100,004 characters; with 99,884 counted
        // as dropped, 120 of them are shown.
        Assert.Contains(cap.Lines, l => l.Contains("(99884 more characters)", StringComparison.Ordinal));
        Assert.Contains(cap.Lines, l => l.Contains("a\\u001b[2Jb.png", StringComparison.Ordinal));
    }

    [Fact]
    public void The_textures_of_one_model_share_a_pixel_budget_checked_before_decoding()
    {
        // Header-only images that each claim 3000 x 3000 pixels: two of them pass the model's budget.
        File.WriteAllText(_folder + "big.mtl", "newmtl A\nmap_Kd a.png\nnewmtl B\nmap_Kd b.png\nnewmtl C\nmap_Kd a.png\n");
        File.WriteAllBytes(_folder + "a.png", TestPng.Rgba(3000, 3000, []));
        File.WriteAllBytes(_folder + "b.png", TestPng.Rgba(3000, 3000, []));

        using var cap = Log.Capture();
        ModelLoader.Load(_folder + "model.obj", _folder + "big.mtl");

        // Materials A and C share a.png, but its failure is logged once, so the outcome for a file
        // is remembered, failures included.
        Assert.Single(cap.Lines, l => l.StartsWith("Image \"a.png\" could not be decoded", StringComparison.Ordinal));
        // Each image claims 9,000,000 pixels. The first fits the budget but has no pixel data to
        // decode; its claim still counts, so the second is refused on its header alone.
        Assert.Single(cap.Lines, l => l.StartsWith("model texture refused, 3000x3000", StringComparison.Ordinal) && l.Contains("\"b.png\""));
    }

    [Fact]
    public void A_model_over_a_limit_is_an_error_at_once_and_one_line_in_the_background()
    {
        // One group more than allowed, each with a face of its own, all sharing the same three
        // vertices so that the group count is the limit that is passed.
        File.WriteAllText(_folder + "groups.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\n" + string.Concat(Enumerable.Range(0, ContentLimits.MaxGroups + 1).Select(g => $"o g{g}\nf 1 2 3\n")));
        Assert.Throws<InvalidDataException>(() => ModelLoader.Load(_folder + "groups.obj", _folder + "model.mtl"));

        _host.Engine.SetService<IWorkPool>(new InlineWorkPool());
        using var cap = Log.Capture();
        var called = false;
        ModelLoader.LoadInBackground(_folder + "groups.obj", _folder + "model.mtl", (_, _) => called = true, 1);
        _host.Step(3);

        // A failed background load has no caller left to throw to: the error becomes a single log
        // line, the callback is not made, and stepping the host does not throw.
        Assert.False(called);
        Assert.Contains($"more than {ContentLimits.MaxGroups} object groups", Assert.Single(cap.Lines));
    }

    [Theory]
    [InlineData("model.obj")]
    [InlineData("model.mtl")]
    [InlineData("tex.png")]
    public async Task A_named_pipe_in_place_of_a_model_file_is_refused_instead_of_waited_on(string file)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return; // named pipes need a Unix system
        }

        File.Delete(_folder + file);
        Assert.Equal(0, MakeFifo(_folder + file, 0x1A4));
        using var cap = Log.Capture();
        // Opening a pipe for reading normally blocks until someone writes to it. The load
        // therefore runs on a thread of its own, and the race against a ten-second delay turns a
        // hang into a failed assertion.
        var load = Task.Factory.StartNew(() => ModelLoader.Load(_folder + "model.obj", _folder + "model.mtl", _host.Engine), TaskCreationOptions.LongRunning);
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))));

        // Without geometry there is no model, so this case must throw. The other two files are
        // optional: the load succeeds and logs one line.
        if (file == "model.obj")
        {
            Assert.Contains("not a regular file", (await Assert.ThrowsAsync<IOException>(() => load)).Message);
            return;
        }

        var materials = (await load).GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.SharedMaterials).ToList();
        Assert.Single(cap.Lines, l => l.Contains("not a regular file", StringComparison.Ordinal));
        if (file == "model.mtl")
        {
            Assert.All(materials, m => Assert.Equal("Default", m.Name));
        }
        else
        {
            // The material itself survives under its name; only its texture is missing.
            Assert.Null(materials.First(m => m.Name == "Textured").Texture);
        }
    }

    /// <summary>
    /// The native function is looked up at the first call, so the class still loads on systems
    /// without it; the test returns before calling there. The path is passed as UTF-8, and a result
    /// of zero means the pipe was created.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    // Gives the worker time between frames; always true so the wait is bounded by the frame count.
    private static bool Pause()
    {
        Thread.Sleep(1);
        return true;
    }
}
