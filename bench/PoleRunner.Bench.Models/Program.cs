using PoleRunner.Bench.Models;

// Prints throughput figures: container unpacking against a plain file copy, and our OBJ parser against
// Raylib's own OBJ loading of the same file (needs a display; under Xvfb set DISPLAY).
var folder = Path.Combine(Path.GetTempPath(), "polerunner-bench-" + Environment.ProcessId);
Directory.CreateDirectory(folder);
try
{
    var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
    await UnpackBench.Run(folder, rounds);
    ObjParseBench.Run(folder, rounds);
}
finally
{
    Directory.Delete(folder, recursive: true);
}
