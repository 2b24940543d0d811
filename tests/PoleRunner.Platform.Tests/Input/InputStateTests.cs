/*
 * Checks how pointer, key and text events appear to code that reads input once per frame.
 * Went-down and went-up show for a single frame, and events that would hide each other within one
 * frame are spread over the following ones in order. Some tests use the host's pointer helpers,
 * whose effect is read without a further Step; the others queue events on Input and step the host
 * to make them visible.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Input;
using PoleRunner.Platform.Tests.Core;

namespace PoleRunner.Platform.Tests.Input;

public sealed class InputStateTests
{
    private readonly HeadlessHost _host = HostFactory.Strict();

    private InputState Input => _host.Engine.Input;

    [Fact]
    public void PointerEdgesLastOneFrameEach()
    {
        var seen = new List<string>();
        // Packs the three flags and the X position into one string, so a press at 10 reads
        // "downheld@10" and an idle frame reads only "@" and the position.
        void Record() => seen.Add($"{(Input.PointerWentDown ? "down" : "")}{(Input.PointerHeld ? "held" : "")}{(Input.PointerWentUp ? "up" : "")}@{Input.PointerPosition.X}");

        _host.PointerDown(new Vector2(10, 0));
        Record();
        _host.PointerMove(new Vector2(20, 0));
        Record();
        _host.Step();
        Record();
        _host.PointerUp(new Vector2(30, 0));
        Record();
        _host.Step();
        Record();

        Assert.Equal(["downheld@10", "held@20", "held@20", "up@30", "@30"], seen);
    }

    [Fact]
    public void PressesAndReleasesBetweenFramesShowOneFrameEachInOrderAtTheirOwnPlaces()
    {
        var seen = new List<string>();
        void Record() => seen.Add($"{(Input.PointerWentDown ? "down" : "")}{(Input.PointerHeld ? "held" : "")}{(Input.PointerWentUp ? "up" : "")}@{Input.PointerPosition.X}");

        Input.PressPointer(new Vector2(10, 0));
        Input.ReleasePointer(new Vector2(11, 0));
        Input.PressPointer(new Vector2(12, 0));
        Input.PressPointer(new Vector2(13, 0)); // a second press while held changes nothing
        Input.ReleasePointer(new Vector2(14, 0));
        // Frame by frame: press at 10, release at 11, press at 12, release at 14, then nothing.
        // The ignored press at 13 uses up no frame and does not move the pointer.
        for (var i = 0; i < 5; i++)
        {
            _host.Step();
            Record();
        }

        Assert.Equal(["downheld@10", "up@11", "downheld@12", "up@14", "@14"], seen);
    }

    [Fact]
    public void TwoTapsOfAKeyBeforeOneFrameGoDownInTwoFrames()
    {
        Input.PressKey(Key.Space);
        Input.ReleaseKey(Key.Space);
        Input.PressKey(Key.Space);
        Input.ReleaseKey(Key.Space);

        var downs = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            _host.Step();
            downs.Add(Input.KeyWentDown(Key.Space));
            // Unlike the pointer, a key's press and release can share a frame: it reports going
            // down while no longer held. Only the second press has to wait for the next frame, so
            // two taps need two frames, not four.
            Assert.False(Input.KeyHeld(Key.Space));
        }

        Assert.Equal([true, true, false], downs);
    }

    [Fact]
    public void KeysGoDownOnceWhileHeldAndTypedTextLastsOneFrame()
    {
        Input.PressKey(Key.Space);
        Input.Type("ab");
        _host.Step();
        Assert.True(Input.KeyWentDown(Key.Space) && Input.KeyHeld(Key.Space));
        Assert.Equal("ab", Input.TypedText);

        _host.Step();
        Assert.False(Input.KeyWentDown(Key.Space));
        Assert.True(Input.KeyHeld(Key.Space));
        Assert.Equal("", Input.TypedText);

        Input.ReleaseKey(Key.Space);
        _host.Step();
        Assert.False(Input.KeyHeld(Key.Space));
    }
}
