using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PoleRunner.Platform.Audio;
using Raylib_cs;

namespace PoleRunner.Desktop.Services;

/// <summary>
/// Plays clips on Raylib's sound device. Each clip is converted once to 16-bit sound with a few
/// aliases, so that the same clip can sound over itself (pick sounds in quick succession). Looping
/// clips are started again by <see cref="Update"/> when they end.
/// </summary>
internal sealed unsafe partial class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;
    private const string Alsa = "libasound.so.2";
    private readonly Dictionary<AudioClip, Voice[]> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _handles = [];
    private readonly List<int> _ended = [];
    private int _nextHandle;

    /// <summary>
    /// Opens the sound device; null when there is none. On a machine without a sound card the sound library
    /// would print a few dozen lines of its search for one; the caller reports the outcome in one line instead.
    /// </summary>
    public static RaylibAudioOutput? TryOpen()
    {
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return Raylib.IsAudioDeviceReady() ? new RaylibAudioOutput() : null;
    }

    /// <inheritdoc />
    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            return 0;
        }

        var voices = VoicesOf(clip);
        var voice = Pick(voices);
        if (voice.Handle != 0)
        {
            _handles.Remove(voice.Handle);
        }

        voice.Handle = ++_nextHandle;
        voice.Loop = loop;
        Raylib.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice.Sound);
        _handles[voice.Handle] = voice;
        return voice.Handle;
    }

    /// <inheritdoc />
    public void Stop(int handle)
    {
        if (_handles.Remove(handle, out var voice))
        {
            Raylib.StopSound(voice.Sound);
            voice.Handle = 0;
            voice.Loop = false;
        }
    }

    /// <summary>Restarts looping clips that reached their end and forgets finished ones; once a frame.</summary>
    public void Update()
    {
        _ended.Clear();
        foreach (var (handle, voice) in _handles)
        {
            if (Raylib.IsSoundPlaying(voice.Sound))
            {
                continue;
            }

            if (voice.Loop)
            {
                Raylib.PlaySound(voice.Sound);
            }
            else
            {
                _ended.Add(handle);
            }
        }

        foreach (var handle in _ended)
        {
            _handles[handle].Handle = 0;
            _handles.Remove(handle);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var voices in _clips.Values)
        {
            for (var i = voices.Length - 1; i >= 0; i--)
            {
                Raylib.StopSound(voices[i].Sound);
                if (i == 0)
                {
                    Raylib.UnloadSound(voices[i].Sound);
                }
                else
                {
                    Raylib.UnloadSoundAlias(voices[i].Sound);
                }
            }
        }

        _clips.Clear();
        _handles.Clear();
    }

    /// <summary>Mono float samples (-1..1) as 16-bit PCM.</summary>
    internal static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        }

        return pcm;
    }

    // A free voice, else the one started longest ago.
    private static Voice Pick(Voice[] voices)
    {
        var oldest = voices[0];
        foreach (var voice in voices)
        {
            if (!Raylib.IsSoundPlaying(voice.Sound))
            {
                return voice;
            }

            if (voice.Handle < oldest.Handle)
            {
                oldest = voice;
            }
        }

        Raylib.StopSound(oldest.Sound);
        return oldest;
    }

    private Voice[] VoicesOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var voices))
        {
            return voices;
        }

        var pcm = ToPcm16(clip.Samples);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Raylib_cs.Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        voices = new Voice[VoicesPerClip];
        voices[0] = new Voice(sound);
        for (var i = 1; i < voices.Length; i++)
        {
            voices[i] = new Voice(Raylib.LoadSoundAlias(sound));
        }

        _clips[clip] = voices;
        return voices;
    }

    // ALSA writes its errors to stderr unless a handler takes them; ours drops them (the device's absence is
    // reported by the caller). Without ALSA (another OS, no library) there is nothing to quiet.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = SetAlsaErrorHandler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport(Alsa, EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The handler is variadic in C; the fixed arguments come first and the rest are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    private sealed class Voice(Sound sound)
    {
        public Sound Sound { get; } = sound;

        public int Handle { get; set; }

        public bool Loop { get; set; }
    }
}
