/*
 * Checks the sound and vibration switches, the effects that AudioManager plays, and the debug
 * inputs for coins and level. A test builds its own GameplayScene, seeding stored preferences
 * through storedBeforeStart where starting values matter, and steps the host before it uses
 * singletons such as Setting.Instance. Play and Sources reach AudioManager by reflection, so plain
 * strings can drive the effect tests. Results are read from play counts, recorded vibration
 * requests and stored preferences.
 */
using PoleRunner.Platform.Audio;

namespace PoleRunner.Game.Tests.Gameplay;

public sealed class SettingsAndSoundTests
{
    /// <summary>
    /// Evaluated at each read, after the static fields are set. As an initialised property above
    /// EffectNames it would try to spread a null array.
    /// </summary>
    public static TheoryData<string> Effects => [.. EffectNames];

    /// <summary>
    /// These strings must match public methods of AudioManager; the compiler does not check them,
    /// and a renamed method only fails when its test runs.
    /// </summary>
    private static readonly string[] EffectNames =
        ["PlayPickSound", "PlayDropSound", "PlayWin", "PlayButton", "PlayWinOpen", "PlayWinClose", "PlayColor", "PlayCoin", "PlayWorldUnlock"];

    [Fact]
    public void A_fresh_install_has_sound_and_vibration_on()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();

