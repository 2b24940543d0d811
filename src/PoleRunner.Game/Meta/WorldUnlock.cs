using PoleRunner.Platform.Audio;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;

/// <summary>
/// Progress toward the next world: each won level adds a step to a bar on the level-clear panel; a full
/// bar unlocks the next world (after the last one, world 0 again), which the next scene load shows.
/// </summary>
public sealed class WorldUnlock : Behaviour
{
    /// <summary>Key of the stored world index.</summary>
    public const string WorldKey = "CurrentWorld";

    /// <summary>Key of the stored progress toward the next world.</summary>
    public const string ProgressKey = "WorldProg";

    public static WorldUnlock Instance = null!;

    public int currentWord;
    public float nextProgress;
    public Slider nextSlider = null!;
    public int worldCount;
    public int levelToPlay;
    public AudioSource? progAudio;
    public ParticleEffect? unLockedParticles;
    public bool isDone;
    public Image iconImg = null!;
    public Sprite[] iconSprits = [];
    public SceneObject? shine;
    public SceneObject[] worlds = [];
    public Color[] colors = [];
    public Camera? cam;
    public Material? buildingMat;

    private IPreferences Prefs => Engine.GetService<IPreferences>();

    /// <summary>Adds a won level to the progress (stored at once), plays the step sound and shows the bar.</summary>
    public void OnLevelComplete()
    {
        nextProgress += 1;
        Prefs.SetFloat(ProgressKey, nextProgress);
        CallLater(nameof(PlayAudio), 0.1f);
        nextSlider.Owner.SetActive(true);
    }

    /// <summary>Shows the current world's scenery and colours.</summary>
    public void LoadWorld()
    {
        worlds[currentWord].SetActive(true);
        var color = colors[currentWord];
        Engine.Render.FogColor = color;
        if (cam is not null)
        {
            cam.BackgroundColor = color;
        }

        if (buildingMat is not null)
        {
            buildingMat.Color = color;
        }
    }

    /// <summary>The step sound, when sound is on.</summary>
    public void PlayAudio()
    {
        if (Setting.Instance.isAudio)
        {
            progAudio?.Play();
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Instance = this;
        currentWord = Prefs.GetInt(WorldKey, 0);
        if (currentWord < 0 || currentWord >= worlds.Length || currentWord >= colors.Length)
        {
            // A stored index from a build with more worlds (or an edited store) would show nothing at all.
            Log.Line($"Stored world {currentWord} does not exist; showing world 0");
            currentWord = 0;
        }

        nextProgress = Prefs.GetFloat(ProgressKey, 0f);
        nextSlider.MaxValue = levelToPlay;
        nextSlider.Value = nextProgress;
        isDone = false;
        if (iconSprits.Length > 0)
        {
            iconImg.Sprite = iconSprits[currentWord == iconSprits.Length - 1 ? 0 : currentWord + 1];
        }

        iconImg.Color = new Color(0, 0, 0, 1);
        shine?.SetActive(false);
        LoadWorld();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!nextSlider.Owner.ActiveInHierarchy)
        {
            return;
        }

        if (nextSlider.Value < nextProgress)
        {
            nextSlider.Value += Engine.Time.DeltaTime;
        }

        if (nextSlider.Value >= nextSlider.MaxValue && !isDone)
        {
            isDone = true;
            nextProgress = 0;
            unLockedParticles?.Play();
            AudioManager.Instance.PlayWorldUnlock();
            currentWord = currentWord == worldCount - 1 ? 0 : currentWord + 1;
            Prefs.SetInt(WorldKey, currentWord);
            Prefs.SetFloat(ProgressKey, 0f);
            iconImg.Color = new Color(1, 1, 1, 1);
            shine?.SetActive(true);
        }
    }
}
