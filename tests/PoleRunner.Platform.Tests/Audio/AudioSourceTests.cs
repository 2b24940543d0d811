/*
 * Checks how long an audio source reports playing and how plays are counted, with a silent output
 * registered as the engine's audio service before the source is created.
 */
using PoleRunner.Platform.Audio;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Tests.Core;

namespace PoleRunner.Platform.Tests.Audio;

public sealed class AudioSourceTests
{
    private readonly HeadlessHost _host = HostFactory.Strict();
    private readonly SilentAudioOutput _output = new();

    private AudioSource NewSource(float seconds, bool loop = false)
    {
        _host.Engine.SetService<IAudioOutput>(_output);
        var clip = SoundSynth.Clip("beep", SoundSynth.Tone(440, 880, seconds));
        return _host.Engine.Create("speaker").AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = loop;
        });
    }

    /// <summary>
    /// The rows rest on 60 frames a second: half a second is 30 frames, so 29 is still inside the
    /// clip and 31 is past it, while 120 frames is four lengths of the looping one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 29, true)]
    [InlineData(0.5f, false, 31, false)]
    [InlineData(0.5f, true, 120, true)]
    public void PlayingLastsTheClipUnlessLooping(float seconds, bool loop, int frames, bool playing)
    {
        var source = NewSource(seconds, loop);
        source.Play();
        _host.Step(frames);
        Assert.Equal(playing, source.IsPlaying);
    }

    [Fact]
    public void StopEndsItAndOneShotsPlayOverWithoutTakingTheSource()
    {
        var source = NewSource(1f);
        source.Play();
        source.PlayOneShot(SoundSynth.Clip("click", SoundSynth.Tone(1000, 1000, 0.05f)));
        Assert.True(source.IsPlaying);
        Assert.Equal("click", _output.LastClip!.Name);
        source.Stop();
        Assert.False(source.IsPlaying);
        // Play and PlayOneShot add one each, at the output and at the source; Stop adds none.
        Assert.Equal((2, 2), (_output.PlayCount, source.PlayCount));
    }
}
