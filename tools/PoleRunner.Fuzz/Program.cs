using PoleRunner.Fuzz;

// Feeds damaged inputs of every format the game reads from a campaign server to the code that reads them,
// and prints one summary line per format. Usage: [inputs per format, default 100000] [seed] [format...]
var inputs = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
var seed = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20261224;
var root = Path.Combine(Path.GetTempPath(), "polerunner-fuzz-" + Environment.ProcessId);
Directory.CreateDirectory(root);
try
{
    FuzzFormat[] formats = [new ContainerFuzz(root), new IndexFuzz(), new ObjFuzz(root), new JsonFuzz(ledger: false), new JsonFuzz(ledger: true)];
    var faults = 0;
    foreach (var format in formats.Where(f => args.Length <= 2 || args[2..].Contains(f.Name)))
    {
        var shown = 0;
        var summary = FuzzRunner.Run(format, inputs, seed, line =>
        {
            if (shown++ < 10)
            {
                Console.Error.WriteLine(line);
            }
        });
        Console.WriteLine(summary);
        faults += summary.Faults;
    }

    return faults == 0 ? 0 : 1;
}
finally
{
    Directory.Delete(root, recursive: true);
}
