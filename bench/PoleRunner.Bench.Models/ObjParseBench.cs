/*
 * Times the OBJ parser on a generated grid in several ways: with the file read, from bytes in
 * memory, on one thread, and inside the full model loader. Run keeps the median of the first as
 * the figure it later sets against Raylib. FaceHeavy repeats the in-memory timing on two files
 * with other vertex patterns. The Raylib part comes last because it needs a display, and Run
 * returns before it when there is none. UploadAgain estimates the GPU share of Raylib's time, so
 * that parsing can be compared without it.
 */
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Models;
using PoleRunner.Platform.Services;
using Raylib_cs;

namespace PoleRunner.Bench.Models;

/// <summary>Reading and parsing a 50 MB OBJ file with our parser against Raylib.LoadModel of the same file, in one run.</summary>
internal static class ObjParseBench
{
    public static void Run(string folder, int rounds)
    {
        var path = Path.Combine(folder, "grid.obj");
        ObjGenerator.Write(path, 50_000_000);
        // Rates use the real length, since the generator only aims at its target.
        var bytes = new FileInfo(path).Length;

        // Brings the parser to its optimised code first, as in a game that has loaded a few models.
        var warm = File.ReadAllBytes(path);
        for (var i = 0; i < 5; i++)
        {
            ObjParser.Parse(warm);
            ObjParser.Parse(warm, int.MaxValue);
            ParseFile(path);
        }

        // Assigned inside the timed lambda, so after the rounds it holds the last parse, whose
        // counts are printed.
        ObjModelData? model = null;
        var faults = PageFaults.Count();
        var ours = Timing.Median(rounds, () => { }, () => model = ParseFile(path));
        // Timing.Median runs the work once more than the rounds it keeps, so 5 rounds mean 6
        // parses to share the faults among.
        faults = (PageFaults.Count() - faults) / (rounds + 1);
        // The generator writes one object with one material, so the first group and its first
        // submesh stand for the whole grid.
        var group = model!.Groups[0];
        Console.WriteLine($"obj: {bytes / 1e6:F1} MB, {group.Positions.Length} vertices, {group.SubMeshes[0].Triangles.Length / 3} triangles, median of {rounds}");
        Console.WriteLine($"  ObjParser.Parse (with file read)  {ours * 1000,8:F1} ms {Timing.MegabytesPerSecond(bytes, ours)}, {faults} page faults a parse");
        Figure.Print("OBJ parse, 50 MB file with its read", bytes / ours / 1e6, "MB/s", 1000, atMost: false);
        var text = File.ReadAllBytes(path);
        var parse = Timing.Median(rounds, () => { }, () => ObjParser.Parse(text));
        var single = Timing.Median(rounds, () => { }, () => ObjParser.Parse(text, int.MaxValue));
        Console.WriteLine($"  ObjParser.Parse (bytes in memory) {parse * 1000,8:F1} ms {Timing.MegabytesPerSecond(bytes, parse)}; on one thread {single * 1000,8:F1} ms {Timing.MegabytesPerSecond(bytes, single)}");
        Figure.Info("OBJ parse, 50 MB file on one thread (bytes in memory)", bytes / single / 1e6, "MB/s");
        var host = new HeadlessHost();
        var mtl = Path.ChangeExtension(path, ".mtl");
        // Destroying the loaded object is part of the timed work, and it keeps models from piling
        // up in the engine over the rounds.
        var load = Timing.Median(rounds, () => { }, () => host.Engine.Destroy(ModelLoader.Load(path, mtl, host.Engine)));
        Console.WriteLine($"  ModelLoader.Load (meshes, materials, objects) {load * 1000,8:F1} ms {Timing.MegabytesPerSecond(bytes, load)}");
        FaceHeavy(folder, rounds);

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  Raylib.LoadModel: skipped, no DISPLAY (run under Xvfb)");
            return;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // LoadModel uploads its meshes and so needs a GL context, which the hidden window
        // provides.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "bench");
        try
        {
            var raylib = Timing.Median(rounds, () => { }, () => Raylib.UnloadModel(Raylib.LoadModel(path)));
            var loaded = Raylib.LoadModel(path);
            // Must run before UnloadModel, because the copies it uploads point at this model's
            // vertex data. It is a single measurement, not a median.
            var upload = UploadAgain(loaded);
            Raylib.UnloadModel(loaded);
            Console.WriteLine($"  Raylib.LoadModel (parse + GPU upload) {raylib * 1000,8:F1} ms {Timing.MegabytesPerSecond(bytes, raylib)}");
            Console.WriteLine($"    of which the GPU upload of its meshes takes about {upload * 1000:F1} ms");
            // Both values are seconds, so a ratio above 1 means our parser is faster. With raylib
            // 0.9 s, upload 0.1 s and ours 0.4 s the line shows 2.25 and 2.00.
            Console.WriteLine($"  ours/raylib speed ratio: {raylib / ours:F2} as measured, {(raylib - upload) / ours:F2} without the upload (target >= 1)");
            Figure.Ratio("OBJ parse (vs Raylib loader, without its upload)", bytes / ours / 1e6, bytes / (raylib - upload) / 1e6, "MB/s", 1, atMost: false);
            Console.WriteLine($"  ModelLoader.Load/raylib speed ratio: {(raylib - upload) / load:F2} without the upload");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // What the model loader does: open the file, then parse it chunk by chunk from the handle.
    private static ObjModelData ParseFile(string path)
    {
        // The stream owns the handle, so it has to stay open until Parse has returned.
        using var file = RegularFile.OpenRegular(path);
        return ObjParser.Parse(file.SafeFileHandle);
    }

    private static void FaceHeavy(string folder, int rounds)
    {
        var smallPool = Path.Combine(folder, "small-pool.obj");
        FaceHeavyObj.WriteSmallPool(smallPool, 30_000_000);
        var distinct = Path.Combine(folder, "distinct-corners.obj");
        FaceHeavyObj.WriteDistinctCorners(distinct, 30_000_000);
        foreach (var path in new[] { smallPool, distinct })
        {
            var bytes = new FileInfo(path).Length;
            // Read before the timing starts, so these figures leave out the disk.
            var text = File.ReadAllBytes(path);
            var seconds = Timing.Median(rounds, () => { }, () => ObjParser.Parse(text));
            Console.WriteLine($"  face-heavy {Path.GetFileName(path),-20} {bytes / 1e6,5:F1} MB {seconds * 1000,8:F1} ms {Timing.MegabytesPerSecond(bytes, seconds)} (bytes in memory)");
            Figure.Print($"OBJ parse, face-heavy {Path.GetFileName(path)}", bytes / seconds / 1e6, "MB/s", 300, atMost: false);
        }
    }

    // Uploads copies of the loaded meshes (same vertex data, no GPU buffers yet) to time what the upload
    // inside LoadModel costs. The copies' GPU buffers are left to the window's end.
    private static unsafe double UploadAgain(Model model)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < model.MeshCount; i++)
        {
            var copy = model.Meshes[i];
            // UploadMesh skips a mesh that already has a vertex array id, so the id is cleared.
            // The copy is a struct, which leaves the loaded model's own ids as they were for
            // UnloadModel.
            copy.VaoId = 0;
            copy.VboId = null;
            Raylib.UploadMesh(ref copy, false);
        }

        return watch.Elapsed.TotalSeconds;
    }
}
