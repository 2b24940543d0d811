using PoleRunner.Fuzz;

namespace PoleRunner.Campaigns.Tests;

/// <summary>A short run of the fuzz script's inputs (tools/fuzz.sh runs 100,000 per format, with its time and memory limits).</summary>
public sealed class FuzzTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("container")]
    [InlineData("index")]
    [InlineData("obj-mtl")]
    [InlineData("document-json")]
    [InlineData("ledger-json")]
    public void Damaged_inputs_of_every_format_are_read_or_refused_without_a_fault(string name)
    {
        FuzzFormat format = name switch
        {
            "container" => new ContainerFuzz(_temp.Root),
            "index" => new IndexFuzz(),
            "obj-mtl" => new ObjFuzz(_temp.Root),
            "document-json" => new JsonFuzz(ledger: false),
            _ => new JsonFuzz(ledger: true),
        };
        var faults = new List<string>();

        var summary = FuzzRunner.Run(format, inputs: 1500, seed: 7, faults.Add, limits: false);

        Assert.Empty(faults);
        // The damage must leave more than one outcome common, or the run checks little.
        Assert.True(summary.Outcomes.Count(o => o.Value >= 100) >= 2, summary.ToString());
    }
}
