/*
 * Steps a test world by hand in frames of 0.1 s, so each test counts time in frames. xUnit builds
 * a new instance for each test, which gives it a world of its own and disposes that world
 * afterwards. The two picture tests set up their scene through Target and Loader; the one that
 * writes a real file to the user folder also has to delete it, since disposing the world is not
 * relied on for that.
 */
using System.Numerics;
using System.Reflection;
using Corvane.Engine;
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.UI;

/// <summary>The self-destruct timer, the spinner, the user-folder picture and the flip clip, on stepped frames of 0.1 s.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class SmallBehaviourTests : IDisposable
{
    private readonly World _world = TestWorld.Create(frameStepSeconds: 0.1);

    public void Dispose() => _world.Dispose();

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++) _world.Step();
    }

    [Fact]
    public void DelayDestroy_destroys_its_object_and_children_Delay_seconds_after_it_starts()
    {
        var box = _world.CreateObject("box");
        var child = _world.CreateObject("child", box.Transform);
        box.AddComponent<DelayDestroy>().Delay = 0.5f;

        // Five frames add up to 0.5 s and the object must still be there; the second check comes
        // after seven frames, 0.7 s, two frames past the delay.
        Step(5);
        Assert.True(box.IsAlive);
        Step(2);

        Assert.False(box.IsAlive);
        Assert.False(child.IsAlive);
    }

    [Fact]
    public void Rotate_turns_about_the_world_y_axis_at_100_degrees_a_second_from_where_it_started()
    {
        var spinner = _world.CreateObject("spinner");
        spinner.Transform.EulerAnglesInWorld = new Vector3(0, 10, 0);
        spinner.AddComponent<Rotate>();

        Step(1);
        var afterStart = spinner.Transform.EulerAnglesInWorld.Y;
        // The expected turn uses the delta the world reports for this first frame instead of
        // assuming one; a delta of 0.1 would give 10 + 10 = 20 degrees.
        Assert.Equal(10 + _world.Time.DeltaSeconds * 100, afterStart, 2);
        Step(3);

        // Three more frames of 0.1 s add 30 degrees.
        Assert.Equal(afterStart + 30, spinner.Transform.EulerAnglesInWorld.Y, 2);
    }

    [Fact]
    public void A_picture_in_the_user_folder_replaces_the_target_image_and_sizes_it()
    {
        Directory.CreateDirectory(Util.userPath);
        // The name is appended without a separator, so userPath has to end in one for the file to
        // land inside the folder.
        var file = Util.userPath + "splash-test.png";
        File.WriteAllBytes(file, TestPng.Solid(6, 4, 200, 10, 10));
        try
        {
            var (target, image) = Target();
            Loader(target, "splash-test.png");

            Step(1);

            Assert.Equal((6, 4), (image.Sprite!.Texture.Width, image.Sprite.Texture.Height));
            Assert.Equal(new Vector2(0.5f, 0.5f), image.Sprite.Pivot);
            Assert.Equal(new Vector2(6, 4), target.UiRect!.SizeDelta);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Without_a_file_the_scene_picture_and_size_stay()
    {
        var (target, image) = Target();
        var scenePicture = image.Sprite;
        Loader(target, "not-there.jpg");

        Step(1);

        Assert.Same(scenePicture, image.Sprite);
        Assert.Equal(new Vector2(100, 50), target.UiRect!.SizeDelta);
    }

    [Fact]
    public void The_flip_clip_declares_no_capabilities_and_plays_a_copy_of_its_template()
    {
        var clip = new MarrowSkeletonFlipClip();
        clip.template.flipX = true;

        var playable = clip.CreatePlayable();
        // Changed only after the playable exists: flipX was set before and must show in it, flipY
        // must not, which tells a copy from a shared template.
        clip.template.flipY = true;

        Assert.Equal(ClipCaps.None, clip.clipCaps);
        Assert.True(playable.flipX);
        Assert.False(playable.flipY);
    }

    private (SceneObject Target, Image Image) Target()
    {
        var target = _world.CreateUiObject("picture");
        target.UiRect!.SizeDelta = new Vector2(100, 50);
        var image = target.AddComponent<Image>();
        image.Sprite = Sprite.Whole(new Texture("scene", 2, 2));
        return (target, image);
    }

    // The scene sets the two private fields; the test does what the scene file would.
    private void Loader(SceneObject target, string imageName)
    {
        var loader = _world.CreateObject("loader");
        // Inactive until both fields are filled, so that activation finds the target and the image
        // name already set.
        loader.SetActive(false);
        var component = loader.AddComponent<OnResetImageInUserPath>();
        var fields = typeof(OnResetImageInUserPath);
        // The fields are found by name at run time, so renaming one in the component still
        // compiles but makes GetField return null here.
        fields.GetField("Target", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(component, target);
        fields.GetField("ImageName", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(component, imageName);
        loader.SetActive(true);
    }
}
