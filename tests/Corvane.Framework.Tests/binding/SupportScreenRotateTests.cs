/*
 * Tests how SupportScreenRotate settles the screen orientation in two stages: a value fixed in the
 * first frame and reported through a static notification slot, then a delayed change of the screen
 * settings. The table-driven test steps a world with a chosen device orientation and checks both
 * stages. The second test covers the case where the slot is empty.
 */
using Corvane.Engine;
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.Binding;

[Collection(FrameworkLogCollection.Name)]
public sealed class SupportScreenRotateTests
{
    /// <summary>
    /// The four flags stand for portrait, upside-down portrait, landscape left and landscape right.
    /// The number is the value reported to the slot: 1 in the portrait rows, 0 in the landscape row
    /// and in the row that allows all four. A null at the end means that the delayed fix leaves the
    /// orientation of the first frame.
    /// </summary>
    public static TheoryData<SupportScreenRotate_Orientations, bool[], DeviceOrientation, ScreenOrientation, int, ScreenSettings?> Cases => new()
    {
        // A fixed portrait: set on the first frame, reported as 1, and the delayed fix does nothing.
        { SupportScreenRotate_Orientations.Portrait, [true, true, false, false], DeviceOrientation.LandscapeLeft,
            ScreenOrientation.Portrait, 1, null },
        // Automatic rotation with only landscape allowed: the device's landscape side, then rotation within landscape.
        { SupportScreenRotate_Orientations.AutoRotation, [false, false, true, true], DeviceOrientation.LandscapeRight,
            ScreenOrientation.LandscapeRight, 0,
            new(ScreenOrientation.AutoRotation, false, false, true, true, false, false, -1) },
        // Automatic rotation with all four allowed: nothing forced, 0 reported, rotation on with all four later.
        { SupportScreenRotate_Orientations.AutoRotation, [true, true, true, true], DeviceOrientation.PortraitUpsideDown,
            ScreenOrientation.AutoRotation, 0,
            new(ScreenOrientation.AutoRotation, true, true, true, true, false, false, -1) },
        // Only portrait allowed, device upside down: the upside-down portrait.
        { SupportScreenRotate_Orientations.AutoRotation, [false, true, false, false], DeviceOrientation.PortraitUpsideDown,
            ScreenOrientation.PortraitUpsideDown, 1,
            new(ScreenOrientation.AutoRotation, false, true, false, false, false, false, -1) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_frame_fixes_the_orientation_and_the_delayed_fix_turns_rotation_on(
        SupportScreenRotate_Orientations wanted, bool[] allowed, DeviceOrientation device,
        ScreenOrientation firstFrame, int rotateType, ScreenSettings? later)
    {
        // With 0.1 seconds per frame, the delay is measured in game time and does not depend on
        // the speed of the machine.
        var backend = new HeadlessBackend(32, 32) { DeviceOrientation = device, FrameStepSeconds = 0.1f };
        using var world = new World(backend, new EngineSettings
        {
            PersistentDataPath = TestWorld.PersistentDataPath,
            PackagedAssetPath = TestWorld.PackagedAssetPath,
            DataPath = TestWorld.Root,
        });
        var log = new LogCapture(world);
        var heard = new List<int>();
        ZEBFrame_NotificationToLua.OnSupportScreenRotate = heard.Add;
        try
        {
            var holder = world.CreateObject("rotate");
            // The object is inactive while the component is added and configured, so its first
            // active frame sees the wanted values and not the defaults.
            holder.SetActive(false);
            var rotate = holder.AddComponent<SupportScreenRotate>();
            rotate.Orientation = wanted;
            (rotate.Portrait, rotate.PortraitUpsideDown, rotate.LandscapeLeft, rotate.LandscapeRight) =
                (allowed[0], allowed[1], allowed[2], allowed[3]);
            holder.SetActive(true);

            world.Step();
            Assert.Equal(firstFrame, world.Screen.Orientation);
            // The list must hold exactly one number, so a second report in the same frame would
            // fail too.
            Assert.Equal([rotateType], heard);
            // True when portrait and landscape are both allowed or both forbidden. With all four
            // flags set it is true == true, so the log line is expected; with landscape only it is
            // false == true, so the line must be absent.
            var undecided = allowed.Take(2).Any(a => a) == allowed.Skip(2).Any(a => a);
            Assert.Equal(undecided && wanted == SupportScreenRotate_Orientations.AutoRotation,
                log.Framework("[Log]").Contains("允许横竖屏自动切换，乱七八糟，不做处理!!!"));

            // Eight more frames add 0.8 seconds of game time, which must be enough for the delayed
            // fix to have run.
            for (var i = 0; i < 8; i++) world.Step();
            var settings = world.Screen.Settings;
            // Without expected settings, the actual ones are compared with a copy that has the
            // first orientation, so just the orientation is checked.
            Assert.Equal(later ?? settings with { Orientation = firstFrame }, settings);
        }
        finally
        {
            // Reset even after a failed assertion, since the other test counts on an empty slot.
            ZEBFrame_NotificationToLua.OnSupportScreenRotate = null;
        }
    }

    [Fact]
    public void Without_a_Lua_function_the_rotation_is_fixed_and_nothing_is_called()
    {
        using var world = TestWorld.Create();
        var holder = world.CreateObject("rotate");
        holder.SetActive(false);
        // The slot is left null here, so the step goes through the report with no listener.
        holder.AddComponent<SupportScreenRotate>().Orientation = SupportScreenRotate_Orientations.PortraitUpsideDown;
        holder.SetActive(true);
        world.Step();
        Assert.Equal(ScreenOrientation.PortraitUpsideDown, world.Screen.Orientation);
    }
}
