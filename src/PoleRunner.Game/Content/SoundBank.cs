/*
 * Synthesizes the game's sound effects in memory and hands them out by name. The first call to Get
 * runs Make, which builds the full dictionary at once; later calls return the same clip objects.
 */
using PoleRunner.Platform.Audio;

namespace PoleRunner.Game.Content;

/// <summary>The game's sound effects, synthesized: short soft blips, a coin ding, a win jingle.</summary>
public static class SoundBank
{
    /// <summary>
    /// Lazy runs Make once even when several threads ask together. An unknown name makes Get throw
    /// KeyNotFoundException.
    /// </summary>
    private static readonly Lazy<Dictionary<string, AudioClip>> Clips = new(Make);

    /// <summary>A clip by name: pick, drop, win, button, open, close, color, coin, unlock.</summary>
    public static AudioClip Get(string name) => Clips.Value[name];

    private static Dictionary<string, AudioClip> Make()
    {
        // Notes of a major scale around C5, in Hz.
        const float C5 = 523.25f, E5 = 659.25f, G5 = 783.99f, A5 = 880f, C6 = 1046.5f, E6 = 1318.5f, G6 = 1568f;
        // Passing hz as both start and end holds the pitch steady. The last argument scales with
        // the length: 0.084 for a note of 0.12.
        float[] Note(float hz, float s, float v = 0.32f, Wave w = Wave.Triangle) => SoundSynth.Tone(hz, hz, s, w, v, 0.004f, s * 0.7f);
        float[] Sweep(float from, float to, float s, float v = 0.3f, Wave w = Wave.Sine) => SoundSynth.Tone(from, to, s, w, v, 0.005f, s * 0.6f);
        // The quieter second tone lies slightly above the octave: for C5 it is about 1051.7 Hz,
        // where the exact octave is 1046.5.
        float[] Shimmer(float hz, float s) => SoundSynth.Mix(Note(hz, s, 0.22f, Wave.Sine), Note(hz * 2.01f, s, 0.1f, Wave.Sine));

        // Each key repeats the name given to its clip, so rename both together. Sequence arguments
        // play in the order written, while Mix layers its parts.
        return new Dictionary<string, AudioClip>
        {
            ["pick"] = SoundSynth.Clip("pick", SoundSynth.Mix(Sweep(620, 980, 0.09f, 0.3f, Wave.Triangle), Sweep(1240, 1960, 0.09f, 0.08f))),
            ["drop"] = SoundSynth.Clip("drop", SoundSynth.Mix(Sweep(300, 120, 0.18f, 0.4f, Wave.Triangle), SoundSynth.Tone(200, 200, 0.08f, Wave.Noise, 0.08f))),
            ["win"] = SoundSynth.Clip("win", SoundSynth.Sequence(
                Shimmer(C5, 0.12f), Shimmer(E5, 0.12f), Shimmer(G5, 0.12f),
                SoundSynth.Mix(Shimmer(C6, 0.5f), Note(E5, 0.5f, 0.14f), Note(G5, 0.5f, 0.12f)))),
            ["button"] = SoundSynth.Clip("button", Sweep(900, 700, 0.05f, 0.25f, Wave.Triangle)),
            ["open"] = SoundSynth.Clip("open", SoundSynth.Mix(Sweep(400, 900, 0.16f, 0.22f), SoundSynth.Tone(900, 900, 0.16f, Wave.Noise, 0.03f))),
            ["close"] = SoundSynth.Clip("close", Sweep(800, 380, 0.14f, 0.22f)),
            ["color"] = SoundSynth.Clip("color", SoundSynth.Sequence(Shimmer(G5, 0.06f), Shimmer(C6, 0.06f), Shimmer(E6, 0.14f))),
            ["coin"] = SoundSynth.Clip("coin", SoundSynth.Sequence(Note(E6, 0.06f, 0.22f, Wave.Square), Note(G6, 0.22f, 0.2f, Wave.Square))),
            ["unlock"] = SoundSynth.Clip("unlock", SoundSynth.Sequence(
                Shimmer(G5, 0.1f), Shimmer(A5, 0.1f), Shimmer(C6, 0.1f), SoundSynth.Mix(Shimmer(E6, 0.6f), Note(C5, 0.6f, 0.15f)))),
        };
    }
}
