/*
 * Runs the engine-facing helpers of Util against a simulated world: the platform name, child
 * destruction, the keepbox, file removal, vibration and animation tint. The helpers take no world
 * argument, so each test creates its TestWorld before the first Util call and disposes it at the
 * end. Results are read back from the world's objects, its log, its vibration device or the disk.
 */
using Corvane.Engine;

namespace Corvane.Framework.Tests.App;

public class UtilEngineTests
{
    /// <summary>
    /// The last row covers a platform without a name of its own, which has to come back as UNKNOWN
    /// and not as an exception.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.WindowsDesktop, "WIN32")]
    [InlineData(DevicePlatform.MacDesktop, "OSX")]
    [InlineData(DevicePlatform.IPhone, "IOS")]
    [InlineData(DevicePlatform.Android, "ANDROID")]
    [InlineData(DevicePlatform.LinuxDesktop, "UNKNOWN")]
    public void GetPlatform_names_the_running_platform(DevicePlatform platform, string expected)
    {
        using var world = TestWorld.Create(platform);
        Assert.Equal(expected, Util.GetPlatform());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClearChild_destroys_every_child_now_or_at_the_end_of_the_frame(bool now)
    {
        using var world = TestWorld.Create();
        var parent = world.CreateObject("parent");
        SceneObject[] children = [.. Enumerable.Range(0, 3).Select(i => world.CreateObject("child" + i, parent.Transform))];
        // Hangs below the middle child, to show that destroying a child takes its whole subtree
        // although ClearChild is only given the parent.
        var grandchild = world.CreateObject("grandchild", children[1].Transform);

        Util.ClearChild(parent.Transform, now);
        // With now true all three children must be gone already. All answers false as soon as one
        // child is alive, so with now false this line shows that destruction has not finished
        // before the step.
        Assert.Equal(now, children.All(Util.UObjectDestroyed));
        // Ends the frame, which carries out the delayed destruction. Without it the now=false case
        // would fail the checks below.
        world.Step();

        Assert.All(children, c => Assert.True(Util.UObjectDestroyed(c)));
        Assert.True(Util.UObjectDestroyed(grandchild));
        Assert.False(Util.UObjectDestroyed(parent));
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    /// <summary>
    /// Changes the parent's child list from inside a destruction, while ClearChild is still working
    /// through that list.
    /// </summary>
    private sealed class DestroysAnotherWhenDestroyed : Behaviour
    {
        public SceneObject? Other;

        protected override void OnDestroyed() => EngineObject.DestroyNow(Other);
    }

    [Fact]
    public void ClearChild_now_goes_on_when_a_destroyed_child_destroys_a_sibling()
    {
        using var world = TestWorld.Create();
        var parent = world.CreateObject("parent");
        SceneObject[] children = [.. Enumerable.Range(0, 3).Select(i => world.CreateObject("child" + i, parent.Transform))];
        // Child 2 takes child 0 with it. A loop counting down from index 2 would then find one
        // child left instead of two, so index 1 would be out of range; a loop counting up would
        // have destroyed child 0 before child 2 asks for it again.
        children[2].AddComponent<DestroysAnotherWhenDestroyed>().Other = children[0];

        Util.ClearChild(parent.Transform, true);

        Assert.All(children, c => Assert.True(Util.UObjectDestroyed(c)));
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void ClearChild_and_the_alive_test_take_missing_objects()
    {
        using var world = TestWorld.Create();
        var gone = world.CreateObject("gone");
        EngineObject.DestroyNow(gone);

        // Both calls must return without raising: a null parent and the transform of a destroyed
        // object count as having nothing to clear.
        Util.ClearChild(null, true);
        Util.ClearChild(gone.Transform, true);

        // Null and a destroyed object give the same answer, so a caller needs only this one test
        // before using an object.
        Assert.True(Util.UObjectDestroyed(null));
        Assert.True(Util.UObjectDestroyed(gone));
        Assert.False(Util.UObjectDestroyed(world.CreateObject("alive")));
    }

    [Fact]
    public void Keepbox_keeps_texts_across_worlds_and_answers_empty_for_missing_keys()
    {
        // A fresh key for each run, because the keepbox outlives a world and a text left by an
        // earlier run would spoil the empty first read.
        var key = "keepbox-" + Guid.NewGuid().ToString("N");
        using (var world = TestWorld.Create())
        {
            Assert.Equal("", Util.GetFromKeepbox(key));
            Util.SaveToKeepbox(key, "first");
            // The second save must replace the first. The text holds an equals sign and non-ASCII
            // characters, which a store that splits on '=' or writes ASCII would damage.
            Util.SaveToKeepbox(key, "玩家=7");
            Assert.Equal("玩家=7", Util.GetFromKeepbox(key));
        }

        using var next = TestWorld.Create();
        Assert.Equal("玩家=7", Util.GetFromKeepbox(key));
    }

    [Theory]
    [InlineData(DevicePlatform.WindowsDesktop)]
    [InlineData(DevicePlatform.LinuxDesktop)]
    public void RemoveFile_leaves_neither_the_file_nor_its_renamed_copy(DevicePlatform platform)
    {
        using var world = TestWorld.Create(platform);
        using var folder = new TempFolder();
        File.WriteAllText(folder["save.txt"], "current");
        // Occupies the .del name beforehand, so a rename onto that name meets an existing file.
        File.WriteAllText(folder["save.txt.del"], "stale copy of an earlier removal");

        Util.RemoveFile(folder["save.txt"]);

        Assert.False(File.Exists(folder["save.txt"]));
        // The .del file must be gone for WindowsDesktop only. For LinuxDesktop the expected value
        // is true: the stale copy has to be still there after the removal.
        Assert.Equal(platform != DevicePlatform.WindowsDesktop, File.Exists(folder["save.txt.del"]));
    }

    [Fact]
    public void Vibrate_reaches_the_device_and_logs_a_failure_instead_of_raising_it()
    {
        using var world = TestWorld.Create();
        var log = new LogCapture(world);
        Util.Vibrate();
        Assert.Equal(1, world.Vibration.RequestCount);
        Assert.DoesNotContain(log.Lines, l => l.Severity >= LogSeverity.Error);

        // The handler throws inside the request. The count still rises to 2 below, and an
        // exception that left Util.Vibrate would end the test at the call.
        world.Vibration.Requested += () => throw new InvalidOperationException("no motor");
        Util.Vibrate();

        Assert.Equal(2, world.Vibration.RequestCount);
        Assert.Equal([("震动出错......................", LogSeverity.Error)], log.Lines.Where(l => l.Severity >= LogSeverity.Error));
    }

    [Theory]
    [InlineData("animated")]
    [InlineData("destroyed")]
    [InlineData("missing")]
    public void SetMarrowColor_tints_the_objects_animation_and_skips_a_missing_object(string target)
    {
        using var world = TestWorld.Create();
        var obj = world.CreateObject("dragon");
        var animation = obj.AddComponent<SkeletalAnimation>();
        if (target == "destroyed") EngineObject.DestroyNow(obj);
        // The four components all differ, so a swapped channel would show.
        var tint = new Color(1, 0.5f, 0, 0.25f);

        Util.SetMarrowColor(target == "missing" ? null : obj, tint);

        // The animation is read even after its object was destroyed; in that case, and when null
        // was passed, it must still have its initial white.
        Assert.Equal(target == "animated" ? tint : Color.White, animation.Color);
    }

    [Fact]
    public void SetMarrowColor_on_an_object_without_its_own_animation_raises_and_leaves_the_children_alone()
    {
        using var world = TestWorld.Create();
        var parent = world.CreateObject("panel");
        var childAnimation = world.CreateObject("dragon", parent.Transform).AddComponent<SkeletalAnimation>();

        // Only the object's own component counts. The animation on the child is not used as a
        // substitute, and the message names the object so that the caller can find it.
        var error = Assert.Throws<ArgumentException>(() => Util.SetMarrowColor(parent, Color.Black));

        Assert.Contains("'panel'", error.Message);
        Assert.Equal(Color.White, childAnimation.Color);
    }
}
