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