        var s = Setting.Instance;
        Assert.True(s.isAudio);
        Assert.True(s.isVibe);
        Assert.Same(scene.OnSprite, s.audioImage.Sprite);
        Assert.Same(scene.OnSprite, s.vibrationImage.Sprite);
    }

    [Fact]
    public void Switches_toggle_store_one_or_zero_and_show_their_icon()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        var s = Setting.Instance;

        s.SetAudioSetting();
        s.SetVibeSetting();
        // The fallback is the opposite of the expected value, so a key that was never written
        // fails the check instead of passing by default.
        Assert.Equal((0, 0), (scene.Prefs.GetInt("Audio", 1), scene.Prefs.GetInt("Vibe", 1)));
        Assert.False(s.isAudio || s.isVibe);
        Assert.Same(scene.OffSprite, s.audioImage.Sprite);
        Assert.Same(scene.OffSprite, s.vibrationImage.Sprite);

        s.SetAudioSetting();
        Assert.Equal(1, scene.Prefs.GetInt("Audio", 0));
        Assert.Same(scene.OnSprite, s.audioImage.Sprite);
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    public void Any_non_zero_stored_switch_reads_as_on(int stored, bool on)
    {
        using var scene = new GameplayScene(storedBeforeStart: p => { p.SetInt("Audio", stored); p.SetInt("Vibe", stored); });
        scene.Host.Step();
        Assert.Equal((on, on), (Setting.Instance.isAudio, Setting.Instance.isVibe));
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void With_sound_off_no_effect_plays(string effect)
    {
        using var scene = new GameplayScene(storedBeforeStart: p => p.SetInt("Audio", 0));
        scene.Host.Step();

        Play(effect);

        Assert.All(Sources(), s => Assert.Equal(0, s.PlayCount));
    }

    /// <summary>
    /// The number is the play count after two calls five frames apart: 1 means the second call was
    /// ignored while the clip ran, 2 means it started the clip again.
    /// </summary>
    [Theory]
    [InlineData("PlayPickSound", "pickSound", 1)]
    [InlineData("PlayDropSound", "dropSound", 1)]
    [InlineData("PlayWin", "winSound", 2)]
    [InlineData("PlayButton", "buttonSound", 2)]
    [InlineData("PlayWinOpen", "windowOpenSound", 2)]
    [InlineData("PlayWinClose", "windowCloseSound", 2)]
    [InlineData("PlayColor", "colorSound", 2)]
    [InlineData("PlayCoin", "coinCollectSound", 2)]
    [InlineData("PlayWorldUnlock", "worldUnlockSound", 2)]
    public void Pick_and_drop_never_overlap_while_the_others_start_again(string effect, string source, int startsWhilePlaying)
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        var audio = AudioManager.Instance;
        var src = (AudioSource)typeof(AudioManager).GetField(source)!.GetValue(audio)!;

        Play(effect);
        scene.Host.Step(5);
        Play(effect);
        Assert.Equal(startsWhilePlaying, src.PlayCount);
        // Silence everywhere else shows that the effect is wired to its own source.
        Assert.All(Sources().Where(s => s != src), s => Assert.Equal(0, s.PlayCount));

        // After a second the earlier clip no longer blocks a start, so pick and drop go from 1 to
        // 2 and the others from 2 to 3.
        scene.Host.StepSeconds(1);
        Play(effect);
        Assert.Equal(startsWhilePlaying + 1, src.PlayCount);
    }

    [Fact]
    public void Two_pieces_joining_within_the_pick_sound_play_it_once()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        scene.GrowStack(2);
        Assert.Equal(1, AudioManager.Instance.pickSound.PlayCount);
    }

    [Fact]
    public void With_vibration_off_no_request_reaches_the_device_and_the_game_goes_on()
    {
        using var scene = new GameplayScene(storedBeforeStart: p => p.SetInt("Vibe", 0));
        scene.Host.Step();
        scene.StartRun();
        scene.GrowStack(1);
        GameplayScene.Stack.collectedPieces[0].GetComponent<CollectablePiece>()!.RemovePiece();
        GameplayScene.Ui.LevelComplete();
        scene.Host.StepSeconds(2.1f);

        Assert.Empty(scene.Vibration.Requests);
        // An empty request list alone would also pass if the game had stalled, so the clear panel
        // must be up as well.
        Assert.True(GameplayScene.Ui.levelClearUI.ActiveSelf);
    }

    [Fact]
    public void Vibration_passes_the_duration_unchanged()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        // The value is far above int.MaxValue (2147483647), so narrowing it to an int on the way
        // would change it.
        Vibrator.Vibrate(1234567890123);
        Assert.Equal([1234567890123L], scene.Vibration.Requests);
    }

    /// <summary>
    /// "0" and "-5" are numbers but not positive, and "99999999999" does not fit an int; like plain
    /// text and empty input, they leave the 42 coins alone.
    /// </summary>
    [Theory]
    [InlineData("500", 500)]
    [InlineData("1", 1)]
    [InlineData("0", 42)]
    [InlineData("-5", 42)]
    [InlineData("lots", 42)]
    [InlineData("", 42)]
    [InlineData("99999999999", 42)]
    public void Debug_coin_input_replaces_the_balance_only_with_a_positive_number(string text, int balance)
    {
        using var scene = new GameplayScene(storedBeforeStart: p => p.SetInt("Coins", 42));
        scene.Host.Step();
        Setting.Instance.coinInput.Text = text;

        Setting.Instance.AddCoins();

        Assert.Equal(balance, scene.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void Debug_level_jump_stores_the_level_and_reloads_into_the_hard_set()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        Setting.Instance.levelInput.Text = "12";

        Setting.Instance.JumpToLevel();
        scene.Host.Step(2);

        // The stored level counts from zero while the input and the label count from one: 12 is
        // stored as 11 and shown as 12 again.
        Assert.Equal(11, scene.Prefs.GetInt("Level"));
        Assert.Equal("LEVEL: 12", GameplayScene.Ui.levelText.Text);
        Assert.StartsWith("HardOpening", GameplayScene.Level.obList[0].Name);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("two")]
    public void Debug_level_jump_ignores_anything_but_a_positive_number(string text)
    {
        using var scene = new GameplayScene(storedBeforeStart: p => p.SetInt("Level", 4));
        scene.Host.Step();
        Setting.Instance.levelInput.Text = text;

        Setting.Instance.JumpToLevel();
        scene.Host.Step(2);

        Assert.Equal(4, scene.Prefs.GetInt("Level"));
        // The one load is the scene's own start, so a refused jump causes no reload.
        Assert.Equal(1, scene.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void The_crowd_cheers()
    {
        using var scene = new GameplayScene();
        scene.Host.Step();
        CrowdManager.Instance.PlayCheer();
        Assert.All(CrowdManager.Instance.crowdAnims, a => Assert.Equal("Cheer", a.CurrentState));
    }

    /// <summary>
    /// The lookup is by name alone and passes no arguments, so an effect method must stay public,
    /// parameterless and without overloads.
    /// </summary>
    private static void Play(string effect) => typeof(AudioManager).GetMethod(effect)!.Invoke(AudioManager.Instance, null);

    private static IEnumerable<AudioSource> Sources() =>
        typeof(AudioManager).GetFields().Where(f => f.FieldType == typeof(AudioSource)).Select(f => (AudioSource)f.GetValue(AudioManager.Instance)!);
}
