/*
 * Checks how a track is put together: which template set a stored level selects, in what order the
 * patches follow, how far apart they stand and how the gates and the stack get their colors. Each
 * test builds a GameplayScene with its own options, steps the host so the level is generated, then
 * reads the result through the static accessors such as GameplayScene.Level. Those accessors only
 * make sense once a scene has been built and stepped, so reads come after the first Step. Where a
 * random draw matters, a test either runs many seeds or makes the templates alike, so the outcome
 * does not hang on one draw.
 */
using System.Numerics;

namespace PoleRunner.Game.Tests.Gameplay;

public sealed class LevelGenerationTests
{
    /// <summary>
    /// Stored levels 0 to 10 make eleven, so the rows for 10 and 11 sit on either side of the
    /// switch to the hard set.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(10, "")]
    [InlineData(11, "Hard")]
    [InlineData(40, "Hard")]
    public void The_first_eleven_levels_are_built_from_the_easy_set(int storedLevel, string prefix)
    {
        // The number has to be in the preferences before the scene starts, because the template
        // set is picked when the track is built.
        using var scene = new GameplayScene(storedBeforeStart: p => p.SetInt("Level", storedLevel));
        scene.Host.Step();

        var names = GameplayScene.Level.obList.Select(p => p.Name).ToList();
        Assert.StartsWith(prefix + "Opening", names[0]);
        Assert.All(names.Skip(1), n => Assert.StartsWith(prefix + "Regular", n));
    }

    [Fact]
    public void Regular_patches_follow_the_list_from_a_random_start_and_wrap_around()
    {
        // One run shows only one draw, so the draws of forty seeds are gathered here and compared
        // with the full range at the end.
        var starts = new HashSet<int>();
        var openings = new HashSet<string>();
        for (ulong seed = 1; seed <= 40; seed++)
        {
            // Seven patches from five templates force a wrap in each run. A start at 3 must give
            // 3, 4, 0, 1, 2, 3, 4.
            using var scene = new GameplayScene(new SceneOptions { OpeningTemplates = [0, 0, 0], RegularGates = [0, 1, 2, 3, 0], MaxPatches = 7 }, seed);
            scene.Host.Step();
            var level = GameplayScene.Level;
            // The template index is the number after "Regular" in the patch name. The opening
            // patch at index 0 has a different name and is skipped.
            var order = level.obList.Skip(1).Select(p => int.Parse(p.Name["Regular".Length..])).ToArray();
            var first = order[0];
            Assert.Equal([.. Enumerable.Range(0, 7).Select(i => (first + i) % 5)], order);
            // With five regular templates this holds 4, the last index rather than the number of
            // templates.
            Assert.Equal(4, level.templateCount);
            starts.Add(first);
            openings.Add(level.obList[0].Name);
        }

        // Every regular template but the last can open the run; the last opening template is never drawn.
        Assert.Equal([0, 1, 2, 3], starts.Order());
        Assert.Equal(["Opening0", "Opening1"], openings.Order());
    }

    [Fact]
    public void Patches_stand_one_patch_apart_and_the_finish_closes_the_track()
    {
        using var scene = new GameplayScene(new SceneOptions { PatchSize = 30, MaxPatches = 7 });
        scene.Host.Step();
        var level = GameplayScene.Level;

        // The opening patch is not counted in MaxPatches, so 7 gives 8 patches at 0, 30, and so on
        // to 210. The finish line, currentZPos and the slider maximum all land on the next free
        // place, 8 * 30 = 240.
        Assert.Equal(8, level.obList.Count);
        Assert.Equal([.. Enumerable.Range(0, 8).Select(i => i * 30f)], level.obList.Select(p => p.Transform.Position.Z));
        Assert.All(level.obList, p => Assert.Same(level.objectParent, p.Transform.Parent));
        Assert.Equal(new Vector3(0, 0, 240), level.finishLine.Transform.Position);
        Assert.Equal(240f, level.currentZPos);
        Assert.Equal(240f, GameplayScene.Ui.levelProgSlider.MaxValue);
    }

