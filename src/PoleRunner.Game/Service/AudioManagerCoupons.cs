using PoleRunner.Platform.Audio;
using PoleRunner.Platform.Core;

namespace Zendry;

/// <summary>The coupon feature's sounds: a button click, a collected logo, the counter's earned chime.</summary>
public sealed class AudioManagerCoupons : Behaviour
{
    private static AudioManagerCoupons? _instance;

    public AudioSource Source = null!;
    public AudioClip ButtonClickAudioClip = null!;
    public AudioClip CouponsEarnedAudio = null!;
    public AudioClip EarnedAudio = null!;

    /// <summary>The live instance, or the one found in the scene (then cached).</summary>
    public static AudioManagerCoupons? GetInstance =>
        _instance is { IsAlive: true } live ? live : _instance = Engine.Current?.FindFirst<AudioManagerCoupons>();

    public void PlayButtonClickedAudio() => Play(ButtonClickAudioClip);

    public void PlayCouponsEarnedAudio() => Play(CouponsEarnedAudio);

    public void PlayEarnedAudio() => Play(EarnedAudio);

    protected override void OnCreate() => _instance = this;

    // The player's sound switch mutes these as it mutes the game's own sounds.
    private void Play(AudioClip clip)
    {
        if (Setting.Instance is not { IsAlive: true } setting || setting.isAudio)
        {
            Source.PlayOneShot(clip);
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }
}
