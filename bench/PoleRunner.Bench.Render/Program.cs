/*
 * Draws one fixed scene in five ways and prints median and 95th percentile frame times. Main opens
 * the window, builds the scene once, and passes each way of drawing to Measure, which collects one
 * time per frame in that way's list. BareLoop takes its matrices and surfaces from the same
 * engine, so it has to be created after BuildScene. GPU objects are made after the window opens
 * and disposed before it closes, since they live in its GL context.
 */
using System.Diagnostics;
using System.Numerics;
using PoleRunner.Bench;
using PoleRunner.Desktop.Rendering;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using Raylib_cs;
using Color = PoleRunner.Platform.Rendering.Color;
using Material = PoleRunner.Platform.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace PoleRunner.Bench.Render;

/// <summary>
/// Median frame time of 3,000 lit cubes at 540x960: through the game's renderer (scene walk, culling,
/// batching, instancing; without and with its shadow pass) and through bare Raylib loops over
/// precomputed matrices with the same shader and no shadows (one instanced call; one call per cube).
/// The ratio compares like with like: our renderer without shadows against the bare loops. Rounds
/// alternate so that drift hits every loop alike.
/// Needs a display (run under Xvfb).
/// </summary>
internal static unsafe class Program
{
    private const int Cubes = 3000;
    /// <summary>
    /// Frames drawn before the rounds; their times are not kept.
    /// </summary>
    private const int Warmup = 60;
    private const int FramesPerRound = 200;
    private const int Rounds = 3;

