/*
 * Covers small self-contained components: timed reveals and removals, the progress ring, the head
 * label, random texts, traffic, rotation and screenshots. A test usually creates an object in a
 * fresh GameplayScene, sets the component's fields in the AddComponent callback and then steps the
 * host by whole frames. Sixty frames make a second, which is how expected frame numbers follow
 * from delays in seconds. Several tests switch the object off and on to see what a component does
 * when it is enabled again.
 */
using System.Numerics;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Input;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Tests.Gameplay;

public sealed class SmallBehaviourTests
{
    [Fact]
    public void Reveal_shows_objects_after_the_sum_of_their_delays_and_hides_them_again_when_re_enabled()
    {
        using var scene = new GameplayScene();
        var holder = scene.Engine.Create("Reveal");
        var gos = Enumerable.Range(0, 3).Select(i => scene.Engine.Create("Item" + i, holder)).ToArray();
        holder.AddComponent<Active1by1>(a => { a.gos = gos; a.deley = [0.5f, 0.5f, 1f]; });

        for (var round = 0; round < 2; round++)
        {
            // No frame has run yet in either round, so the hiding has to happen on enable and not
            // in the first update.
            Assert.All(gos, g => Assert.False(g.ActiveSelf));
            var shownAt = new int[3];
            for (var frame = 1; frame <= 150; frame++)
            {
                scene.Host.Step();
                for (var i = 0; i < 3; i++)
                {
                    // Zero stands for not yet seen, which keeps the first visible frame from being
                    // overwritten by later ones.
                    if (shownAt[i] == 0 && gos[i].ActiveSelf)
                    {
                        shownAt[i] = frame;
                    }
                }
            }

            // The delays add up to 0.5, 1 and 2 seconds, which are frames 30, 60 and 120; the loop
            // runs to 150 to leave some slack.
            Assert.Equal([30, 60, 120], shownAt);
            holder.SetActive(false);
            holder.SetActive(true);
        }
    }

    [Fact]
    public void Auto_destroy_and_auto_disable_act_after_their_times()
    {
        using var scene = new GameplayScene();
        var doomed = scene.Engine.Create("Doomed");
        doomed.AddComponent<AutoDestroy>(a => a.destroyTime = 0.5f);
        var hidden = scene.Engine.Create("Hidden");
        hidden.AddComponent<AutoDisable>(a => a.d_time = 0.25f);

        scene.Host.Step(15);
        Assert.False(hidden.ActiveSelf);
        Assert.True(doomed.IsAlive);
        scene.Host.Step(20);
        Assert.False(doomed.IsAlive);

        hidden.SetActive(true);
        // The countdown of 0.25 seconds, or 15 frames, starts afresh on enable: still visible
        // after 14 frames, hidden by the 16th.
        scene.Host.Step(14);
        Assert.True(hidden.ActiveSelf);
        scene.Host.Step(2);
        Assert.False(hidden.ActiveSelf);
    }

    [Fact]
    public void Ring_fills_at_three_tenths_a_second_and_restarts_when_shown_again()
    {
        using var scene = new GameplayScene();
        var obj = scene.Engine.Create("Ring");
        var ring = obj.AddComponent<GameOver>(g => g.progresImage = obj.AddComponent<Image>());
        scene.Host.Step(61);
        Assert.Equal(0.3f, ring.progresImage.FillAmount, 2);

        scene.Host.Step(200);
        // A frame adds 0.3 / 60 = 0.005. Unstopped, 261 frames would give about 1.3, so the ring
        // must stop on reaching 1, at most one frame's step beyond it.
        Assert.InRange(ring.progress, 1f, 1f + (0.3f / 60f));
        Assert.Equal(ring.progress, ring.progresImage.FillAmount);

        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(0f, ring.progress);
    }

    [Fact]
    public void Head_label_is_placed_once_one_unit_right_of_the_piece()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        var piece = scene.AddPiece(0, new Vector3(0.5f, 1, 12));
        var label = scene.Engine.Instantiate(GameplayScene.Ui.headUIElement, GameplayScene.Ui.headUICanvas);
        label.GetComponent<HeadUI>()!.headPos = piece.Transform;
        // The label places itself before this frame's camera move.
        var expected = scene.Engine.MainCamera!.WorldToScreenPoint(piece.Transform.Position + Vector3.UnitX);
        scene.Host.Step();

        scene.Engine.Ui.Layout();
        var widget = label.GetComponent<Label>()!;
        // Gives the screen point of the label's pivot, which is independent of the text's size: a
        // left edge of 100, a width of 40 and a pivot of 0.5 give 120.
        Vector2 Placed() => new(widget.ScreenRect.X + (widget.Pivot.X * widget.ScreenRect.Width), widget.ScreenRect.Y + (widget.Pivot.Y * widget.ScreenRect.Height));
        var placed = Placed();
        Assert.Equal(expected.X, placed.X, 1);
        // The label's rise has begun: a frame's worth above the point, never below it.
        Assert.InRange(expected.Y - placed.Y, 0f, 3f);

