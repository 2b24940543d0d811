using System.Collections;
using PoleRunner.Platform.Core;

/// <summary>Hides its objects when enabled, then shows them one after another after their delays.</summary>
public sealed class Active1by1 : Behaviour
{
    public SceneObject[] gos = [];
    public float[] deley = [];

    protected override void OnEnable()
    {
        foreach (var go in gos)
        {
            go.SetActive(false);
        }

        StartRoutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        for (var i = 0; i < gos.Length; i++)
        {
            yield return Wait.Seconds(deley[i]);
            gos[i].SetActive(true);
        }
    }
}
