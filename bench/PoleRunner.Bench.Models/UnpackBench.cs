/*
 * Packs five parts of random bytes into one container, then times writing it out as separate files
 * against copying the container file. Both timings go through Timing.Median, whose untimed prepare
 * step removes the previous round's output. The container stays in memory for the unpacker, while
 * File.Copy also has to read its source.
 */
using PoleRunner.PackModel;
using Zendry;

namespace PoleRunner.Bench.Models;

/// <summary>Unpacking a 64 MB container (bytes in memory, as a download leaves them) against File.Copy of the container file.</summary>
internal static class UnpackBench
{
    public static async Task Run(string folder, int rounds)
    {
        var random = new Random(1);
        // The seed is fixed and the parts are filled in call order, so reordering the Pack
        // arguments changes their contents.
        ModelPart Part(string name, int size)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            return new ModelPart(name, bytes);
        }

        const int Mb = 1 << 20;
        // The last picture gives up the 64 KB that the material file takes, so the parts add up to
        // exactly 64 MB.
        var container = ContainerPacker.Pack(Part("model.obj", 24 * Mb), Part("model.mtl", 64 * 1024), [Part("a.png", 16 * Mb), Part("b.png", 16 * Mb), Part("c.jpg", 8 * Mb - 64 * 1024)]);
        var containerPath = Path.Combine(folder, "container.bin");
        await File.WriteAllBytesAsync(containerPath, container);
        var copyPath = Path.Combine(folder, "copy.bin");
        var modelFolder = Path.Combine(folder, "model") + "/";
        Directory.CreateDirectory(modelFolder);

        // File.Copy throws if the target exists, so it is deleted before each round; deleting a
        // missing file is harmless in the first.
        var copy = Timing.Median(rounds, () => File.Delete(copyPath), () => File.Copy(containerPath, copyPath));
        var unpacker = ObjFileUnpacker.GetInstance;
        var unpack = Timing.Median(
            rounds,
            () =>
            {
                foreach (var file in Directory.GetFiles(modelFolder))
                {
                    File.Delete(file);
                }
            },
            () =>
            {
                // Timing takes a plain Action, so the task is waited for here, inside the measured
                // time. A false result ends the bench instead of being timed as a success.
                if (!unpacker.UnpackAndWrite(modelFolder, container).GetAwaiter().GetResult())
                {
                    throw new InvalidOperationException("unpack failed");
                }
            });

        Console.WriteLine($"container: {container.Length / 1e6:F1} MB, median of {rounds}");
        Console.WriteLine($"  File.Copy        {copy * 1000,8:F1} ms {Timing.MegabytesPerSecond(container.Length, copy)}");
        Console.WriteLine($"  UnpackAndWrite   {unpack * 1000,8:F1} ms {Timing.MegabytesPerSecond(container.Length, unpack)}");
        // Seconds of copy over seconds of unpack equals the ratio of throughputs: 0.04 s against
        // 0.05 s gives 0.80.
        Console.WriteLine($"  unpack/copy throughput ratio: {copy / unpack:F2} (target >= 0.8)");
        Figure.Ratio("unpack a 64 MB container (vs a plain copy)", container.Length / unpack / 1e6, container.Length / copy / 1e6, "MB/s", 0.8, atMost: false);
    }
}
