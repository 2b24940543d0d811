using PoleRunner.Platform.Core;

/// <summary>Owns the play flag every moving part of a run obeys, and the frame rate.</summary>
public sealed class GameManager : Behaviour
{
    public static GameManager Instance = null!;

    public bool isPlaying;

    protected override void OnCreate()
    {
        Instance = this;
        Engine.Time.TargetFrameRate = 60;
        isPlaying = false;
    }

    public void ReloadLevel() => Engine.Scenes.Load(0);
}
