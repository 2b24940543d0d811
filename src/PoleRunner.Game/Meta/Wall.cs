using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;

/// <summary>A closing wall: hidden until a piece first touches it, then shown with its closing animation.</summary>
public sealed class Wall : Behaviour
{
    public Animator anim = null!;
    public SceneObject wallOB = null!;
    public bool isDone;

    protected override void OnStart()
    {
        isDone = false;
        wallOB.SetActive(false);
    }

    public void Close()
    {
        if (isDone)
        {
            return;
        }

        isDone = true;
        wallOB.SetActive(true);
        anim.Play("Close");
    }
}
