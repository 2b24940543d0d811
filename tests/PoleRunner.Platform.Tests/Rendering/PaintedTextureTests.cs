/*
 * Checks that a texture painted in the background makes its reader wait, and passes a failed
 * painting on to that reader.
 */
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Platform.Tests.Rendering;

public sealed class PaintedTextureTests
{
    [Fact]
    public async Task The_first_reader_of_a_painted_texture_waits_for_the_painting_and_gets_it_whole()
    {
        using var gate = new ManualResetEventSlim();
        var painted = new byte[2 * 2 * 4];
        painted.AsSpan().Fill(200);
        var texture = Texture2D.Painted(2, 2, () =>
        {
            gate.Wait();
            return painted;
        });
        Assert.Equal((2, 2), (texture.Width, texture.Height));

        var reading = Task.Run(() => texture.Pixels);
        // The delay has to finish first: the gate is still shut, so a read that ended by now would
        // have returned unpainted pixels.
        Assert.NotSame(reading, await Task.WhenAny(reading, Task.Delay(150)));
        gate.Set();

        Assert.Same(painted, await reading);
        Assert.Same(painted, texture.Pixels);
    }

    [Theory]
    [InlineData("throws")]
    [InlineData("wrong size")]
    public void A_painting_that_fails_reaches_the_reader_as_an_error_not_a_crash(string fault)
    {
        // A 4 by 4 texture needs 64 bytes at four per pixel, so three bytes count as a failure.
        var texture = Texture2D.Painted(4, 4, () => fault == "throws" ? throw new FormatException("bad brush") : new byte[3]);

        var error = Assert.ThrowsAny<Exception>(() => texture.Pixels);

        Assert.IsType(fault == "throws" ? typeof(FormatException) : typeof(InvalidOperationException), error);
    }
}