        // Moving the piece after placement must leave the label's X alone; a label that followed
        // its target would shift here.
        piece.Transform.Position += new Vector3(2, 0, 0);
        scene.Host.Step();
        scene.Engine.Ui.Layout();
        Assert.Equal(placed.X, Placed().X);
    }

    /// <summary>
    /// The first row is the exception to the name: a lone entry is drawn although it is also the
    /// last. With three entries only the first two may appear.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Great!" }, new[] { "Great!" })]
    [InlineData(new[] { "Great!", "Super!", "Never" }, new[] { "Great!", "Super!" })]
    public void Random_text_never_draws_the_last_entry(string[] texts, string[] drawn)
    {
        using var scene = new GameplayScene();
        var obj = scene.Engine.Create("Feedback");
        var label = obj.AddComponent<Label>();
        obj.AddComponent<RandomText>(r => r.fdbkTexts = texts);
        var seen = new HashSet<string>();
        // Enabling draws a new text, and 40 draws make it all but certain that both allowed
        // entries turn up.
        for (var i = 0; i < 40; i++)
        {
            seen.Add(label.Text);
            obj.SetActive(false);
            obj.SetActive(true);
        }

        Assert.Equal(drawn.Order(), seen.Order());
    }

    [Fact]
    public void Traffic_fills_the_road_from_fifteen_with_gaps_of_twenty_to_thirty_nine()
    {
        using var scene = new GameplayScene();
        // The originals sit under the templates object, so they are not roots and the search
        // through Engine.Roots below finds only spawned cars.
        var templates = scene.Templates;
        SceneObject Car(string name) => scene.Engine.Create(name, templates);
        var cars = new[] { Car("CarA"), Car("CarB"), Car("Truck") };
        scene.Engine.Create("Traffic").AddComponent<Spawner>(s =>
        {
            s.trafficCars = cars;
            s.widthStart = 4;
            s.widthEnd = 7;
            s.roadlength = 1000;
        });
        scene.Host.Step(200);

        var placed = scene.Engine.Roots.Where(r => r.Name.StartsWith("Car") || r.Name == "Truck").ToList();
        var zs = placed.Select(c => c.Transform.Position.Z).ToList();
        Assert.Equal(15f, zs[0]);
        Assert.True(zs[^1] < 1000);
        // Pairs each position with the next one, for example 15 and 40 for a gap of 25. This
        // relies on the cars being created from front to back.
        Assert.All(zs.Zip(zs.Skip(1)), p => Assert.InRange(p.Second - p.First, 20f, 39f));
        Assert.All(placed, c => Assert.InRange(c.Transform.Position.X, 4f, 7f));
        Assert.All(placed, c => Assert.Equal(0.5f, c.Transform.Position.Y));
        Assert.All(placed, c => Assert.Equal(90f, c.Transform.EulerAngles.X, 1));
        // The last template in trafficCars is never picked, so with three templates only two kinds
        // appear.
        Assert.DoesNotContain(placed, c => c.Name == "Truck");
        Assert.Equal(2, placed.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void Self_rotate_turns_by_its_speed_and_adds_its_initial_turn_on_each_enable()
    {
        using var scene = new GameplayScene();
        var obj = scene.Engine.Create("Spinner");
        // The fields are set before the component is enabled, so the initial 30 degrees are
        // already applied without a frame having run.
        obj.AddComponent<SelfRotate>(r => { r._transform = obj.Transform; r.RotationSpeed = 0.25f; r.InitRotate = 30; });
        Assert.Equal(30f, obj.Transform.EulerAngles.Y, 1);

        scene.Host.Step(60);
        // The speed counts full turns per second: 0.25 over 60 frames is a quarter turn, or 90
        // degrees.
        Assert.Equal(30f + 90f, obj.Transform.EulerAngles.Y, 1);

        obj.SetActive(false);
        obj.SetActive(true);
        // Enabling adds to the current angle instead of resetting it: 120 + 30 = 150.
        Assert.Equal(150f, obj.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Each_press_of_C_saves_the_next_numbered_screenshot_at_twice_the_resolution()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        for (var i = 0; i < 3; i++)
        {
            scene.Host.PressKey(Key.C);
            scene.Host.Step();
        }

        Assert.Equal([("Screenshot0.png", 2), ("Screenshot1.png", 2), ("Screenshot2.png", 2)], scene.Screenshots.Captures);
        // The preference holds the next free number, so after files 0, 1 and 2 it stands at 3.
        Assert.Equal(3, scene.Prefs.GetInt("Screen"));
    }
}
