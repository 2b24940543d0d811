/*
 * Gives the rest of the game one shared place to request sound effects. Each public method hands
 * its source to one of two helpers: PlayUnlessPlaying drops the request while that source is still
 * sounding, and Restart calls Play regardless. Both first check the sound setting.
 */
using PoleRunner.Platform.Audio;
using PoleRunner.Platform.Core;

/// <summary>The game's sound effects; each plays only while sound is switched on.</summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager Instance = null!;

    public AudioSource pickSound = null!;
    public AudioSource dropSound = null!;
    public AudioSource winSound = null!;
    public AudioSource buttonSound = null!;
    public AudioSource windowOpenSound = null!;
    public AudioSource windowCloseSound = null!;
    public AudioSource colorSound = null!;
    public AudioSource coinCollectSound = null!;
    public AudioSource worldUnlockSound = null!;

    protected override void OnCreate() => Instance = this;

    // Pick and drop sounds come in bursts; a new one never cuts the one playing.
    public void PlayPickSound() => PlayUnlessPlaying(pickSound);

    public void PlayDropSound() => PlayUnlessPlaying(dropSound);

    public void PlayWin() => Restart(winSound);

    public void PlayButton() => Restart(buttonSound);

    public void PlayWinOpen() => Restart(windowOpenSound);

    public void PlayWinClose() => Restart(windowCloseSound);

    public void PlayColor() => Restart(colorSound);

    public void PlayCoin() => Restart(coinCollectSound);

    public void PlayWorldUnlock() => Restart(worldUnlockSound);

    /// <summary>
    /// Read anew at each request, so a changed setting applies from the next sound on; nothing here
    /// stops one already playing. Setting.Instance must be set before the first request.
    /// </summary>
    private static bool SoundOn => Setting.Instance.isAudio;

    private static void PlayUnlessPlaying(AudioSource source)
    {
        if (SoundOn && !source.IsPlaying)
        {
            source.Play();
        }
    }

    private static void Restart(AudioSource source)
    {
        if (SoundOn)
        {
            source.Play();
        }
    }
}
