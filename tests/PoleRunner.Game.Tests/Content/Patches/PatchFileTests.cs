/*
 * Follows patch files from JSON text to a usable set. PatchLoader.Parse turns bytes into a patch
 * or throws with the faulty line, PatchValidator.Check lists the rules a readable patch breaks,
 * and ContentLibrary.ReadSet returns a folder's good patches together with its faults. The tests
 * cover the shipped sets, the length of a level, unreadable text, broken rules and a folder that
 * mixes good and bad files. Line numbers in faults count from one.
 */
using System.Text;
using PoleRunner.Game.Content;
using PoleRunner.Game.Content.Patches;

namespace PoleRunner.Game.Tests.Content.Patches;

public sealed class PatchFileTests
{
    public static TheoryData<string> Sets => ["easy", "hard"];

    [Theory]
    [MemberData(nameof(Sets))]
    public void Every_shipped_patch_reads_and_passes_the_checks(string set)
    {
        var (patches, faults) = ContentLibrary.ReadSet(ContentPaths.PatchFolder(set), ContentLibrary.Tuning.Track.PatchSize);

        // Compared as text so that a failure prints the faults themselves.
        Assert.Empty(faults.Select(f => f.ToString()));
        Assert.True(patches.Openings.Count >= 3, $"{set}: {patches.Openings.Count} openings");
        Assert.True(patches.Regular.Count >= 10, $"{set}: {patches.Regular.Count} regular patches");
        Assert.All(patches.Regular, p => Assert.Equal("gate", p.Entries[0].Item.Type));
    }

    [Fact]
    public void The_track_is_thirty_long_patches_and_a_level_lasts_twenty_to_forty_seconds_at_full_speed()
    {
        var tuning = ContentLibrary.Tuning;
        // Distance over top speed, with one patch more than MaxPatches. For example, 19 patches at
        // most, 30 long, at speed 20 would give 20 * 30 / 20 = 30 seconds.
        var seconds = (1 + tuning.Track.MaxPatches) * tuning.Track.PatchSize / tuning.Runner.MaxSpeed;

        Assert.Equal(30f, tuning.Track.PatchSize);
        Assert.InRange(seconds, 20f, 40f);
    }

    [Theory]
    [InlineData("{\n  \"items\": [\n    {\"type\": \"gate\", \"z\": 1, \"color\": 0}\n    {\"type\": \"piece\"}\n  ]\n}", 4, "")]
    [InlineData("{\n  \"items\": [\n    {\"type\": \"gate\", \"z\": 1, \"colour\": 0}\n  ]\n}", 3, "colour")]
    [InlineData("{\n  \"layout\": []\n}", 2, "unknown field \"layout\"")]
    [InlineData("{\n  \"items\": [\n    {\"type\": \"gate\", \"z\": \"one\"}\n  ]\n}", 3, "")]
    public void A_file_that_cannot_be_read_is_reported_with_its_name_and_line(string text, int line, string words)
    {
        // The bytes are passed in directly, so the path only supplies the name, and the fault
        // keeps just its last part.
        var e = Assert.Throws<PatchFileException>(() => PatchLoader.Parse("/x/regular-77.json", Encoding.UTF8.GetBytes(text)));

        var fault = Assert.Single(e.Faults);
        Assert.Equal("regular-77.json", fault.File);
        Assert.Equal(line, fault.Line);
        Assert.Contains(words, fault.Message, StringComparison.Ordinal);
        Assert.StartsWith($"regular-77.json:{line}: ", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("regular-01.json", "{\"type\": \"gate\", \"z\": 1, \"color\": 4}", "colour id 4")]
    [InlineData("regular-01.json", "{\"type\": \"piece\", \"x\": 0, \"z\": 5, \"color\": 1}", "must start with a gate")]
    [InlineData("regular-01.json", "{\"type\": \"gate\", \"z\": 1, \"color\": 1},\n    {\"type\": \"piece\", \"x\": 2.5, \"z\": 5, \"color\": 1}", "outside the corridor")]
    [InlineData("regular-01.json", "{\"type\": \"gate\", \"z\": 1, \"color\": 1},\n    {\"type\": \"line\", \"x\": 0, \"z\": 25, \"color\": 1, \"count\": 5}", "outside the patch")]
    [InlineData("regular-01.json", "{\"type\": \"gate\", \"z\": 1, \"color\": 1},\n    {\"type\": \"pool\", \"x\": 0, \"z\": 9, \"width\": 2, \"length\": 3},\n    {\"type\": \"piece\", \"x\": 0, \"z\": 10, \"color\": 1}", "overlaps the pool of line 4")]
    [InlineData("regular-01.json", "{\"type\": \"gate\", \"z\": 1, \"color\": 1},\n    {\"type\": \"wall\", \"x\": 0, \"z\": 10, \"width\": 2, \"height\": 1},\n    {\"type\": \"piece\", \"x\": 0, \"z\": 9.5, \"color\": 1}", "ground ray")]
    [InlineData("regular-01.json", "{\"type\": \"gate\", \"z\": 1, \"color\": 1},\n    {\"type\": \"traffic\", \"side\": \"left\"}", "opening patches")]
    [InlineData("opening-01.json", "{\"type\": \"ramp\", \"z\": 1}", "unknown item type \"ramp\"")]
    public void A_patch_that_breaks_a_rule_is_reported_at_the_faulty_item(string file, string items, string words)
    {
        var text = "{\n  \"items\": [\n    " + items + "\n  ]\n}\n";
        var patch = PatchLoader.Parse("/x/" + file, Encoding.UTF8.GetBytes(text));

        var faults = PatchValidator.Check(patch, 30);

        // Filtered by wording, so other faults may be reported beside the expected one.
        var fault = Assert.Single(faults, f => f.Message.Contains(words, StringComparison.Ordinal));
        Assert.Equal(file, fault.File);
        var faultyLine = text.Split('\n')[fault.Line - 1];
        Assert.Contains("\"type\"", faultyLine, StringComparison.Ordinal);
        Assert.DoesNotContain(faults, f => f.Line < 3);
    }

    [Fact]
    public void A_bad_file_in_a_set_is_named_and_left_out_while_the_good_ones_load()
    {
        // A fresh name for each run keeps parallel runs out of each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "polerunner-patches-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "opening-01.json"), "{ \"items\": [ {\"type\": \"coins\", \"x\": 0, \"z\": 4, \"count\": 3} ] }");
            File.WriteAllText(Path.Combine(folder, "regular-01.json"), "{ \"items\": [ {\"type\": \"gate\", \"z\": 1, \"color\": 2} ] }");
            File.WriteAllText(Path.Combine(folder, "regular-02.json"), "{\n \"items\": [\n  {\"type\": \"gate\", \"z\": 1, \"color\": 2},\n  {\"type\": \"piece\", \"x\": 0, \"z\": 31, \"color\": 2}\n ]\n}");

            var (set, faults) = ContentLibrary.ReadSet(folder, 30);

            Assert.Single(set.Openings);
            Assert.Equal("regular-01", Assert.Single(set.Regular).Name);
            var fault = Assert.Single(faults);
            Assert.Equal(("regular-02.json", 4), (fault.File, fault.Line));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
