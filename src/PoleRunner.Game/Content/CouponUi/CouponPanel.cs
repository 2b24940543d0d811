using PoleRunner.Platform.Core;
using PoleRunner.Platform.Input;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// A coupon panel that a close control or Esc closes. Esc closes only the panel opened last among those
/// showing, so a panel over a gallery closes before the gallery.
/// </summary>
public sealed class CouponPanel : Behaviour
{
    private static long _opened;

    // One Esc closes one panel, whichever of them looks first in the frame.
    private static long _closedOnFrame = -1;
    private long _order;

    /// <summary>Whether the panel shows anything Esc could close; null means it always does.</summary>
    public Func<bool>? Showing { get; set; }

    /// <summary>Runs before the panel closes (a sound, a follow-up); may be null.</summary>
    public Action? OnClose { get; set; }

    /// <summary>Closes the panel.</summary>
    public void Close()
    {
        OnClose?.Invoke();
        Owner.SetActive(false);
    }

    protected override void OnEnable() => _order = ++_opened;

    protected override void OnUpdate()
    {
        if (!Engine.Input.KeyWentDown(Key.Escape) || Showing?.Invoke() == false || _closedOnFrame == Time.FrameCount)
        {
            return;
        }

        foreach (var other in Engine.FindAll<CouponPanel>())
        {
            if (other._order > _order && other.IsActiveAndEnabled && other.Showing?.Invoke() != false)
            {
                return;
            }
        }

        _closedOnFrame = Time.FrameCount;
        Close();
    }
}
