using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Audio;

/// <summary>
/// Plays a clip through the engine's audio output. Whether it is playing follows real time from its
/// start and the clip's length, so it reads the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    private int _handle;
    private double _endsAt;
    private bool _playing;

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Loudness, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Starts again at its end until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Number of times a clip was started from this source.</summary>
    public int PlayCount { get; private set; }

    /// <summary>True from a start until the clip's end or a stop.</summary>
    public bool IsPlaying => _playing && (Loop || Engine.Time.RealTime < _endsAt);

    /// <summary>Plays the clip from its start (stopping it first if it was playing).</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        Stop();
        _handle = Output()?.Play(Clip, Volume, Loop) ?? 0;
        _playing = true;
        _endsAt = Engine.Time.RealTime + Clip.Length;
        PlayCount++;
    }

    /// <summary>Plays another clip once over whatever plays.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        Output()?.Play(clip, volume * Volume, false);
        PlayCount++;
    }

    /// <summary>Stops the clip.</summary>
    public void Stop()
    {
        if (_playing && _handle != 0)
        {
            Output()?.Stop(_handle);
        }

        _playing = false;
        _handle = 0;
    }

    /// <inheritdoc />
    protected internal override void OnCopied(Component original)
    {
        _playing = false;
        _handle = 0;
        PlayCount = 0;
    }

    private IAudioOutput? Output() => Engine.TryGetService<IAudioOutput>();
}
