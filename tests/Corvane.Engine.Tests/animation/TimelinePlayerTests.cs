/*
 * Checks TimelinePlayer with a two-second timeline that switches a banner on, plays skeleton
 * animations and flips a skeleton. The constructor builds the stage, its two target objects and a
 * bundle holding the timeline, which is loaded and given to the player. Tests then move time by
 * Advance, by setting Time or by the frame loop, and compare the targets through State.
 * TestFlipClip and TestFlip are the clip type that the JSON names: the loader fills the template
 * from the file, and CreatePlayable makes the flip that is played.
 */
using static Corvane.Engine.Tests.BundleFiles;

namespace Corvane.Engine.Tests;

/// <summary>A flip clip asset of the tests' own, named by the timeline files below.</summary>
public sealed class TestFlipClip : ITimelineClipAsset
{
    /// <summary>
    /// Receives the values of the clip's "template" object. Its members are matched by name and
    /// type, as the Size and FlipX rows of Malformed show.
    /// </summary>
    public TestFlip template = new();

    /// <summary>
    /// Hands out a copy, so changes to a playable don't reach the template loaded from the file.
    /// </summary>
    public object CreatePlayable() => new TestFlip { FlipX = template.FlipX, FlipY = template.FlipY };
}

/// <summary>
/// The properties need setters and these exact names, because the timeline JSON sets them by name.
/// </summary>
public sealed class TestFlip : ISkeletonFlip
{
    public bool FlipX { get; set; }

    public bool FlipY { get; set; }
}

public sealed class TimelinePlayerTests : IDisposable
{
    /// <summary>
    /// The banner is on from 0.5 to 1.5 s, "bend" runs to 1 s and "walk" from there to 2 s, and the
    /// flip lasts from 0.5 to 1 s. The tests pick their times to fall between these edges. Clips
    /// may touch, as the two animations do at 1 s, but not overlap.
    /// </summary>
    private const string Show = """
    {
      "tracks": [
        {"type": "activation", "target": "banner", "clips": [ {"start": 0.5, "duration": 1} ]},
        {"type": "animation", "target": "dealer", "clips": [
          {"start": 0, "duration": 1, "animation": "bend"},
          {"start": 1, "duration": 1, "animation": "walk", "loop": true}
        ]},
        {"type": "flip", "target": "dealer", "clips": [
          {"start": 0.5, "duration": 0.5, "asset": "TestFlipClip", "template": {"FlipX": true}}
        ]}
      ]
    }
    """;

    private readonly EngineFixture _f = new();
    private readonly TimelinePlayer _player;
    private readonly SceneObject _banner;
    private readonly SkeletalAnimation _dealer;

