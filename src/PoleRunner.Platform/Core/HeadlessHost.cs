using System.Numerics;
using PoleRunner.Platform.Input;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Platform.Core;

/// <summary>
/// Runs the engine's frames without a window at a fixed frame time (1/60 s unless set): tests, the
/// autoplayer and the command line's headless mode drive the game through it with injected input.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>Creates a host around a new engine.</summary>
    public HeadlessHost(float frameTime = 1f / 60f)
    {
        Engine = new Engine();
        FrameTime = frameTime;
    }

    /// <summary>The engine being driven.</summary>
    public Engine Engine { get; }

    /// <summary>Seconds each frame advances (game and real time alike).</summary>
    public float FrameTime { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Step() => Engine.Step(FrameTime);

    /// <summary>Runs the given number of frames.</summary>
    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(FrameTime);
        }
    }

    /// <summary>Runs frames for about the given game seconds (rounded to whole frames).</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    /// <summary>Runs frames until the condition holds; returns the frames run, or throws after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 3600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Engine.Step(FrameTime);
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException($"Condition not met within {maxFrames} frames");
    }

    /// <summary>Presses the pointer at a screen point for the next frame and runs it.</summary>
    public void PointerDown(Vector2 position)
    {
        Engine.Input.SetPointer(position, held: true);
        Step();
    }

    /// <summary>Moves the held pointer and runs a frame.</summary>
    public void PointerMove(Vector2 position)
    {
        Engine.Input.MovePointer(position);
        Step();
    }

    /// <summary>Releases the pointer at a screen point and runs a frame.</summary>
    public void PointerUp(Vector2 position)
    {
        Engine.Input.SetPointer(position, held: false);
        Step();
    }

    /// <summary>A press and release at a point, one frame each.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        PointerUp(position);
    }

    /// <summary>Clicks the middle of a widget as laid out now.</summary>
    public void Click(Widget widget)
    {
        Engine.Ui.Layout();
        Click(widget.ScreenRect.Center);
    }

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(Key key)
    {
        Engine.Input.PressKey(key);
        Step();
        Engine.Input.ReleaseKey(key);
    }

    /// <summary>Types text into the focused input in one frame.</summary>
    public void Type(string text)
    {
        Engine.Input.Type(text);
        Step();
    }
}