    private static int Main()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "PoleRunner render bench");
        // InitWindow does not throw when it fails, so the window is checked before anything
        // touches the GPU.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No window (is DISPLAY set? run under Xvfb)");
            return 1;
        }

        // Zero removes the frame limit; with one, EndDrawing would wait and the times would show
        // the limit instead of the drawing.
        Raylib.SetTargetFPS(0);
        var engine = BuildScene();
        var renderer = new FrameRenderer();
        var bare = new BareLoop(engine);
        var ours = new List<double>();
        var oursShadowed = new List<double>();
        var bareInstanced = new List<double>();
        var barePerCube = new List<double>();
        var emptyFrames = new List<double>();
        Measure(() => renderer.Draw(engine), Warmup, null);
        Measure(bare.DrawInstanced, Warmup, null);
        for (var round = 0; round < Rounds; round++)
        {
            // The switch stays set between frames, so each round sets it before both of its runs.
            renderer.Shadows = false;
            Measure(() => renderer.Draw(engine), FramesPerRound, ours);
            renderer.Shadows = true;
            Measure(() => renderer.Draw(engine), FramesPerRound, oursShadowed);
            Measure(bare.DrawInstanced, FramesPerRound, bareInstanced);
            Measure(bare.DrawPerCube, FramesPerRound, barePerCube);
            // Shows the cost of clearing and presenting, which is also contained in the other
            // loops' times.
            Measure(() => Raylib.ClearBackground(new RlColor(140, 190, 240, 255)), FramesPerRound, emptyFrames);
        }

        var stats = renderer.Stats;
        Console.WriteLine($"{Cubes} lit cubes at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, GL {Rlgl.GetVersion()}, {FramesPerRound * Rounds} frames each");
        Console.WriteLine($"our renderer, shadows: median {Median(oursShadowed):F2} ms  p95 {Percentile(oursShadowed, 0.95):F2} ms  ({1000 / Median(oursShadowed):F0} fps)");
        Console.WriteLine($"our renderer:          median {Median(ours):F2} ms  p95 {Percentile(ours, 0.95):F2} ms  ({1000 / Median(ours):F0} fps; {stats.DrawCalls} draw calls, {stats.Instances} meshes)");
        Console.WriteLine($"bare Raylib instanced: median {Median(bareInstanced):F2} ms  p95 {Percentile(bareInstanced, 0.95):F2} ms");
        Console.WriteLine($"bare Raylib per cube:  median {Median(barePerCube):F2} ms  p95 {Percentile(barePerCube, 0.95):F2} ms");
        Console.WriteLine($"empty frame (clear and present): median {Median(emptyFrames):F2} ms");
        Console.WriteLine($"ratio ours / bare instanced: {Median(ours) / Median(bareInstanced):F2}  (target <= 1.3)");
        Console.WriteLine($"ratio ours / bare per cube:  {Median(ours) / Median(barePerCube):F2}");
        if (File.Exists("/proc/loadavg"))
        {
            Console.WriteLine($"machine load average while measuring: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
        }

        // Judged on the 95th percentile of the runs without shadows, so up to about one frame in
        // twenty may be slower and the answer is still yes.
        Console.WriteLine($"60 fps held: {(Percentile(ours, 0.95) < 1000.0 / 60 ? "yes" : "no")} (p95 below 16.7 ms)");
        Figure.Ratio("render, 3k lit cubes (vs bare Raylib instanced)", Median(ours), Median(bareInstanced), "ms", 1.3, atMost: true);
        // Both free GPU objects and must go before CloseWindow destroys the context.
        bare.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Creates the camera and the cubes, which share one mesh and cycle through four materials.
    /// BareLoop is written for that count of four, so a change to the colours must be carried over
    /// there.
    /// </summary>
    private static Engine BuildScene()
    {
        var engine = new Engine();
        engine.Screen.Width = 540;
        engine.Screen.Height = 960;
        var camera = engine.Create("Camera");
        camera.Transform.Position = new Vector3(0, 14, -12);
        camera.Transform.Rotation = MathUtil.Euler(30, 0, 0);
        camera.AddComponent<Camera>(c => c.FieldOfView = 60);
        Color[] colors = [Color.FromHex("#FF4D6D"), Color.FromHex("#3A86FF"), Color.FromHex("#FFBE0B"), Color.FromHex("#2EC4B6")];
        var materials = colors.Select(c => new Material("Piece", c)).ToArray();
        for (var i = 0; i < Cubes; i++)
        {
            var cube = engine.Create("Piece");
            // Cube 31 is column 1 of row 1, so it lands at x = (1 - 14.5) * 1.3 = -17.55 and z =
            // 1.3.
            cube.Transform.Position = Position(i);
            // Turns run from 0 to 89 and wrap: cube 13 gets 91 % 90 = 1.
            cube.Transform.Rotation = MathUtil.Euler(0, i * 7 % 90, 0);
            cube.Transform.LocalScale = new Vector3(0.8f);
            // The lambda reads the loop variable itself, so it must run before i moves on for the
            // cube to get its own material.
            cube.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Primitives.Cube;
                r.SharedMaterial = materials[i % materials.Length];
            });
        }

        // Main does not step the engine again, so the matrices BareLoop copies keep matching the
        // scene during the measurement.
        engine.Step(1f / 60f);
        return engine;
    }

    // 30 across, 100 deep: a field of pieces running into the fog, all inside the view.
    private static Vector3 Position(int i) => new(((i % 30) - 14.5f) * 1.3f, 0, (i / 30) * 1.3f);

    /// <summary>
    /// Times each frame separately, from before BeginDrawing to after EndDrawing, so presenting
    /// counts too. A null list means the frames are drawn but not recorded.
    /// </summary>
    private static void Measure(Action draw, int frames, List<double>? into)
    {
        var watch = new Stopwatch();
        for (var f = 0; f < frames; f++)
        {
            watch.Restart();
            Raylib.BeginDrawing();
            draw();
            Raylib.EndDrawing();
            into?.Add(watch.Elapsed.TotalMilliseconds);
        }
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Takes the sample at the rounded-down rank, without interpolating. With 600 samples, 0.95 *
    /// 599 = 569.05 picks index 569, and the median picks index 299. The list must not be empty, or
    /// Clamp throws because its upper bound is -1.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    /// <summary>The cubes drawn straight with Raylib: precomputed matrices, the same lit shader, no scene.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Engine _engine;
        private readonly LitShader _shader = new();
        private readonly MeshCache _meshes = new();
        private readonly Raylib_cs.Mesh _mesh;
        /// <summary>
        /// One array of model matrices per material, at the same index as its surface in _surfaces.
        /// </summary>
        private readonly Matrix4x4[][] _models = new Matrix4x4[4][];
        private readonly SurfaceKey[] _surfaces = new SurfaceKey[4];

        public BareLoop(Engine engine)
        {
            _engine = engine;

            // The same upload as the renderer's, so both loops draw identical geometry.
            _mesh = _meshes.Get(Primitives.Cube, 0).Parts[0].Mesh;
            // Relies on the renderers coming back in creation order: the first four then carry the
            // four materials, and every fourth one after them shares the same material.
            var renderers = engine.FindAll<MeshRenderer>();
            for (var m = 0; m < 4; m++)
            {
                _surfaces[m] = SurfaceKey.Of(renderers[m].SharedMaterial);
                // Worked out once here, so the timed loops do no scene walk or matrix conversion.
                // Each of the four arrays gets 3000 / 4 = 750 matrices.
                _models[m] = [.. renderers.Where((_, i) => i % 4 == m).Select(r => GlSpace.Model(r.Transform.LocalToWorld))];
            }
        }

        public void DrawInstanced()
        {
            Begin();
            for (var m = 0; m < 4; m++)
            {
                // Pins the array so the garbage collector cannot move it while the draw call reads
                // through the pointer.
                fixed (Matrix4x4* models = _models[m])
                {
                    // One call draws 750 cubes, so a frame takes four calls.
                    _shader.DrawInstanced(_mesh, _surfaces[m], TextureCache.White, models, _models[m].Length);
                }
            }

            End();
        }

        public void DrawPerCube()
        {
            Begin();
            for (var m = 0; m < 4; m++)
            {
                foreach (var model in _models[m])
                {
                    // The same matrices in the same material order as the instanced loop, but with
                    // 3,000 calls a frame.
                    _shader.Draw(_mesh, _surfaces[m], TextureCache.White, model);
                }
            }

            End();
        }

        public void Dispose()
        {
            _meshes.Dispose();
            _shader.Dispose();
        }

        /// <summary>
        /// Sets up the 3D view by hand in place of BeginMode3D, so that the matrices come from
        /// GlSpace. The order matters: pending batches are flushed under the old matrices, and the
        /// projection is pushed before it is replaced.
        /// </summary>
        private void Begin()
        {
            // BuildScene creates the camera, so it is not null here.
            var camera = _engine.MainCamera!;
            var t = camera.Transform;
            Raylib.ClearBackground(new RlColor(140, 190, 240, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            // The aspect ratio repeats the window size given in Main, and the two must change
            // together.
            Rlgl.SetMatrixProjection(GlSpace.Perspective(camera.FieldOfView, 540f / 960f, camera.Near, camera.Far));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(GlSpace.View(t.Position, t.Forward, t.Up));
            Rlgl.EnableDepthTest();
            _shader.SetScene(_engine.Render, GlSpace.Point(t.Position));
        }

        /// <summary>
        /// EndMode3D pops the projection pushed in Begin and turns the depth test off, so each
        /// Begin needs exactly one End.
        /// </summary>
        private static void End() => Raylib.EndMode3D();
    }
}
