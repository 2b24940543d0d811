using PoleRunner.Platform.Core;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// Hides other objects while its own object shows, and brings back those it hid once it goes: the selection's
/// shade takes the menu's title off the screen so no line of it peeks out between the gallery's cards.
/// </summary>
public sealed class CoversWhileShown : Behaviour
{
    private readonly List<SceneObject> _hidden = [];

    public SceneObject[] Covered { get; set; } = [];

    protected override void OnEnable()
    {
        foreach (var covered in Covered)
        {
            if (covered is { IsAlive: true, ActiveSelf: true })
            {
                covered.SetActive(false);
                _hidden.Add(covered);
            }
        }
    }

    protected override void OnDisable()
    {
        foreach (var hidden in _hidden)
        {
            if (hidden.IsAlive)
            {
                hidden.SetActive(true);
            }
        }

        _hidden.Clear();
    }
}
