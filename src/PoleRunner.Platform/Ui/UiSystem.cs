using System.Numerics;
using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Ui;

/// <summary>
/// Lays out every canvas each frame, sends the pointer to the topmost widget under it (a press goes to
/// the widget it went down on until it goes up) and hands typing to the focused widget. Draw order is
/// canvas order, then hierarchy order: later widgets draw on top and are hit first.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Widget> _drawList = [];
    private readonly List<Canvas> _allCanvases = [];
    private readonly List<(Canvas Canvas, int Index)> _canvases = [];
    private int _seenRoots = -1;
    private Widget? _pressed;

    internal UiSystem(Engine engine) => _engine = engine;

    /// <summary>The widgets to draw, back to front, from the last layout.</summary>
    public IReadOnlyList<Widget> DrawList => _drawList;

    /// <summary>The widget holding the keyboard, or null.</summary>
    public Widget? Focused { get; private set; }

    /// <summary>Gives the keyboard to a widget (null: to nobody).</summary>
    public void Focus(Widget? widget)
    {
        if (Focused == widget)
        {
            return;
        }

        Focused?.OnFocusLost();
        Focused = widget;
        if (widget is TextInput input)
        {
            input.IsFocused = true;
        }
    }

    /// <summary>Recomputes every widget's screen rectangle and the draw list.</summary>
    public void Layout()
    {
        _drawList.Clear();
        if (_seenRoots != _engine.RootsVersion)
        {
            // Draw order follows the top-level order of the canvases' objects; find it again only when that changed.
            _seenRoots = _engine.RootsVersion;
            _canvases.Clear();
            for (var i = 0; i < _allCanvases.Count; i++)
            {
                var canvas = _allCanvases[i];
                if (canvas.Transform.Parent is null)
                {
                    _canvases.Add((canvas, _engine.RootIndexOf(canvas.Owner)));
                }
            }
        }

        _canvases.Sort(static (a, b) => a.Canvas.SortOrder != b.Canvas.SortOrder ? a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder) : a.Index.CompareTo(b.Index));
        var screen = new ScreenRect(0, 0, _engine.Screen.Width, _engine.Screen.Height);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i].Canvas;
            if (canvas.IsAlive && canvas.Owner.ActiveInHierarchy)
            {
                var scale = MathF.Min(screen.Width / canvas.ReferenceWidth, screen.Height / canvas.ReferenceHeight);
                LayoutTree(canvas.Owner, screen, scale, 1f, true);
            }
        }
    }

    /// <summary>The topmost pointer target under a screen point, or null.</summary>
    public Widget? HitTest(Vector2 point)
    {
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var w = _drawList[i];
            if (w.RaycastTarget && w.EffectiveInteractable && w.ScreenRect.Contains(point))
            {
                return w;
            }
        }

        return null;
    }

    /// <summary>
    /// Drops the last layout (a scene load calls this after destroying the old scene, so its widgets are
    /// not held here); every frame lays out again before it hits or draws.
    /// </summary>
    internal void ForgetLayout()
    {
        _drawList.Clear();
        _canvases.Clear();
        _seenRoots = -1;
    }

    internal void AddCanvas(Canvas canvas)
    {
        _allCanvases.Add(canvas);
        _seenRoots = -1;
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        _allCanvases.Remove(canvas);
        _seenRoots = -1;
    }

    internal void ProcessInput()
    {
        Layout();
        var input = _engine.Input;
        var p = input.PointerPosition;
        if (input.PointerWentDown)
        {
            var hit = HitTest(p);
            if (Focused is not null && hit != Focused)
            {
                Focus(null);
            }

            if (hit is not null)
            {
                _pressed = hit;
                input.PointerOverUi = true;
                hit.OnPointerDown(p);
            }
        }
        else if (_pressed is not null && input.PointerHeld)
        {
            input.PointerOverUi = true;
            if (_pressed.IsAlive && _pressed.Owner.ActiveInHierarchy)
            {
                _pressed.OnPointerDrag(p);
            }
        }

        if (input.PointerWentUp && _pressed is not null)
        {
            var pressed = _pressed;
            _pressed = null;
            input.PointerOverUi = true;
            var live = pressed.IsAlive && pressed.Owner.ActiveInHierarchy && pressed.Enabled;
            try
            {
                pressed.OnPointerUp(p, live && pressed.EffectiveInteractable && pressed.ScreenRect.Contains(p));
            }
            catch (Exception e)
            {
                _engine.ReportError(pressed, "click", e);
            }
        }

        if (Focused is not null)
        {
            if (!Focused.IsAlive || !Focused.Owner.ActiveInHierarchy)
            {
                Focus(null);
            }
            else
            {
                input.KeysTyping = true;
                Focused.OnKeyboard(input);
            }
        }
    }

    private void LayoutTree(SceneObject obj, ScreenRect parentRect, float scale, float alpha, bool interactable)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var rect = parentRect;
        var group = obj.GetComponent<UiGroup>();
        if (group is not null)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
        }

        var components = obj.Components;
        var placed = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget w || w.IsDestroyed)
            {
                continue;
            }

            if (!placed)
            {
                rect = Place(w, parentRect, scale);
                placed = true;
            }

            w.ScreenRect = rect;
            w.PixelScale = scale;
            w.EffectiveAlpha = alpha;
            w.EffectiveInteractable = interactable && alpha > 0.01f;
            if (w.Enabled)
            {
                _drawList.Add(w);
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            LayoutTree(children[i].Owner, rect, scale, alpha, interactable);
        }
    }

    private static ScreenRect Place(Widget w, ScreenRect parent, float scale)
    {
        var minX = parent.X + (parent.Width * w.AnchorMin.X);
        var maxX = parent.X + (parent.Width * w.AnchorMax.X);
        var minY = parent.Y + (parent.Height * w.AnchorMin.Y);
        var maxY = parent.Y + (parent.Height * w.AnchorMax.Y);
        var width = (maxX - minX) + (w.Size.X * scale);
        var height = (maxY - minY) + (w.Size.Y * scale);
        var anchorX = minX + ((maxX - minX) * w.Pivot.X);
        var anchorY = minY + ((maxY - minY) * w.Pivot.Y);
        var pivotX = anchorX + (w.Position.X * scale);
        var pivotY = anchorY + (w.Position.Y * scale);
        width *= w.Scale;
        height *= w.Scale;
        return new ScreenRect(pivotX - (width * w.Pivot.X), pivotY - (height * w.Pivot.Y), width, height);
    }
}