    [Fact]
    public void With_one_template_of_each_kind_the_same_patch_repeats()
    {
        // The draw normally leaves out the last template, so a set of one is its edge case: index
        // 0 must still come up, and the wrap must return to it for each patch.
        using var scene = new GameplayScene(new SceneOptions { OpeningTemplates = [0], RegularGates = [2], MaxPatches = 3 });
        scene.Host.Step();

        Assert.Equal(["Opening0", "Regular0", "Regular0", "Regular0"], GameplayScene.Level.obList.Select(p => p.Name));
        Assert.Equal(0, GameplayScene.Level.startingPatch);
    }

    /// <summary>
    /// The start color is the one after the gate color, counted round four colors, so gate 3 leads
    /// back to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 0)]
    public void The_stack_starts_in_the_color_after_the_first_gate(int gate, int start)
    {
        // Three equal gates make the first gate's color the same whichever template the random
        // start picks.
        using var scene = new GameplayScene(new SceneOptions { RegularGates = [gate, gate, gate] });
        scene.Host.Step(3);

        var stack = GameplayScene.Stack;
        Assert.Equal(start, stack.currentColorId);
        Assert.Equal(start, stack.initianPiece.GetComponent<CollectablePiece>()!.pieceId);
        Assert.Same(scene.PieceMats[start], stack.playerMesh.SharedMaterial);
        Assert.Same(scene.DiffuseMats[start], stack.playerTrail.Material);
    }

    [Fact]
    public void Gates_take_their_color_from_the_piece_materials()
    {
        using var scene = new GameplayScene(new SceneOptions { RegularGates = [2, 0, 1, 3], MaxPatches = 4 });
        scene.Host.Step(2);

        foreach (var patch in GameplayScene.Level.obList.Skip(1))
        {
            // The gate is the first child of a regular patch. The opening patch is left out of the
            // loop.
            var gate = patch.Transform.GetChild(0).Owner.GetComponent<ColorSwitch>()!;
            Assert.Equal(GameplayScene.Colors[gate.colorId], gate.mesh.SharedMaterial!.Color);
            Assert.Same(scene.PieceMats[gate.colorId], gate.particle.Material);
        }

        // Each gate coloured its own copy of the material, not the shared one.
        var materials = GameplayScene.Level.obList.Skip(1).Select(p => p.Transform.GetChild(0).Owner.GetComponent<ColorSwitch>()!.mesh.SharedMaterial).ToList();
        Assert.Equal(materials.Count, materials.Distinct().Count());
    }

    [Fact]
    public void A_retry_draws_the_track_afresh_from_the_same_set()
    {
        // The seed is fixed and a single scene is kept, so different tracks can only come from
        // drawing again on each restart.
        using var scene = new GameplayScene(new SceneOptions { OpeningTemplates = [0, 0, 0, 0], MaxPatches = 3 }, seed: 3);
        scene.Host.Step();
        var tracks = new HashSet<string>();
        for (var i = 0; i < 10; i++)
        {
            // The track is noted before the restart, so the first one built counts too. The list
            // is fetched through the accessor on each pass, not held from before the restart.
            tracks.Add(string.Join(",", GameplayScene.Level.obList.Select(p => p.Name)));
            GameplayScene.Ui.Restart();
            scene.Host.Step(2);
        }

        Assert.True(tracks.Count > 1);
        Assert.All(tracks, t => Assert.DoesNotContain("Hard", t));
    }

    [Fact]
    public void Running_through_the_first_regular_patch_takes_its_gate_color()
    {
        using var scene = new GameplayScene(new SceneOptions { RegularGates = [2, 2, 2] });
        scene.Host.Step();
        // The gates are all color 2, so the stack starts in 3 and the later change to 2 is a real
        // one.
        Assert.Equal(3, GameplayScene.Stack.currentColorId);

        scene.StartRun();
        scene.Host.RunUntil(() => GameplayScene.Runner.Transform.Position.Z > 31, 600);
        scene.Host.Step(3);

        Assert.Equal(2, GameplayScene.Stack.currentColorId);
        Assert.Equal(2, GameplayScene.Stack.initianPiece.GetComponent<CollectablePiece>()!.pieceId);
        Assert.Same(scene.PieceMats[2], GameplayScene.Stack.playerMesh.SharedMaterial);
        // Taking the start color plays no sound, so the count of one belongs to the gate alone.
        Assert.Equal(1, AudioManager.Instance.colorSound.PlayCount);
    }
}
