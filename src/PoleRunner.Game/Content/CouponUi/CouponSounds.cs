using PoleRunner.Platform.Audio;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>The coupon feature's three clips, synthesised: a soft click, a bright logo pick, an earned chime.</summary>
public static class CouponSounds
{
    private static readonly Lazy<AudioClip> LazyButton = new(() =>
        SoundSynth.Clip("couponButton", SoundSynth.Mix(SoundSynth.Tone(1100, 820, 0.045f, Wave.Triangle, 0.24f, 0.002f, 0.03f), SoundSynth.Tone(2200, 1640, 0.03f, Wave.Sine, 0.05f, 0.002f, 0.02f))));

    private static readonly Lazy<AudioClip> LazyLogo = new(() =>
        SoundSynth.Clip("couponLogo", SoundSynth.Sequence(Bell(987.8f, 0.07f), Bell(1318.5f, 0.07f), Bell(1975.5f, 0.2f))));

    private static readonly Lazy<AudioClip> LazyEarned = new(() =>
        SoundSynth.Clip("couponEarned", SoundSynth.Mix(SoundSynth.Tone(520, 1040, 0.16f, Wave.Sine, 0.2f, 0.004f, 0.1f), Bell(1568f, 0.24f))));

    /// <summary>The feature's button click.</summary>
    public static AudioClip Button => LazyButton.Value;

    /// <summary>A collected logo.</summary>
    public static AudioClip Logo => LazyLogo.Value;

    /// <summary>The counter's chime when its collect animation ends.</summary>
    public static AudioClip Earned => LazyEarned.Value;

    private static float[] Bell(float hz, float seconds) => SoundSynth.Mix(
        SoundSynth.Tone(hz, hz, seconds, Wave.Sine, 0.22f, 0.003f, seconds * 0.8f),
        SoundSynth.Tone(hz * 2.76f, hz * 2.76f, seconds, Wave.Sine, 0.06f, 0.002f, seconds * 0.5f));
}
