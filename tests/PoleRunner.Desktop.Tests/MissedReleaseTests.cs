using PoleRunner.Desktop.Input;

namespace PoleRunner.Desktop.Tests;

/// <summary>A press whose release went to another client is let go once, after the button has shown up long enough.</summary>
public sealed class MissedReleaseTests
{
    // Each frame as "e" (a button event came, the window shows it down), "d" (no event, shown down) or
    // "u" (no event, shown up); the frame at which the press is let go, or -1 for never.
    [Theory]
    [InlineData("euuuuuuuuu", MissedRelease.UpFrames)]
    [InlineData("eddddddddd", -1)]
    [InlineData("euuuudduuuuu", 11)]
    [InlineData("euuuueuuuuu", 10)]
    public void A_held_press_is_let_go_after_the_button_shows_up_for_long_enough(string frames, int letGoAt)
    {
        var missed = new MissedRelease();
        var at = -1;
        for (var i = 0; i < frames.Length; i++)
        {
            if (frames[i] == 'e')
            {
                missed.Saw(down: true);
            }

            if (missed.LetGo(sawEvents: frames[i] == 'e', shownDown: frames[i] != 'u'))
            {
                Assert.True(at < 0, $"let go twice, at frames {at} and {i}");
                at = i;
            }
        }

        Assert.Equal(letGoAt, at);
    }

    [Fact]
    public void A_press_released_through_the_events_is_never_let_go_again()
    {
        var missed = new MissedRelease();
        missed.Saw(down: true);
        missed.Saw(down: false);

        for (var i = 0; i < 20; i++)
        {
            Assert.False(missed.LetGo(sawEvents: false, shownDown: false));
        }
    }
}
