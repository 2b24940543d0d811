using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Platform.Animation;

/// <summary>
/// Plays named procedural states on its own object's transform, as offsets from the placement it had
/// when the animator first ran. Put it on a visual child so game code can move the parent freely.
/// Bool parameters switch states through transitions; a state that ends calls <see cref="StateEnded"/>.
/// </summary>
public sealed class Animator : Component, ITicking
{
    // Shared by a template and its copies until one of them adds a state or a transition: a level copies
    // hundreds of animated pieces, and copying every table each time was a large part of a copy's bytes.
    private StateTable _table = new();

    // Made when a parameter is first set; most animators never use one.
    private Dictionary<string, bool>? _bools;
    private AnimationClip? _current;
    private float _time;
    private Pose _fadeFrom = Pose.Identity;
    private float _fadeLength;
    private float _fadeTime;
    private bool _endReported;
    private bool _haveRest;
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private Vector3 _restScale = Vector3.One;
    private bool _enabled = true;
    private Widget? _widget;
    private Vector2 _restWidgetPosition;
    private float _restWidgetScale = 1f;
    private float _lastAlpha = 1f;

    /// <summary>Whether the animator plays; a disabled one leaves the object at its rest.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value)
            {
                ApplyPose(Pose.Identity);
            }
        }
    }

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing, or null.</summary>
    public string? CurrentState => _current?.Name;

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => _time;

    /// <summary>Called with a state's name when a state that does not loop reaches its end.</summary>
    public event Action<string>? StateEnded;

    /// <summary>Names of the states, first added first.</summary>
    public IReadOnlyList<string> States => _table.Order;

    /// <inheritdoc />
    public bool IsTickActive => _enabled && IsAlive && Owner.ActiveInHierarchy && _current is not null;

    /// <summary>Adds a state; the first one added is the state the animator starts and resets to.</summary>
    public Animator AddState(AnimationClip clip)
    {
        var table = Writable();
        if (!table.States.ContainsKey(clip.Name))
        {
            table.Order.Add(clip.Name);
        }

        table.States[clip.Name] = clip;
        _current ??= clip;
        return this;
    }

    /// <summary>
    /// Adds a transition: while in <paramref name="from"/> ("*" for any state), when the bool
    /// <paramref name="parameter"/> equals <paramref name="value"/>, cross-fade to <paramref name="to"/>.
    /// </summary>
    public Animator AddTransition(string from, string parameter, bool value, string to, float fade = 0.15f)
    {
        Writable().Transitions.Add((from, parameter, value, to, fade));
        return this;
    }

    /// <summary>True when the state exists.</summary>
    public bool HasState(string name) => _table.States.ContainsKey(name);

    /// <summary>Length of a state in seconds, or 0 for an unknown state.</summary>
    public float StateLength(string name) => _table.States.TryGetValue(name, out var c) ? c.Length : 0f;

    /// <summary>Plays a state from its start; an unknown state changes nothing.</summary>
    public void Play(string name)
    {
        if (!_table.States.TryGetValue(name, out var clip))
        {
            return;
        }

        _current = clip;
        _time = 0;
        _fadeLength = 0;
        _endReported = false;
    }

    /// <summary>Blends from the current pose into a state over the given seconds.</summary>
    public void CrossFade(string name, float seconds)
    {
        if (!_table.States.TryGetValue(name, out var clip))
        {
            return;
        }

        _fadeFrom = CurrentPose();
        _current = clip;
        _time = 0;
        _fadeLength = MathF.Max(0, seconds);
        _fadeTime = 0;
        _endReported = false;
    }

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => (_bools ??= [])[name] = value;

    /// <summary>Reads a bool parameter (false when never set).</summary>
    public bool GetBool(string name) => _bools is not null && _bools.TryGetValue(name, out var v) && v;

    /// <summary>Back to the first state, at its start, with parameters cleared.</summary>
    public void Reset()
    {
        Rewind();
        ApplyPose(_current?.Sample(0) ?? Pose.Identity);
    }

    /// <summary>
    /// Back to the first state, at its start, for an object about to be placed anew (a hidden object shown
    /// again somewhere else): the object is put back at its old rest, and the next tick takes its rest again
    /// from wherever it has been placed by then.
    /// </summary>
    public void ResetForNewPlace()
    {
        Rewind();
        ApplyPose(Pose.Identity);
        _haveRest = false;
    }

    /// <inheritdoc />
    public void Tick(float deltaTime)
    {
        CaptureRest();
        foreach (var (from, parameter, value, to, fade) in _table.Transitions)
        {
            if ((from == "*" || from == _current!.Name) && _current!.Name != to && GetBool(parameter) == value)
            {
                CrossFade(to, fade);
                break;
            }
        }

        _time += deltaTime * Speed;
        if (_fadeLength > 0)
        {
            _fadeTime += deltaTime * Speed;
        }

        var clip = _current!;
        if (!clip.Loop && _time >= clip.Length && !_endReported)
        {
            _endReported = true;
            StateEnded?.Invoke(clip.Name);
            if (clip.Next is not null && _current == clip && _table.States.ContainsKey(clip.Next))
            {
                CrossFade(clip.Next, 0.1f);
            }
        }

        ApplyPose(CurrentPose());
    }

    /// <inheritdoc />
    protected internal override void OnCopied(Component original)
    {
        _haveRest = false;
        _time = 0;
        _fadeLength = 0;
        _current = FirstState();

        // The copy and its template now share the table: whichever adds to it next takes its own.
        _table.Shared = true;
    }

    private void Rewind()
    {
        _bools?.Clear();
        _current = FirstState();
        _time = 0;
        _fadeLength = 0;
        _endReported = false;
    }

    private AnimationClip? FirstState() => _table.Order.Count > 0 ? _table.States[_table.Order[0]] : null;

    private StateTable Writable()
    {
        if (_table.Shared)
        {
            _table = _table.Clone();
        }

        return _table;
    }

    private Pose CurrentPose()
    {
        if (_current is null)
        {
            return Pose.Identity;
        }

        var pose = _current.Sample(_time);
        if (_fadeLength > 0 && _fadeTime < _fadeLength)
        {
            pose = Pose.Lerp(_fadeFrom, pose, _fadeTime / _fadeLength);
        }

        return pose;
    }

    private void CaptureRest()
    {
        if (_haveRest)
        {
            return;
        }

        _haveRest = true;
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
        _restScale = Transform.LocalScale;
        _widget = Owner.GetComponent<Widget>();
        if (_widget is not null)
        {
            _restWidgetPosition = _widget.Position;
            _restWidgetScale = _widget.Scale;
        }
    }

    private void ApplyPose(Pose pose)
    {
        if (!_haveRest || !IsAlive)
        {
            return;
        }

        var t = Transform;
        t.LocalPosition = _restPosition + pose.Offset;
        t.LocalRotation = Quaternion.Concatenate(MathUtil.Euler(pose.EulerOffset), _restRotation);
        t.LocalScale = _restScale * pose.ScaleFactor;
        if (_widget is not null)
        {
            // Screen widgets animate in reference units, y down.
            _widget.Position = _restWidgetPosition + new Vector2(pose.Offset.X, -pose.Offset.Y);
            _widget.Scale = _restWidgetScale * pose.ScaleFactor.X;
        }

        // Opacity is written only while a state fades (and once more to end the fade), so game code that
        // sets a group's alpha is not overwritten every frame by states that do not fade.
        var group = Owner.GetComponent<UiGroup>();
        if (group is not null && (pose.Alpha != 1f || _lastAlpha != 1f))
        {
            group.Alpha = pose.Alpha;
            _lastAlpha = pose.Alpha;
        }
    }

    private sealed class StateTable
    {
        public Dictionary<string, AnimationClip> States { get; } = [];

        public List<string> Order { get; } = [];

        public List<(string From, string Parameter, bool Value, string To, float Fade)> Transitions { get; } = [];

        public bool Shared { get; set; }

        public StateTable Clone()
        {
            var copy = new StateTable();
            foreach (var (name, clip) in States)
            {
                copy.States[name] = clip;
            }

            copy.Order.AddRange(Order);
            copy.Transitions.AddRange(Transitions);
            return copy;
        }
    }
}
