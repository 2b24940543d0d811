/*
 * Keeps two on/off flags in step with the preference store and their images: a toggle flips the
 * flag, stores it as 1 or 0, then rereads it to pick the sprite. Other classes read the flags
 * through the static instance, set on creation; the flags themselves load at start. The two text
 * inputs write straight to the stored coins and level.
 */
using System.Globalization;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;
using PoleRunner.Platform.Ui;

/// <summary>The sound and vibration switches (kept in the preference store) and two debug inputs.</summary>
public sealed class Setting : Behaviour
{
    public static Setting Instance = null!;

    public Image audioImage = null!;
    public Image vibrationImage = null!;
    public Sprite onSprite = null!;
    public Sprite offSprite = null!;
    public bool isAudio;
    public bool isVibe;
    public TextInput coinInput = null!;
    public TextInput levelInput = null!;

    private IPreferences Prefs => Engine.GetService<IPreferences>();

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        UpdateAudioSetting();
        UpdateVibeSetting();
    }

    public void SetAudioSetting()
    {
        isAudio = !isAudio;
        Prefs.SetInt("Audio", isAudio ? 1 : 0);
        UpdateAudioSetting();
    }

    public void SetVibeSetting()
    {
        isVibe = !isVibe;
        Prefs.SetInt("Vibe", isVibe ? 1 : 0);
        UpdateVibeSetting();
    }

    public void UpdateAudioSetting()
    {
        // A missing key reads as 1, so sound starts switched on.
        isAudio = Prefs.GetInt("Audio", 1) != 0;
        audioImage.Sprite = isAudio ? onSprite : offSprite;
    }

    public void UpdateVibeSetting()
    {
        isVibe = Prefs.GetInt("Vibe", 1) != 0;
        vibrationImage.Sprite = isVibe ? onSprite : offSprite;
    }

    /// <summary>
    /// The typed number replaces the balance: 50 typed over a stored 200 leaves 50.
    /// </summary>
    public void AddCoins()
    {
        if (PositiveNumber(coinInput.Text) is int coins)
        {
            Prefs.SetInt("Coins", coins);
        }
    }

    public void JumpToLevel()
    {
        if (PositiveNumber(levelInput.Text) is int level)
        {
            // The stored level is zero-based, so typing 5 stores 4, written before the scene load
            // that follows.
            Prefs.SetInt("Level", level - 1);
            Engine.Scenes.Load(0);
        }
    }

    /// <summary>
    /// Null for empty text, letters, zero, negatives and numbers beyond the int range, so callers
    /// then store nothing.
    /// </summary>
    private static int? PositiveNumber(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
}
