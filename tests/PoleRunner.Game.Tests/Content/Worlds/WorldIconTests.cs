using PoleRunner.Game.Content.Worlds;

namespace PoleRunner.Game.Tests.Content.Worlds;

public sealed class WorldIconTests
{
    private const float Middle = WorldIcons.Size / 2f;

    // The badges that show an icon are round: nothing of an emblem may lie outside the disc, or its corners
    // (the desert's sand, the city's street) stick out past the badge's rim.
    [Theory]
    [InlineData("city")]
    [InlineData("desert")]
    [InlineData("snow")]
    [InlineData("candy")]
    public void An_emblem_is_painted_inside_the_badge_disc_only(string icon)
    {
        var world = new WorldDefinition { Name = "w-" + icon, Icon = icon, IconColors = ["#3FA34D", "#E8C07D"] };
        var pixels = WorldIcons.Paint(world).Texture.Pixels!;
        var painted = 0;
        var outside = new List<string>();
        for (var y = 0; y < WorldIcons.Size; y++)
        {
            for (var x = 0; x < WorldIcons.Size; x++)
            {
                if (pixels[(((y * WorldIcons.Size) + x) * 4) + 3] == 0)
                {
                    continue;
                }

                painted++;

                // The disc inscribed in the icon's square; a pixel is in it when its nearest point is.
                var nx = Math.Clamp(Middle, x, x + 1) - Middle;
                var ny = Math.Clamp(Middle, y, y + 1) - Middle;
                if ((nx * nx) + (ny * ny) > Middle * Middle)
                {
                    outside.Add($"({x},{y})");
                }
            }
        }

        Assert.True(painted > 2000, $"the {icon} emblem painted only {painted} pixels");
        Assert.True(outside.Count == 0, $"{outside.Count} pixels of the {icon} emblem lie outside the badge: {string.Join(" ", outside.Take(8))}");
    }
}
