/*
 * Checks the pose, events and queueing of SkeletalAnimation against values worked out by hand from
 * the Arm skeleton. A test sets or queues animations on numbered tracks, moves time itself with
 * Advance, and then reads bones, slots or callbacks, so no frame loop is involved. Rotations read
 * from the pose are the setup rotation plus the key: "upper" rests at 90 degrees, and a key of 90
 * gives 180. Bones are indexed in file order: 0 is "root", 1 "upper" and 2 "lower".
 */
namespace Corvane.Engine.Tests;

public sealed class SkeletonPoseTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// No sheet is passed, since these tests read poses and draw nothing.
    /// </summary>
    private SkeletalAnimation Arm()
    {
        var skeleton = _f.World.CreateObject("arm").AddComponent<SkeletalAnimation>();
        skeleton.Data = SkeletonData.Parse("arm", SkeletonFiles.Arm, null);
        return skeleton;
    }

    /// <summary>
    /// World position of the arm's last bone, which depends on both bones above it, so an error in
    /// any of them shows here.
    /// </summary>
    private static (float X, float Y) Lower(SkeletalAnimation s)
    {
        var bone = s.Pose!.Bones[s.Data!.FindBone("lower")];
        return (bone.WorldX, bone.WorldY);
    }

    // Worked by hand: "lower" sits 20 units along "upper", which is at (10, 0) turned 90 degrees plus the key.
    public static TheoryData<string, float, float, float> Poses => new()
    {
        { "bend", 0, 10, 20 },
        { "bend", 0.5f, 10 - 14.142136f, 14.142136f },            // 135 degrees
        { "bend", 1, -10, 0 },                                    // 180 degrees
        { "bend", 3, -10, 0 },                                    // a one-shot holds its end
        { "bendStepped", 0.5f, 10, 20 },                          // holds the first key
        { "bendStepped", 1, -10, 0 },
        // x1 = 1/3, x2 = 2/3 make time the curve parameter; y at 0.25 is 3(0.75)(0.0625) + 0.015625 = 0.15625
        { "bendEased", 0.25f, 10 + 20 * MathF.Cos(104.0625f * MathF.PI / 180), 20 * MathF.Sin(104.0625f * MathF.PI / 180) },
        { "slide", 0.5f, 15, 20 },
        { "grow", 1, 10, 40 },
    };

    /// <summary>
    /// The expected point is (10 + 20 cos a, 20 sin a), where a is 90 plus the key. "slide" at 0.5
    /// s moves the root by 5, which gives x = 5 + 10 = 15. "grow" doubles the 20 units along
    /// "upper", which gives y = 40.
    /// </summary>
    [Theory, MemberData(nameof(Poses))]
    public void Pose_AfterKeysAndCurves_PutsTheChildBoneWhereTheMathSays(string animation, float seconds, float x, float y)
    {
        var arm = Arm();
        arm.SetAnimation(0, animation, loop: false);
        arm.Advance(seconds);

        var (lx, ly) = Lower(arm);
        Assert.Equal(x, lx, 3);
        Assert.Equal(y, ly, 3);
    }

    [Fact]
    public void Mix_FadesFromTheOldAnimationToTheNewOverTheMixDuration()
    {
        var arm = Arm();
        // The mix is registered for this direction only, from "still" to "turned"; the cut at the
        // end of the test relies on the way back having none.
        arm.SetMix("still", "turned", 1);
        arm.SetAnimation(0, "still", loop: true);
        arm.Advance(0.1f);
        arm.SetAnimation(0, "turned", loop: true);

        arm.Advance(0.5f);
        // Half of the 1 s mix has passed: halfway between 90 and 180 is 135.
        Assert.Equal(135, arm.Pose!.Bones[1].Rotation, 3);
        arm.Advance(0.6f);
        Assert.Equal(180, arm.Pose.Bones[1].Rotation, 3);
        // without a mix the change is a cut
        arm.SetAnimation(0, "still", loop: true);
        // The pose is already the new one with no Advance after SetAnimation.
        Assert.Equal(90, arm.Pose.Bones[1].Rotation, 3);
    }

    /// <summary>
    /// The tracks key different things: "slide" moves the root and "turned" rotates "upper", so
    /// both show at once.
    /// </summary>
    [Fact]
    public void HigherTrack_OverridesWhatItKeys_AndClearingItGivesTheLowerTrackBack()
    {
        var arm = Arm();
        arm.SetAnimation(0, "slide", loop: false);
        arm.SetAnimation(1, "turned", loop: true);
        arm.Advance(0.5f);
        Assert.Equal((5f, 180f), (arm.Pose!.Bones[0].X, arm.Pose.Bones[1].Rotation));

        arm.ClearTrack(1);
        // ClearTrack poses again at once. "slide" has no key for "upper", which falls back to its
        // setup rotation of 90, while the root keeps its 5.
        Assert.Equal((5f, 90f), (arm.Pose.Bones[0].X, arm.Pose.Bones[1].Rotation));
    }

    /// <summary>
    /// "walk" lasts 1 s, so the second Advance runs from 0.25 to 1.25 and crosses the end. The
    /// events at the end come first, then the completion, then the next round's event at 0, whose
    /// Time is counted within the round.
    /// </summary>
    [Fact]
    public void EventsAndCompletions_ArriveInTimeOrder_AcrossLoopRounds()
    {
        var arm = Arm();
        var seen = new List<string>();
        arm.OnEvent = (_, e) => seen.Add($"{e.Name}@{e.Time}");
        arm.OnComplete = (_, track, animation) => seen.Add($"complete {animation} on {track}");
        arm.SetAnimation(0, "walk", loop: true);

        arm.Advance(0.25f);
        Assert.Equal(["start@0"], seen);
        seen.Clear();
        arm.Advance(1);
        Assert.Equal(["mid@0.5", "end@1", "complete walk on 0", "start@0"], seen);
    }

    [Fact]
    public void EventValues_ReachTheCallback()
    {
        var arm = Arm();
        SkeletonEvent? mid = null;
        // "start" also fires within the 0.6 s, so the callback keeps just the event named "mid".
        arm.OnEvent = (_, e) => mid = e.Name == "mid" ? e : mid;
        arm.SetAnimation(0, "walk", loop: false);
        arm.Advance(0.6f);

        Assert.Equal((3, 0.5f, "left", "walk", 0), (mid!.Int, mid.Float, mid.String, mid.Animation, mid.Track));
    }

    [Fact]
    public void Queue_StartsTheNextAnimationWhenTheOneShotEnds_OrAfterItsDelay()
    {
        var arm = Arm();
        var done = new List<string>();
        arm.OnComplete = (_, _, animation) => done.Add(animation);
        arm.SetAnimation(0, "once", loop: false);
        arm.AddAnimation(0, "bend", loop: false, delaySeconds: 0);

        arm.Advance(0.4f);
        Assert.Equal("once", arm.GetCurrent(0)!.AnimationName);
        // The total is 0.75 s and "once" lasts 0.5 s. The remaining 0.25 s is carried into "bend"
        // and not lost at the change.
        arm.Advance(0.35f); // 0.25 s past the end of "once"
        Assert.Equal(["once"], done);
        Assert.Equal("bend", arm.GetCurrent(0)!.AnimationName);
        Assert.Equal(0.25f, arm.GetCurrent(0)!.TrackTime, 4);

        // on an empty track the delay holds the start
        arm.ClearTracks();
        arm.AddAnimation(0, "bend", loop: false, delaySeconds: 1);
        // Still inside the 1 s delay, so "upper" stays at its setup rotation.
        arm.Advance(0.5f);
        Assert.Equal(90, arm.Pose!.Bones[1].Rotation, 3);
        // 1.5 s less the delay leaves "bend" at 0.5 s: 90 + 45 = 135.
        arm.Advance(1);
        Assert.Equal(135, arm.Pose.Bones[1].Rotation, 3);
    }

    [Fact]
    public void AttachmentKeys_SwitchTheSlotsPicture_AndNullHidesIt()
    {
        var arm = Arm();
        arm.SetAnimation(0, "grab", loop: false);
        var hand = arm.Data!.FindSlot("hand");

        // The first key is at 0.5 s; before it the slot shows its setup attachment. The later
        // steps read 0.75 s and 1.25 s, the last being past the end of the one-shot, which holds
        // the null key.
        arm.Advance(0.25f);
        Assert.Equal("open", arm.Pose!.SlotAttachments[hand]!.Name);
        arm.Advance(0.5f);
        Assert.Equal("fist", arm.Pose.SlotAttachments[hand]!.Name);
        arm.Advance(0.5f);
        Assert.Null(arm.Pose.SlotAttachments[hand]);
    }

    [Fact]
    public void FlipX_MirrorsTheSkeletonAboutItsOrigin()
    {
        var arm = Arm();
        arm.FlipX = true;
        // No time passes and no animation is set; this only brings the pose up to date with the
        // flip.
        arm.Advance(0);

        var (x, y) = Lower(arm);
        Assert.Equal(-10, x, 4);
        Assert.Equal(20, y, 4);
    }

    [Fact]
    public void UnknownAnimation_NamesTheOnesThereAre()
    {
        var e = Assert.Throws<ArgumentException>(() => Arm().SetAnimation(0, "dance", loop: false));
        // The list follows file order, so it opens with "bend"; the rest is left unchecked.
        Assert.StartsWith("skeleton 'arm' has no animation 'dance', expected one of: bend, ", e.Message);
    }
}
