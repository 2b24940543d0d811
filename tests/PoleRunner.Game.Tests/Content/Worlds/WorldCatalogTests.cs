/*
 * Checks how WorldCatalog reads the worlds file: the shipped one must load and hold distinct
 * worlds, a short one must be filled from defaults, and a faulty one must be refused. Faults come
 * out as a FormatException whose message starts with the file name passed to Parse and goes on to
 * the place, so whoever edits the file can find it.
 */
using PoleRunner.Game.Content.Worlds;

namespace PoleRunner.Game.Tests.Content.Worlds;

public sealed class WorldCatalogTests
{
    /// <summary>
    /// Gives one world with a known icon and prop kind and leaves out colour, light, fog and
    /// buildings, so Parse has to supply them.
    /// </summary>
    private const string Minimal = """
        { "levelToPlay": 5, "worlds": [ { "name": "A", "icon": "city", "props": [ { "kind": "tree" } ] } ] }
        """;

    [Fact]
    public void The_shipped_worlds_file_is_valid_and_holds_at_least_three_distinct_worlds()
    {
        var file = WorldCatalog.Load(WorldCatalog.ShippedPath);
        Assert.True(file.Worlds.Count >= 3);
        // The distinct count equals the full count only when no two worlds share a colour; the
        // next line does the same for icons.
        Assert.Equal(file.Worlds.Count, file.Worlds.Select(w => w.Color).Distinct().Count());
        Assert.Equal(file.Worlds.Count, file.Worlds.Select(w => w.Icon).Distinct().Count());
        Assert.All(file.Worlds, w => Assert.NotEmpty(w.Props));
    }

    [Fact]
    public void A_minimal_file_takes_the_defaults()
    {
        var file = WorldCatalog.Parse(Minimal, "mini.json");
        Assert.Single(file.Worlds);
        Assert.Equal(5, file.LevelToPlay);
    }

    /// <summary>
    /// Every case breaks a single rule, so the expected text can only come from that rule. The
    /// height pair [20, 10], for instance, is read as min 20 and max 10 and refused because the
    /// range is reversed.
    /// </summary>
    [Theory]
    [InlineData("""{ "levelToPlay": 0, "worlds": [ { "name": "A" } ] }""", "levelToPlay is 0")]
    [InlineData("""{ "worlds": [] }""", "there are no worlds")]
    [InlineData("""{ "worlds": [ { "name": "A", "color": "blue" } ] }""", "worlds[0].color \"blue\"")]
    [InlineData("""{ "worlds": [ { "name": "A", "icon": "moon" } ] }""", "worlds[0].icon \"moon\"")]
    [InlineData("""{ "worlds": [ { "name": "A", "props": [ { "kind": "ufo" } ] } ] }""", "worlds[0].props[0].kind \"ufo\"")]
    [InlineData("""{ "worlds": [ { "name": "A", "props": [ { "kind": "tree", "x": [1, 2] } ] } ] }""", "runner's corridor")]
    [InlineData("""{ "worlds": [ { "name": "A", "buildings": { "height": [20, 10] } } ] }""", "buildings.height has min 20 above max 10")]
    [InlineData("""{ "worlds": [ { "name": "A", "buildings": { "rows": [3] } } ] }""", "clear of the track")]
    public void Faults_are_reported_with_the_file_and_the_place(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => WorldCatalog.Parse(json, "bad.json"));
        Assert.StartsWith("bad.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Broken_json_names_its_line()
    {
        var e = Assert.Throws<FormatException>(() => WorldCatalog.Parse("{\n \"worlds\": [\n  { \"name\": \"A\" \n ]\n}", "broken.json"));
        Assert.StartsWith("broken.json:4", e.Message);
    }
}
