using System.Numerics;
using Corvane.Engine;
using Corvane.Motion;

namespace Corvane.Engine.Tests;

public sealed class TweenPathAndTurnTests : IDisposable
{
    private readonly TweenFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    // A corner: a quarter of the time is a quarter of the length, on the first leg and then the second.
    [InlineData(PathType.Linear, new float[] { 10, 0, 0, 10, 10, 0 }, 0.25, 5, 0, 0)]
    [InlineData(PathType.Linear, new float[] { 10, 0, 0, 10, 10, 0 }, 0.75, 10, 5, 0)]
    // Points on a line: the curve's parameter runs unevenly at the repeated ends, arc length evens it out.
    [InlineData(PathType.CatmullRom, new float[] { 10, 0, 0, 20, 0, 0 }, 0.25, 5, 0, 0)]
    [InlineData(PathType.CatmullRom, new float[] { 10, 0, 0, 20, 0, 0 }, 0.5, 10, 0, 0)]
    // A symmetric arch: the curve passes through its middle waypoint at half the time and ends on the last.
    [InlineData(PathType.CatmullRom, new float[] { 10, 10, 0, 20, 0, 0 }, 0.5, 10, 10, 0)]
    [InlineData(PathType.CatmullRom, new float[] { 10, 10, 0, 20, 0, 0 }, 1.5, 20, 0, 0)]
    public void A_path_tween_is_where_its_share_of_the_length_says(PathType type, float[] flat, double seconds, float x, float y, float z)
    {
        _f.Tweens.Path(_f.Target, Points(flat), 1, type);
        _f.Run(seconds);
        var p = _f.Target.Position;
        Assert.Equal(x, p.X, 0.05f);
        Assert.Equal(y, p.Y, 0.05f);
        Assert.Equal(z, p.Z, 0.05f);
    }

    [Fact]
    public void The_curve_rounds_the_corner_the_straight_path_cuts()
    {
        var straight = _f.World.CreateObject("straight").Transform;
        var arch = new[] { new Vector3(10, 10, 0), new Vector3(20, 0, 0) };
        _f.Tweens.Path(_f.Target, arch, 1, PathType.CatmullRom);
        _f.Tweens.Path(straight, arch, 1);
        _f.Run(0.25);
        Assert.Equal(straight.Position.X, straight.Position.Y, 0.01f);   // on the chord
        Assert.True(_f.Target.Position.Y > _f.Target.Position.X + 0.5f, $"{_f.Target.Position} is not above the chord");
    }

    [Theory]
    // Each row: the mode, the waypoint, the object axis that should point along the path, where it points.
    [InlineData(PathMode.SideScroller2D, 0, 10, 0, 1, 0, 0, 0, 1, 0)]
    [InlineData(PathMode.TopDown2D, 10, 0, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(PathMode.Full3D, 10, 10, 0, 0, 0, 1, 0.7071f, 0.7071f, 0)]
    // Ignore never turns: the forward axis stays where it was.
    [InlineData(PathMode.Ignore, 10, 10, 0, 0, 0, 1, 0, 0, 1)]
    public void Orienting_to_the_path_turns_as_the_mode_says(PathMode mode, float wx, float wy, float wz, float ax, float ay, float az, float ex, float ey, float ez)
    {
        _f.Tweens.Path(_f.Target, [new Vector3(wx, wy, wz)], 1, PathType.Linear, mode).OrientToPath();
        _f.Run(0.5);
        AssertNear(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(ax, ay, az), _f.Target.Rotation));
    }

    [Fact]
    public void A_path_without_orienting_keeps_the_rotation_and_refuses_from_and_relative()
    {
        var t = _f.Tweens.Path(_f.Target, [new Vector3(0, 10, 0)], 1);
        Assert.Throws<InvalidOperationException>(() => t.From());
        Assert.Throws<InvalidOperationException>(() => t.SetRelative());
        Assert.Throws<InvalidOperationException>(() => _f.Tweens.Move(_f.Target, Vector3.One, 1).OrientToPath());
        Assert.Throws<ArgumentException>(() => _f.Tweens.Path(_f.Target, [], 1));
        _f.Run(0.5);
        Assert.Equal(Quaternion.Identity, _f.Target.Rotation);
    }

    [Theory]
    // Each row: local or world, the mode, the start yaw, the given angles, the time, and where +X then points.
    // Full turns count the numbers: a quarter of 270 is 67.5 degrees on.
    [InlineData(false, RotateMode.FullTurns, 0, 0, 0, 270, 0.25, 0.3827f, 0.9239f, 0)]
    [InlineData(true, RotateMode.FullTurns, 0, 0, 0, 270, 0.25, 0.3827f, 0.9239f, 0)]
    // Shortest: 270 is 90 the other way round, so a quarter is 22.5 degrees back.
    [InlineData(false, RotateMode.Shortest, 0, 0, 0, 270, 0.25, 0.9239f, -0.3827f, 0)]
    [InlineData(true, RotateMode.Shortest, 0, 0, 0, 270, 0.25, 0.9239f, -0.3827f, 0)]
    // An added turn performs full turns: half of 450 is 225 degrees.
    [InlineData(false, RotateMode.AddWorld, 0, 0, 0, 450, 0.5, -0.7071f, -0.7071f, 0)]
    // After a quarter turn about Y, a turn about world Z leaves +X (now -Z) alone; about its own Z it lifts +X to +Y.
    [InlineData(false, RotateMode.AddWorld, 90, 0, 0, 90, 1.5, 0, 0, -1)]
    [InlineData(false, RotateMode.AddLocal, 90, 0, 0, 90, 1.5, 0, 1, 0)]
    [InlineData(true, RotateMode.AddLocal, 90, 0, 0, 90, 1.5, 0, 1, 0)]
    public void A_rotation_turns_as_its_mode_says(bool local, RotateMode mode, float yaw, float x, float y, float z, double seconds, float ex, float ey, float ez)
    {
        _f.Target.LocalEulerAngles = new Vector3(0, yaw, 0);
        var angles = new Vector3(x, y, z);
        if (local) _f.Tweens.LocalRotate(_f.Target, angles, 1, mode);
        else _f.Tweens.Rotate(_f.Target, angles, 1, mode);
        _f.Run(seconds);
        AssertNear(new Vector3(ex, ey, ez), Vector3.Transform(Vector3.UnitX, _f.Target.Rotation));
    }

    [Fact]
    public void The_defaults_stay_full_turns_for_world_and_shortest_for_local()
    {
        Assert.Equal(RotateMode.FullTurns, _f.Tweens.Rotate(_f.Target, Vector3.Zero, 1).RotateMode);
        Assert.Equal(RotateMode.Shortest, _f.Tweens.LocalRotate(_f.Target, Vector3.Zero, 1).RotateMode);
        Assert.Throws<InvalidOperationException>(() => _f.Tweens.Rotate(_f.Target, Vector3.One, 1, RotateMode.AddWorld).From());
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.Tweens.Rotate(_f.Target, Vector3.One, 1, (RotateMode)9));
    }

    private static Vector3[] Points(float[] flat) =>
        Enumerable.Range(0, flat.Length / 3).Select(i => new Vector3(flat[3 * i], flat[3 * i + 1], flat[3 * i + 2])).ToArray();

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
