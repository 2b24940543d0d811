using PoleRunner.Platform.Animation;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;
using Zendry;

/// <summary>The level's states (menu, running, completing, cleared, failing, failed) and the HUD.</summary>
public sealed class UIManager : Behaviour
{
    public static UIManager Instance = null!;

    public Label coinsText = null!;
    public Label coinsTextIngame = null!;
    public int coins;
    public Label levelText = null!;
    public Label levelTextCurrent = null!;
    public Label levelTextNext = null!;
    public Slider levelProgSlider = null!;
    public SceneObject menuUI = null!;
    public SceneObject inGameUI = null!;
    public SceneObject levelClearUI = null!;
    public SceneObject levelFailedUI = null!;
    public int score;
    public Label scoreText = null!;
    public SceneObject gameOverBG = null!;
    public ParticleEffect winEffect = null!;
    public Transform headUICanvas = null!;
    public SceneObject headUIElement = null!;
    public Animator CoinUIAnim = null!;
    public SceneObject multiplierUI = null!;
    public Label multiText = null!;

    /// <summary>The failed panel's line that says what ended the run; optional.</summary>
    public Label? failedText;

    /// <summary>One message per <see cref="FailCause"/>, in its order; set with the content.</summary>
    public string[] failedMessages = [];

    /// <summary>What ended the current run, once it has failed.</summary>
    public FailCause failCause;

    /// <summary>The wall or piece that the picker met when the run failed, if that was the cause.</summary>
    public SceneObject? failedOn;

    private int? _shownCoins;

    private IPreferences Prefs => Engine.GetService<IPreferences>();

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        GetCoins();
        var level = StoredProgress.Level(Prefs);
        levelText.Text = "LEVEL: " + (level + 1L);
        levelTextCurrent.Text = (level + 1L).ToString();
        levelTextNext.Text = (level + 2L).ToString();
        if (GameOverManager.WonLastGame)
        {
            FirebaseEventsManager.PlayedAfterWinning();
            GameOverManager.WonLastGame = false;
        }

        FirebaseEventsManager.GamePlayed();
    }

    protected override void OnUpdate()
    {
        // The label's text is made only when the balance changes: no garbage in a steady frame.
        var stored = Prefs.GetInt("Coins", 0);
        if (stored != _shownCoins)
        {
            _shownCoins = stored;
            var text = CoinFigure.Compact(stored);
            coinsText.Text = text;
            coinsTextIngame.Text = text;
        }

        levelProgSlider.Value = PlayerController.Instance.Transform.Position.Z;
    }

    public void StartGamePressed()
    {
        GameManager.Instance.isPlaying = true;
        menuUI.SetActive(false);
        inGameUI.SetActive(true);
        score = 0;
    }

    public void GetCoins()
    {
        coins = Prefs.GetInt("Coins", 0);
        coinsText.Text = CoinFigure.Compact(coins);
    }

    public void SetCoins(int _coins)
    {
        StoredProgress.AddCoins(Prefs, _coins);
        coins = Prefs.GetInt("Coins", 0);
        AudioManager.Instance.PlayCoin();
        CoinUIAnim.Play("Pick");
        PlayerController.Instance.coinEffect.Play();
    }

    public void UpdateMultiplier(int _mutli) => multiText.Text = _mutli + "X";

    public void LevelComplete()
    {
        if (!GameManager.Instance.isPlaying)
        {
            return;
        }

        GameManager.Instance.isPlaying = false;
        Vibrator.Vibrate(100);
        CallLater(nameof(LevelCompleteDeley1), 1f);
        scoreText.Text = "Score: " + score;
        PlayerController.Instance.anim.Play("Win");
    }

    public void LevelCompleteDeley1()
    {
        AudioManager.Instance.PlayWin();
        winEffect.Play();
        CallLater(nameof(LevelCompleteDeley2), 1f);
    }

    public void LevelCompleteDeley2()
    {
        multiplierUI.SetActive(false);
        inGameUI.SetActive(false);
        levelClearUI.SetActive(true);
        gameOverBG.SetActive(true);
        WorldUnlock.Instance.OnLevelComplete();
    }

    public void LevelFailed() => LevelFailed(FailCause.StackRanOut, null);

    /// <summary>Fails the run as <see cref="LevelFailed()"/> does and keeps what caused it for the panel and a revive.</summary>
    public void LevelFailed(FailCause cause, SceneObject? culprit)
    {
        if (!GameManager.Instance.isPlaying)
        {
            return;
        }

        failCause = cause;
        failedOn = culprit;
        if (failedText is not null && (int)cause < failedMessages.Length)
        {
            failedText.Text = failedMessages[(int)cause];
        }

        GameManager.Instance.isPlaying = false;
        inGameUI.SetActive(false);
        Vibrator.Vibrate(100);
        CallLater(nameof(LevelFailedDelay), 2f);
        PlayerController.Instance.anim.Play("Fail");
    }

    public void LevelFailedDelay() => levelFailedUI.SetActive(true);

    public void Revive()
    {
        // The wall or wrong piece that stopped the run would stop it again on the next frame: it is cleared away.
        if (failedOn is { IsAlive: true } culprit)
        {
            culprit.SetActive(false);
        }

        failedOn = null;
        inGameUI.SetActive(true);
        GameManager.Instance.isPlaying = true;
        levelFailedUI.SetActive(false);
    }

    public void NextLevel()
    {
        StoredProgress.RaiseLevel(Prefs);
        Engine.Scenes.Load(0);
    }

    public void Restart()
    {
        GameManager.Instance.isPlaying = false;
        Engine.Scenes.Load(0);
    }

    public void ClearData()
    {
        Prefs.DeleteAll();
        Engine.Scenes.Load(0);
    }

    public void QuitApp() => Engine.TryGetService<IApplicationControl>()?.Quit();
}
