/*
 * Checks what scene zero holds once a headless ContentGame has built it: the patch templates, the
 * world scenery, the runner with its sounds, and the finish staircase. Each test starts its own
 * game and then reads the managers through their static Instance or through an engine lookup, so
 * the game has to exist before any of them is touched. The template and world tests compare text
 * snapshots of object trees. The finish test instead drives a whole ending, from a hand-built
 * stack to the level clear panel.
 */
using System.Numerics;
using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Physics;

namespace PoleRunner.Game.Tests.Content;

public sealed class SceneZeroTests
{
    /// <summary>
    /// Matched as case-sensitive substrings of object names, so a name such as "EndCap" would count
    /// as a hit while "Bend" would not.
    /// </summary>
    private static readonly string[] StackWords = ["End", "Finish", "ColorSwitch", "Player"];

    [Fact]
    public void Patch_templates_carry_what_the_generator_and_the_contacts_rely_on()
    {
        using var game = new ContentGame();
        var level = game.Engine.FindFirst<LevelManager>()!;

        // The initial templates stay out of this list: only the regular ones must open with a
        // colour switch as their first child, carrying a colour id from 0 to 3.
        var regular = level.objectTemplatesEasy.Concat(level.objectTemplatesHard).ToList();
        Assert.All(regular, t =>
        {
            var first = t.Transform.GetChild(0).Owner;
            Assert.Contains("ColorSwitch", first.Name, StringComparison.Ordinal);
            Assert.InRange(first.GetComponent<ColorSwitch>()!.colorId, 0, 3);
        });
        var templates = regular.Concat(level.InitialTemplatesEasy).Concat(level.InitialTemplatesHard).ToList();
        Assert.All(templates, t => Assert.True(t.ActiveSelf, $"{t.Name} is a template root and must stay active"));
        // The roots are active in themselves while the parent holding them is switched off, so the
        // templates stay out of the running scene without their own flags being touched.
        Assert.False(templates[0].Transform.Parent!.Owner.ActiveSelf);
        foreach (var piece in templates.SelectMany(t => t.GetComponentsInChildren<CollectablePiece>(includeInactive: true)))
        {
            var name = piece.Owner.Name;
            if (piece.isObstacle)
            {
                Assert.Contains("Obstacle", name, StringComparison.Ordinal);
                Assert.DoesNotContain("Piece", name, StringComparison.Ordinal);
            }
            else
            {
                Assert.Contains("Piece", name, StringComparison.Ordinal);
                Assert.InRange(piece.pieceId, 0, 3);
                Assert.False(piece.Owner.GetComponent<Body>()!.IsKinematic is false, $"{name} must lie still until stacked");
            }
        }

        // Nothing on the track may pass for the end line, the finish or the player.
        foreach (var collider in templates.SelectMany(t => t.GetComponentsInChildren<Collider>(includeInactive: true)))
        {
            var name = collider.Owner.Name;
            // "ColorSwitch" is taken out because regular templates do carry switches; that leaves
            // "End", "Finish" and "Player" as forbidden parts of a collider's name.
            Assert.DoesNotContain(StackWords.Where(w => w != "ColorSwitch"), w => name.Contains(w, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Patch_templates_are_built_once_and_come_back_unchanged_after_levels_are_played_on_them()
    {
        using var game = new ContentGame(autoplay: true);
        var level = game.Engine.FindFirst<LevelManager>()!;
        SceneObject[] templates = [.. level.InitialTemplatesEasy, .. level.objectTemplatesEasy, .. level.InitialTemplatesHard, .. level.objectTemplatesHard];
        // ToList takes the snapshot now. A lazy query would run only at the comparison below,
        // after play, and would then compare the templates with themselves.
        var before = templates.Select(Shape).ToList();

        var loads = game.Engine.Scenes.LoadCount;
        // Waits for two loads beyond those already counted, so the templates have been through
        // more than one level change by the time they are compared.
        game.Host.RunUntil(() => game.Engine.Scenes.LoadCount >= loads + 2, 60 * 240);
        game.Host.Step();

        // Looked up again after the loads, so that the lists come from the manager of the scene
        // now running.
        level = game.Engine.FindFirst<LevelManager>()!;
        SceneObject[] after = [.. level.InitialTemplatesEasy, .. level.objectTemplatesEasy, .. level.InitialTemplatesHard, .. level.objectTemplatesHard];
        Assert.Equal(templates, after);
        Assert.All(after, t => Assert.True(t.IsAlive));
        // The same objects could still have been altered by play, so their contents are compared
        // as well as their identity.
        Assert.Equal(before, after.Select(Shape).ToList());
        // Guards against an empty pass: the level must really have put something on the track. The
        // next check would find a second "PatchTemplates" root if a load had built the templates
        // again.
        Assert.NotEmpty(level.objectParent.Children);
        Assert.Single(game.Engine.Roots, r => r.Name == "PatchTemplates");

        // Names, places, active flags and the state of every piece: what a copy starts from.
        static string Shape(SceneObject template) => string.Join(";", template.GetComponentsInChildren<Transform>(includeInactive: true)
            .Select(t => $"{t.Owner.Name} {t.LocalPosition} {t.Owner.ActiveSelf} {t.Owner.Components.Count}"
                + (t.Owner.GetComponent<CollectablePiece>() is { } p ? $" {p.pieceId} {p.isCollected} {p.isDone}" : "")));
    }

    [Fact]
    public void Only_the_world_shown_is_built_and_another_is_built_alike_when_shown()
    {
        using var game = new ContentGame();
        var worlds = WorldUnlock.Instance.worlds;
        var shown = WorldUnlock.Instance.currentWord;
        Assert.All(worlds.Where((_, i) => i != shown), w => Assert.Equal(0, w.Transform.ChildCount));
        // The shown world must hold a real amount of scenery, or the comparison further down could
        // match two empty lists.
        Assert.True(Layout(worlds[shown]).Count > 20);

        // The remainder wraps the index, so when the last world is shown the other one is world 0.
        var other = (shown + 1) % worlds.Length;
        worlds[other].SetActive(true);
        var eager = new Platform.Rendering.Material("Buildings", Platform.Rendering.Color.White);
        // The reference is built on engines of its own, so it adds nothing to the game under test.
        // The plain white material does not affect the result, because Layout compares names,
        // local places, scales and mesh names only.
        var reference = new PoleRunner.Game.Content.Worlds.WorldSceneryBuilder(new HeadlessHost().Engine, PoleRunner.Game.Content.Worlds.WorldCatalog.Shipped, eager)
            .Build(PoleRunner.Game.Content.Worlds.WorldCatalog.Shipped.Worlds[other], other, new HeadlessHost().Engine.Create("Worlds"));
        Assert.Equal(Layout(reference), Layout(worlds[other]));

        static List<string> Layout(SceneObject world) => world.GetComponentsInChildren<Platform.Rendering.MeshRenderer>(includeInactive: true)
            .Select(r => $"{r.Owner.Name} {r.Transform.LocalPosition} {r.Transform.LocalScale} {r.Mesh?.Name}").ToList();
    }

    [Fact]
    public void The_runner_is_tagged_player_and_its_figure_has_the_states_the_level_plays()
    {
        using var game = new ContentGame();
        var runner = PlayerController.Instance;

        Assert.Equal("Player", runner.Owner.Tag);
        // The tag marks the runner, while its name must stay clear of the word, which the template
        // test also forbids in track collider names.
        Assert.DoesNotContain("Player", runner.Owner.Name, StringComparison.Ordinal);
        foreach (var state in new[] { "Win", "Fail", "Jump", "Slip" })
        {
            Assert.True(runner.anim.HasState(state), state);
        }

        Assert.NotSame(runner.Transform, runner.anim.Transform);
        // The pattern fails on a missing clip as well as on one of 0.03 or less, or of 2 or more.
        Assert.All(AudioSources(), s => Assert.True(s.Clip is { Length: > 0.03f and < 2f }, s.Clip?.Name));
    }

    // A stack of n climbs n steps and the model lands on tile n, lit, with the badge and the panel at n; a
    // stack longer than the staircase lands on the last tile. "Loose" freezes the column at the end line
    // with gaps in it, as a run leaves it when pieces are still falling after a knock.
    [Theory]
    [InlineData(4, false)]
    [InlineData(9, true)]
    [InlineData(26, false)]
    [InlineData(26, true)]
    public void The_model_lands_on_the_tile_where_the_stack_runs_out_and_that_tile_lights(int pieces, bool loose)
    {
        using var game = new ContentGame();
        var host = game.Host;
        host.Step(3);
        var stack = PoleStack.Instance;
        var area = FinishLine.Instance.Transform.Position.Z;
        // The finish alone: the track patches are put to sleep and stay asleep.
        var level = game.Engine.FindFirst<LevelManager>()!;
        // Switched off before the patches are put to sleep, so that the streamer cannot bring any
        // back during the run.
        level.Owner.GetComponent<PoleRunner.Game.Content.Run.PatchStreamer>()!.Enabled = false;
        foreach (var patch in level.obList)
        {
            patch.SetActive(false);
        }

        // More pieces join the way a stacked piece hands them over.
        var template = stack.initianPiece;
        // Starts at 1 because the stack already holds its first piece: for 4 pieces the loop adds
        // three, named Piece1 to Piece3.
        for (var i = 1; i < pieces; i++)
        {
            var piece = game.Engine.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity);
            piece.Name = "Piece" + i;
            host.Step();
            stack.CollectPiece(piece);
        }

        host.Step(60);
        // Starts the runner 3 units short of the finish line, once the column has had 60 steps to
        // settle.
        PlayerController.Instance.Transform.Position = new Vector3(0, 0, area - 3);
        UIManager.Instance.StartGamePressed();
        host.RunUntil(() => stack.atEnd, 60 * 5);
        if (loose)
        {
            for (var k = 0; k < stack.collectedPieces.Count; k++)
            {
                // The lift grows with the index: piece 0 stays, piece 1 rises 0.3 and piece 3
                // rises 0.9, which opens an extra 0.3 between each pair of neighbours.
                stack.collectedPieces[k].Transform.Position += new Vector3(0, 0.3f * k, 0);
            }
        }

        host.RunUntil(() => !GameManager.Instance.isPlaying, 60 * 20);
        host.Step(90);

        var tiles = game.Engine.FindAll<FinishTile>().ToList();
        // Each step uses up one piece, so 4 pieces end on tile 4 with none left over. Once the
        // tiles run out, the surplus stays in collectedPieces.
        var expected = Math.Min(pieces, tiles.Count);
        Assert.Equal(expected, stack.bonusCount);
        Assert.Equal(pieces - expected, stack.collectedPieces.Count);
        Assert.Equal(expected, FinishLine.Instance.finishId);
        Assert.Equal(expected + "X", UIManager.Instance.multiText.Text);
        var tile = tiles.Single(t => t.id == expected);
        Assert.Same(tile.targetMat, tile.mesh.SharedMaterial);
        // Lighting swaps the tile's shared material for its target material, so no other tile may
        // be wearing its own target.
        Assert.DoesNotContain(tiles, t => t != tile && t.mesh.SharedMaterial == t.targetMat);
        var model = stack.playerModelPos.Position;
        Assert.InRange(model.Y, tile.Transform.Position.Y - 0.05f, tile.Transform.Position.Y + 0.1f);
        Assert.InRange(model.Z, tile.Transform.Position.Z - 2.3f, tile.Transform.Position.Z + 1.5f);
        // The clear panel opens only some time after play stops, so the clock is run on before it
        // is read.
        host.StepSeconds(2.1f);
        Assert.True(UIManager.Instance.levelClearUI.ActiveInHierarchy);
        Assert.Equal($"Bonus: {expected}X", UIManager.Instance.levelClearUI.GetComponent<GameOverManager>()!.multiplierText.Text);
    }

    private static List<PoleRunner.Platform.Audio.AudioSource> AudioSources()
    {
        var a = AudioManager.Instance;
        return [a.pickSound, a.dropSound, a.winSound, a.buttonSound, a.windowOpenSound, a.windowCloseSound, a.colorSound, a.coinCollectSound, a.worldUnlockSound];
    }
}
