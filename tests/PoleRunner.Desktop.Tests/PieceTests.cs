/*
 * Checks two small conversions: float samples to 16-bit sound, and screenshot requests to full
 * paths with a limited scale.
 */
using PoleRunner.Desktop.Services;

namespace PoleRunner.Desktop.Tests;

public sealed class PieceTests
{
    [Fact]
    public void Samples_become_16_bit_sound_clamped_to_full_scale()
    {
        var pcm = RaylibAudioOutput.ToPcm16([0f, 1f, -1f, 0.5f, 2.5f, -7f]);

        // Full scale is 32767 both ways, so -1 gives -32767, not -32768; 0.5 gives 16383.5,
        // rounded to 16384.
        Assert.Equal(new short[] { 0, short.MaxValue, -short.MaxValue, 16384, short.MaxValue, -short.MaxValue }, pcm);
    }

    [Fact]
    public void A_bare_screenshot_name_lands_in_the_data_folder_and_an_absolute_path_stays()
    {
        var shots = new WindowScreenshots("/data/PoleRunner");

        shots.Capture("Screenshot3.png", 2);
        shots.Capture("/tmp/store/picture.png", 9);

        Assert.True(shots.TryTake(out var first));
        Assert.Equal((Path.Combine("/data/PoleRunner", "Screenshot3.png"), 2), first);
        Assert.True(shots.TryTake(out var second));
        // Requests come out in the order made, and the scale of 9 is cut to 4.
        Assert.Equal(("/tmp/store/picture.png", 4), second);
        Assert.False(shots.TryTake(out _));
    }
}
