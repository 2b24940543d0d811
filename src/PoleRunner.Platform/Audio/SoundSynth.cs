namespace PoleRunner.Platform.Audio;

/// <summary>Wave shapes for synthesized sounds.</summary>
public enum Wave
{
    /// <summary>Pure tone.</summary>
    Sine,

    /// <summary>Hollow, retro tone.</summary>
    Square,

    /// <summary>Bright, buzzy tone.</summary>
    Saw,

    /// <summary>Soft, flute-like tone.</summary>
    Triangle,

    /// <summary>White noise.</summary>
    Noise,
}

/// <summary>Builds sound effects in code: tones, sweeps and sequences with a short attack and decay.</summary>
public static class SoundSynth
{
    /// <summary>Samples per second of every synthesized clip.</summary>
    public const int SampleRate = 44100;

    /// <summary>A tone sweeping from one frequency to another.</summary>
    public static float[] Tone(float startHz, float endHz, float seconds, Wave wave = Wave.Sine, float volume = 0.5f, float attack = 0.005f, float release = 0.08f, int seed = 1)
    {
        var n = Math.Max(1, (int)(seconds * SampleRate));
        var samples = new float[n];
        var phase = 0.0;
        var noise = (uint)seed | 1u;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var k = i / (float)n;
            var hz = startHz + ((endHz - startHz) * k);
            phase += hz / SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            float v;
            switch (wave)
            {
                case Wave.Square:
                    v = p < 0.5f ? 1f : -1f;
                    break;
                case Wave.Saw:
                    v = (2f * p) - 1f;
                    break;
                case Wave.Triangle:
                    v = 1f - (4f * MathF.Abs(p - 0.5f));
                    break;
                case Wave.Noise:
                    noise ^= noise << 13;
                    noise ^= noise >> 17;
                    noise ^= noise << 5;
                    v = ((noise & 0xFFFF) / 32767.5f) - 1f;
                    break;
                default:
                    v = MathF.Sin(2f * MathF.PI * p);
                    break;
            }

            var env = MathF.Min(1f, t / MathF.Max(attack, 1e-4f)) * MathF.Min(1f, (seconds - t) / MathF.Max(release, 1e-4f));
            samples[i] = v * volume * MathF.Max(0, env);
        }

        return samples;
    }

    /// <summary>Sounds one after another.</summary>
    public static float[] Sequence(params float[][] parts) => [.. parts.SelectMany(p => p)];

    /// <summary>Sounds on top of each other, lengths padded to the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        var n = parts.Max(p => p.Length);
        var result = new float[n];
        foreach (var part in parts)
        {
            for (var i = 0; i < part.Length; i++)
            {
                result[i] += part[i];
            }
        }

        for (var i = 0; i < n; i++)
        {
            result[i] = Math.Clamp(result[i], -1f, 1f);
        }

        return result;
    }

    /// <summary>A clip from samples.</summary>
    public static AudioClip Clip(string name, float[] samples) => new(name, samples, SampleRate);
}
