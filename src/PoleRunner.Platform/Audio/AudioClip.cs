namespace PoleRunner.Platform.Audio;

/// <summary>A mono sound as float samples from -1 to 1.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    /// <summary>The clip's name.</summary>
    public string Name { get; } = name;

    /// <summary>Mono samples, -1 to 1.</summary>
    public float[] Samples { get; } = samples;

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; } = sampleRate;

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Where sounds are played: a sound device, or nothing.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip; returns a handle.</summary>
    int Play(AudioClip clip, float volume, bool loop);

    /// <summary>Stops a clip started with <see cref="Play"/>.</summary>
    void Stop(int handle);
}

/// <summary>Plays nothing; used when there is no sound device and in the headless host.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private int _next;

    /// <summary>Number of clips started, for tests.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The clip started last.</summary>
    public AudioClip? LastClip { get; private set; }

    /// <inheritdoc />
    public int Play(AudioClip clip, float volume, bool loop)
    {
        PlayCount++;
        LastClip = clip;
        return ++_next;
    }

    /// <inheritdoc />
    public void Stop(int handle)
    {
    }
}
