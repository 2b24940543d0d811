using PoleRunner.Desktop.Input;

namespace PoleRunner.Desktop.Tests;

/// <summary>The window counts as left when it loses a focus it had, or is minimized; never when it never had the focus.</summary>
public sealed class WindowPresenceTests
{
    // Each frame as "f" (focused), "u" (not focused), "m" (focused but minimized) or "r" (focused, and the game
    // reshapes the window this frame); the frames at which the window counts as left.
    [Theory]
    [InlineData("ffffuuuu", "4")]
    [InlineData("uuuuuuuu", "")]
    [InlineData("ffmmffuf", "2 6")]
    [InlineData("ffruuuff", "")]
    [InlineData("uuuffuuf", "5")]
    public void The_window_is_left_once_each_time_it_goes_from_the_player(string frames, string leftAt)
    {
        var presence = new WindowPresence();
        var left = new List<int>();
        for (var i = 0; i < frames.Length; i++)
        {
            if (presence.Update(focused: frames[i] != 'u', minimized: frames[i] == 'm'))
            {
                left.Add(i);
            }

            if (frames[i] == 'r')
            {
                presence.Forget();
            }
        }

        Assert.Equal(leftAt, string.Join(' ', left));
    }

    [Fact]
    public void A_focus_lost_after_the_quiet_frames_of_a_reshape_counts_again()
    {
        var presence = new WindowPresence();
        presence.Update(focused: true, minimized: false);
        presence.Forget();
        for (var i = 0; i < WindowPresence.QuietFrames; i++)
        {
            Assert.False(presence.Update(focused: true, minimized: false));
        }

        Assert.True(presence.Update(focused: false, minimized: false));
    }
}
