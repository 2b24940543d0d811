/*
 * Checks that the four piece colours can be told apart by symbol as well as by hue. The first test
 * paints each symbol on a small canvas, turns it into a mask and compares the masks in pairs. The
 * second starts a game and checks that pieces, gates, the runner and the stack carry the texture
 * that belongs to their colour id.
 */
using PoleRunner.Game.Content;
using PoleRunner.Game.Content.Run;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Tests.Content.Run;

public sealed class ColorSymbolTests
{
    [Fact]
    public void Any_two_symbols_differ_in_at_least_a_third_of_the_pixels_either_covers()
    {
        var masks = Enumerable.Range(0, 4).Select(Mask).ToArray();

        for (var a = 0; a < 4; a++)
        {
            for (var b = a + 1; b < 4; b++)
            {
                var differing = masks[a].Zip(masks[b]).Count(p => p.First != p.Second);
                var covered = masks[a].Zip(masks[b]).Count(p => p.First || p.Second);
                // Multiplied out to stay in whole numbers: with 100 pixels covered, 34 must
                // differ, since 33 * 3 is only 99.
                Assert.True(differing * 3 >= covered, $"{ColorSymbols.Names[a]} and {ColorSymbols.Names[b]} differ in {differing} of {covered} pixels");
            }
        }
    }

    [Fact]
    public void Pieces_gates_and_the_runner_show_the_symbol_of_their_color()
    {
        using var game = new ContentGame(seed: 2);
        game.Host.Step(2);
        var stack = PoleStack.Instance;
        var symbols = stack.pieceMats.Select(m => m.Texture).ToArray();
        Assert.Equal(4, symbols.Distinct().Count());
        Assert.All(symbols, Assert.NotNull);

        var level = game.Engine.FindFirst<LevelManager>()!;
        // Inactive pieces are included because patches may be asleep; obstacles are left out of
        // the colour check.
        var pieces = level.obList.SelectMany(p => p.GetComponentsInChildren<CollectablePiece>(includeInactive: true)).Where(p => !p.isObstacle).ToList();
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p => Assert.Same(symbols[p.pieceId], p.mesh.SharedMaterial!.Texture));

        var gates = level.obList.SelectMany(p => p.GetComponentsInChildren<ColorSwitch>(includeInactive: true)).ToList();
        Assert.NotEmpty(gates);
        Assert.All(gates, g => Assert.Contains(
            g.Owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true),
            r => r.SharedMaterial?.Texture == symbols[g.colorId]));

        // The stack's top: the runner's body and every stacked piece take the symbol with the color.
        stack.SwitchColor(LevelManager.NextColor(stack.currentColorId));
        game.Host.StepSeconds(0.1f);
        Assert.Same(symbols[stack.currentColorId], stack.playerMesh.SharedMaterial!.Texture);
        Assert.All(stack.collectedPieces, p => Assert.Same(symbols[stack.currentColorId], p.GetComponent<CollectablePiece>()!.mesh.SharedMaterial!.Texture));
    }

    private static bool[] Mask(int colorId)
    {
        var canvas = new IconCanvas(32, 32);
        ColorSymbols.Paint(canvas, colorId);
        var mask = new bool[32 * 32];
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                // A dark pixel counts as part of the symbol. Row-by-row indexing lets two masks be
                // zipped pixel for pixel.
                mask[(y * 32) + x] = canvas.Pixel(x, y).R < 0.5f;
            }
        }

        return mask;
    }
}
