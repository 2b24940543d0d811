using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;
using Zendry;

/// <summary>The coin tally of the level-clear panel; it runs each time the panel is shown.</summary>
public sealed class GameOverManager : Behaviour
{
    /// <summary>True from a level-clear tally until the next scene start; lives for the process.</summary>
    public static bool WonLastGame;

    public Label coinsText = null!;
    public Label levelText = null!;
    public Label multiplierText = null!;
    public int coinsEarned;
    public SceneObject nextbutton = null!;
    public ParticleEffect coinParticles = null!;

    private IPreferences Prefs => Engine.GetService<IPreferences>();

    protected override void OnEnable()
    {
        var bonus = PoleStack.Instance.bonusCount;
        multiplierText.Text = "Bonus: " + bonus + "X";
        // The stored level is raised only when the player moves on, so it still names the level just cleared.
        levelText.Text = "LEVEL: " + (StoredProgress.Level(Prefs) + 1L);
        coinsEarned = Engine.GetService<GameRandom>().Range(5, 10) * bonus;
        coinsText.Text = coinsEarned.ToString();
        nextbutton.SetActive(false);
        CouponsManager.GetInstance?.ShowCouponInfo();
        WonLastGame = true;
    }

    public void CollectCoins()
    {
        StoredProgress.AddCoins(Prefs, coinsEarned);
        coinParticles.Play();
    }
}
