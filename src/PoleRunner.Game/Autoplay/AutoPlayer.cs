using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Autoplay;

/// <summary>
/// The bot. It plays as a person does, through the pointer only: it taps the menu to start, holds a
/// finger down and drags it to steer toward pieces of the stack's colour and around walls, pools and
/// wrong colours, and on the panels presses collect, then next level, or retry. It reads the scene to
/// decide and writes the next frame's pointer at the end of each frame, so it works in a window and
/// headless alike, and it lives across scene loads.
/// </summary>
public sealed partial class AutoPlayer
{
    private const float Corridor = 2f;
    private const float LookAhead = 14f;

    // The bot looks again every few frames, about a person's reaction time to something new.
    private const int ReactionFrames = 9;

    private readonly Engine _engine;
    private readonly TrackReading _reading = new();
    private readonly LanePlanner _planner = new();
    private readonly List<Button> _buttons = [];
    private bool _attached = true;
    private bool _holding;
    private Vector2? _releaseAt;
    private int _waitFrames;
    private float _target;
    private int _planCountdown;
    private string _lastState = "";

    private AutoPlayer(Engine engine) => _engine = engine;

    /// <summary>Levels the bot has seen won (level-clear panel shown).</summary>
    public int Wins { get; private set; }

    /// <summary>Levels the bot has seen lost (level-failed panel shown).</summary>
    public int Losses { get; private set; }

    /// <summary>Whether the bot presses the panels' buttons; off, it only plays runs and leaves the panels alone.</summary>
    public bool PressPanels { get; set; } = true;

    /// <summary>Sideways hand speed of the bot (units of the track per second).</summary>
    public float HandSpeed
    {
        get => _planner.HandSpeed;
        set => _planner.HandSpeed = value;
    }

    /// <summary>Starts a bot on the engine; it acts at the end of every frame until detached.</summary>
    public static AutoPlayer Attach(Engine engine)
    {
        var bot = new AutoPlayer(engine);
        engine.AddEndOfFrameHook(bot.AfterFrame);
        return bot;
    }

    /// <summary>Stops the bot; the pointer is released.</summary>
    public void Detach()
    {
        if (_attached)
        {
            _attached = false;
            _engine.Input.SetPointer(_engine.Input.PointerPosition, held: false);
        }
    }

    private void AfterFrame()
    {
        if (!_attached || UIManager.Instance is not { IsAlive: true } ui || GameManager.Instance is not { IsAlive: true } game)
        {
            return;
        }

        // The consent panel opens over the menu at a first start; the bot accepts it as a player would.
        var consent = _engine.FindFirst<Zendry.UI.CloseIfTermsAccepted>();
        var state = consent is not null ? "consent"
            : CouponState() is { } coupon ? coupon
            : ui.levelClearUI.ActiveInHierarchy ? "clear"
            : ui.levelFailedUI.ActiveInHierarchy ? "failed"
            : game.isPlaying ? "run"
            : ui.menuUI.ActiveInHierarchy ? "menu"
            : "wait";
        if (state != _lastState)
        {
            if (state == "clear")
            {
                Wins++;
            }
            else if (state == "failed")
            {
                Losses++;
            }

            // A short pause on each new screen, as a person looks before pressing.
            _waitFrames = state == "run" ? 0 : 30;
            _lastState = state;
        }

        if (_releaseAt is { } p)
        {
            _engine.Input.SetPointer(p, held: false);
            _releaseAt = null;
            return;
        }

        if (state != "run" && _holding)
        {
            Release();
            return;
        }

        if (_waitFrames > 0)
        {
            _waitFrames--;
            return;
        }

        switch (state)
        {
            case "consent":
                PressFirst(consent!.Owner, "Accept");
                break;
            case "coupon-won" or "coupon-selection" when PressPanels:
                PressCouponPanels(state);
                break;
            case "menu":
                Tap(new Vector2(_engine.Screen.Width * 0.5f, _engine.Screen.Height * 0.62f));
                break;
            case "clear" when PressPanels:
                PressFirst(ui.levelClearUI, "Collect", "Next");
                break;
            case "failed" when PressPanels:
                PressFirst(ui.levelFailedUI, "Retry");
                break;
            case "run":
                Steer();
                break;
        }
    }

    private void Steer()
    {
        var runner = PlayerController.Instance;
        var stack = PoleStack.Instance;
        var camera = _engine.MainCamera;
        if (runner is null || stack is null || camera is null)
        {
            return;
        }

        var screen = new Vector2(_engine.Screen.Width, _engine.Screen.Height);
        var hold = new Vector2(screen.X * 0.5f, screen.Y * 0.8f);
        if (!_holding)
        {
            _engine.Input.SetPointer(hold, held: true);
            _holding = true;
            return;
        }

        var pos = runner.Transform.Position;
        if (--_planCountdown <= 0)
        {
            _reading.Look(_engine, pos.Z - 1, pos.Z + LookAhead);
            _target = stack.atEnd ? 0 : _planner.Choose(_reading.Sights, pos.X, pos.Z, runner.moveSpeed, stack.currentColorId, stack.collectedPieces.Count, Corridor);
            _target = stack.atEnd ? _target : LogoAhead(pos) ?? _target;
            _planCountdown = ReactionFrames;
        }

        var step = _planner.HandSpeed * _engine.Time.DeltaTime;
        var next = pos.X + Math.Clamp(_target - pos.X, -step, step);

        // The runner's x follows the finger's world point at the drag's depth plus the drag's offset.
        var depth = runner.screenPoint.Z;
        var a = camera.ScreenToWorldPoint(new Vector3(hold.X, hold.Y, depth)).X;
        var b = camera.ScreenToWorldPoint(new Vector3(hold.X + 100, hold.Y, depth)).X;
        var perPixel = (b - a) / 100f;
        if (MathF.Abs(perPixel) < 1e-6f)
        {
            return;
        }

        var sx = hold.X + ((next - runner.offset.X - a) / perPixel);
        if (sx < 4 || sx > screen.X - 4)
        {
            // Out of room on the screen: lift the finger and put it down again in the middle.
            Release();
            return;
        }

        _engine.Input.SetPointer(new Vector2(sx, hold.Y), held: true);
    }

    private void PressFirst(SceneObject panel, string name, string? orElse = null)
    {
        if (!TryPress(panel, name) && orElse is not null)
        {
            TryPress(panel, orElse);
        }
    }

    private bool TryPress(SceneObject panel, string name)
    {
        var button = FindButton(panel, name);
        if (button is { Interactable: true, EffectiveInteractable: true } && button.Owner.ActiveInHierarchy && button.ScreenRect.Width > 0)
        {
            Tap(button.ScreenRect.Center);
            _waitFrames = 20;
            return true;
        }

        return false;
    }

    private Button? FindButton(SceneObject panel, string name)
    {
        _buttons.Clear();
        panel.GetComponentsInChildren(_buttons);
        Button? found = null;
        foreach (var button in _buttons)
        {
            if (button.Owner.Name == name)
            {
                found = button;
                break;
            }
        }

        // Only a scratch list: left filled it would hold the level's screens past a level change.
        _buttons.Clear();
        return found;
    }

    private void Tap(Vector2 at)
    {
        _engine.Input.SetPointer(at, held: true);
        _releaseAt = at;
    }

    private void Release()
    {
        _engine.Input.SetPointer(_engine.Input.PointerPosition, held: false);
        _holding = false;
        _waitFrames = 1;
    }
}
