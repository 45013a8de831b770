/*
 * Plays clips through an AudioSource in a world of its own and checks which samples come out of
 * the mixer. xUnit builds a new instance for each test, so the world, the device and its recording
 * start fresh every time. A test sets up the source, advances the world with Steps, then reads the
 * interleaved recording through At and Heard. Recorded frame numbers therefore count from the
 * first step, and paused or silent time takes up frames as well.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>The mixer through the headless device: frames of 0.05 s are 2,205 stereo frames at 44,100 Hz.</summary>
public sealed class AudioMixerTests : IDisposable
{
    private const int FrameFrames = 2205;
    private readonly EngineFixture _f = new();
    private readonly HeadlessAudioDevice _device;
    private readonly AudioSource _source;

    public AudioMixerTests()
    {
        _device = (HeadlessAudioDevice)_f.World.Audio.Device;
        // Recording has to be on before the first step, or At(0) would not be the first frame that
        // the world mixed.
        _device.Recording = true;
        _source = _f.World.CreateObject("speaker").AddComponent<AudioSource>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A stereo clip of <paramref name="frames"/> frames: left 0.5, right -0.25.</summary>
    private static AudioClip Constant(int frames, int rate = 44100) =>
        new("tone", rate, 2, Enumerable.Range(0, frames * 2).Select(i => i % 2 == 0 ? 0.5f : -0.25f).ToArray());

    /// <summary>
    /// Left and right alternate in the recording, so frame 100 is samples 200 and 201.
    /// </summary>
    private (float Left, float Right) At(int frame) => (_device.Recorded[2 * frame], _device.Recorded[2 * frame + 1]);

    /// <summary>Frames with any sound, over what was recorded.</summary>
    private int Heard() => Enumerable.Range(0, _device.Recorded.Count / 2).Count(f => At(f) != (0, 0));

    [Fact]
    public void Play_WritesTheClipScaledByVolumeAndListenerThenEnds()
    {
        _source.Clip = Constant(3000);
        _source.Volume = 0.5f;
        _f.World.Audio.ListenerVolume = 0.5f;
        _source.Play();
        // Three steps give 6,615 frames, more than the clip's 3,000, so the end falls inside the
        // second step. The gain is 0.5 x 0.5, which turns 0.5 into 0.125 and -0.25 into -0.0625.
        _f.Steps(3);
        Assert.Equal((0.125f, -0.0625f), At(0));
        Assert.Equal((0.125f, -0.0625f), At(2999));
        Assert.Equal((0f, 0f), At(3000));
        Assert.Equal(3000, Heard());
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Loop_KeepsPlayingUntilStopped()
    {
        _source.Clip = Constant(1000);
        _source.Loop = true;
        _source.Play();
        _f.Steps(4);
        Assert.True(_source.IsPlaying);
        // 8,820 frames are eight passes of the clip and 820 frames of a ninth; a gap at any wrap
        // would lower the count.
        Assert.Equal(4 * FrameFrames, Heard());
        _source.Stop();
        _f.Steps(2);
        Assert.Equal(4 * FrameFrames, Heard());
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void Pause_HoldsThePlaceAndUnPauseGoesOn()
    {
        _source.Clip = Constant(3 * FrameFrames);
        _source.Play();
        _f.Steps(1);
        _source.Pause();
        Assert.False(_source.IsPlaying);
        _f.Steps(2);
        _source.UnPause();
        // Two of the three clip steps are still to come, so the third step runs past the end. A
        // pause that lost its place would change the total.
        _f.Steps(3);
        Assert.Equal(3 * FrameFrames, Heard());
        Assert.Equal((0f, 0f), At(FrameFrames + 10));       // silent while paused
        Assert.Equal((0.5f, -0.25f), At(3 * FrameFrames + 10));
    }

    // Pitch and rate both change how fast the clip is read; mute keeps time but is silent.
    [Theory]
    [InlineData(1f, 44100, false, 4410)]  // plain
    [InlineData(2f, 44100, false, 2205)]  // twice as fast
    [InlineData(1f, 22050, false, 8820)]  // half the rate lasts twice as long
    [InlineData(1f, 44100, true, 0)]      // muted
    public void Length_FollowsPitchRateAndMute(float pitch, int rate, bool mute, int heard)
    {
        _source.Clip = Constant(4410, rate);
        _source.Pitch = pitch;
        _source.Mute = mute;
        _source.Play();
        // Six steps are 13,230 frames, enough for the longest row's 8,820. The muted row must also
        // have ended by then, which shows that its time went on.
        _f.Steps(6);
        Assert.InRange(Heard(), heard - 2, heard + 2);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void PlayOneShot_AddsOnTopAtTheScaledVolume()
    {
        _source.Clip = Constant(4 * FrameFrames);
        _source.Volume = 0.5f;
        _source.Play();
        _source.PlayOneShot(Constant(100), 0.5f);
        _f.Steps(1);
        Assert.Equal((0.375f, -0.1875f), At(0));   // 0.5 x 0.5 + 0.5 x 0.5 x 0.5
        // Frame 100 is the first one after the 100-frame one-shot, so the clip is alone again at
        // 0.5 x 0.5.
        Assert.Equal((0.25f, -0.125f), At(100));
    }

    [Fact]
    public void DestroyingTheSource_Silences()
    {
        _source.Clip = Constant(10 * FrameFrames);
        _source.Play();
        _f.Steps(1);
        EngineObject.DestroyNow(_source.SceneObject);
        _f.Steps(2);
        Assert.Equal(FrameFrames, Heard());
    }

    [Fact]
    public void Play_WithoutAClip_DoesNothing()
    {
        _source.Play();
        _f.Steps(1);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, Heard());
        Assert.Equal(FrameFrames * 2, _device.Recorded.Count);  // the device still got its frames, silent
    }
}