    public TimelinePlayerTests()
    {
        var stage = _f.World.CreateObject("stage");
        _player = stage.AddComponent<TimelinePlayer>();
        // The names of the two children are the targets that the tracks give.
        _banner = _f.World.CreateObject("banner", stage.Transform);
        _dealer = _f.World.CreateObject("dealer", stage.Transform).AddComponent<SkeletalAnimation>();
        // The arm has the "bend" and "walk" animations that the timeline plays.
        _dealer.Data = SkeletonData.Parse("arm", SkeletonFiles.Arm, null);
        Assert.True(_f.World.Bundles.TryOpenBytes(Zip(Text("fx/show.timeline", Show)), out var bundle, out var error), error);
        _player.Timeline = bundle.LoadAsset<Timeline>("show")!;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The animation is null while nothing plays on track 0 of the dealer.
    /// </summary>
    private (bool Banner, string? Animation, bool Flip) State() =>
        (_banner.ActiveSelf, _dealer.GetCurrent(0)?.AnimationName, _dealer.FlipX);

    [Fact]
    public void Tracks_ActivateAnimateAndFlipTheirTargets_AndStoppingPutsBackWhatTheyChanged()
    {
        // The duration is the end of the last clip: 1 + 1 s.
        Assert.Equal(2, _player.Timeline!.DurationSeconds);
        _player.Play();
        // Play applies the tracks at time 0 without an Advance: the banner, active before, is
        // hidden until its clip starts.
        Assert.Equal((false, "bend", false), State());
        _player.Advance(0.6f);
        Assert.Equal((true, "bend", true), State());
        _player.Advance(0.5f);
        Assert.Equal((true, "walk", false), State());   // the flip clip ended: restored
        _player.Advance(0.5f);
        // 1.6 s: the banner's clip ended at 1.5 s, while "walk" goes on.
        Assert.Equal((false, "walk", false), State());

        _player.Advance(1);                              // past the end: None stops and restores
        Assert.False(_player.IsPlaying);
        Assert.Equal(0, _player.Time);
        // The banner was active before Play, so stopping makes it active again, though the
        // timeline had just hidden it.
        Assert.True(_banner.ActiveSelf);
        Assert.Equal("walk", _dealer.GetCurrent(0)!.AnimationName); // a skeleton keeps what it plays
    }

    [Fact]
    public void WrapModes_LoopEntersTheFirstClipAgain_HoldKeepsTheEnd()
    {
        _player.WrapMode = TimelineWrapMode.Loop;
        _player.Play();
        // 2.25 s wraps to 0.25 s in the second round, where "bend" is entered again after "walk".
        _player.Advance(2.25f);
        Assert.True(_player.IsPlaying);
        Assert.Equal(0.25f, _player.Time, 4);
        Assert.Equal((false, "bend", false), State());

        _player.Stop();
        _player.WrapMode = TimelineWrapMode.Hold;
        _player.Play();
        _player.Advance(5);
        Assert.False(_player.IsPlaying);
        // Time is held at the duration, not at the 5 s asked for. Unlike the stop in the default
        // mode, the banner stays hidden and nothing is put back.
        Assert.Equal(2, _player.Time);
        Assert.Equal((false, "walk", false), State());
    }

    [Fact]
    public void PauseHoldsTime_SpeedScalesIt_AndSettingTimeAppliesTheTracks()
    {
        _player.Play();
        _player.Pause();
        _player.Advance(1);
        Assert.Equal(0, _player.Time);

        _player.Speed = 2;
        _player.Play();
        // 0.3 s at speed 2 moves the timeline by 0.6 s, on from the 0 where the pause held it.
        _player.Advance(0.3f);
        Assert.Equal(0.6f, _player.Time, 4);
        Assert.Equal((true, "bend", true), State());

        // Setting Time applies the tracks at once: 1.2 s is inside the banner's clip and "walk",
        // and past the flip.
        _player.Time = 1.2f;
        Assert.Equal((true, "walk", false), State());
    }

    [Fact]
    public void PlaysOnEnable_FromTheFrameLoop()
    {
        // The component was enabled before PlayOnEnable was set, so it has to go off and on again
        // for the flag to take effect.
        _player.Enabled = false;
        _player.PlayOnEnable = true;
        _player.Enabled = true;
        _f.Steps(12); // 0.6 s

        Assert.True(_player.IsPlaying);
        Assert.Equal((true, "bend", true), State());
    }

    /// <summary>
    /// Rows hold the whole text after the file name, as the test compares the end of the error. The
    /// overlap row starts its second clip at 1 s, inside the first, which runs to 2 s. SceneObject
    /// is an existing type but not a clip type, so its name is refused.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { """{"tracks": 1}""", "tracks: expected an array" },
        { """{"tracks": [{"type": "audio", "clips": []}]}""", "tracks[0].type: unknown track type 'audio', expected one of: activation, animation, flip" },
        { """{"tracks": [{"type": "activation", "clips": [{"start": 0, "duration": 0}]}]}""", "tracks[0].clips[0]: start is 0 or more and duration above 0" },
        { """{"tracks": [{"type": "activation", "clips": [{"start": 0, "duration": 2}, {"start": 1, "duration": 1}]}]}""", "tracks[0].clips[1].start: clips of a track run in time order without overlapping" },
        { """{"tracks": [{"type": "animation", "clips": [{"start": 0, "duration": 1}]}]}""", "tracks[0].clips[0].animation: expected a name" },
        { """{"tracks": [{"type": "flip", "clips": [{"start": 0, "duration": 1, "asset": "SceneObject"}]}]}""", "tracks[0].clips[0].asset: no timeline clip type 'SceneObject'" },
        { """{"tracks": [{"type": "flip", "clips": [{"start": 0, "duration": 1, "asset": "TestFlipClip", "template": {"Size": 3}}]}]}""", "tracks[0].clips[0].template.Size: 'TestFlip' has no field 'Size'" },
        { """{"tracks": [{"type": "flip", "clips": [{"start": 0, "duration": 1, "asset": "TestFlipClip", "template": {"FlipX": 1}}]}]}""", "tracks[0].clips[0].template.FlipX: expected true or false" },
    };

    [Theory, MemberData(nameof(Malformed))]
    public void MalformedTimeline_FailsTheLoadWithTheElementNamed(string json, string message)
    {
        // The bundle opens even with a bad timeline; the fault shows when the asset is loaded, as
        // a null result and a logged error.
        Assert.True(_f.World.Bundles.TryOpenBytes(Zip(Text("fx/bad.timeline", json)), out var bundle, out var error), error);

        Assert.Null(bundle.LoadAsset<Timeline>("bad"));
        Assert.Contains(_f.Errors, e => e.EndsWith($"cannot load 'fx/bad.timeline': {message}", StringComparison.Ordinal));
    }
}
