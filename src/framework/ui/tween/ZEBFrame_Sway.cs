using System.Numerics;
using Corvane;
using Corvane.Engine;
using Corvane.Motion;
using Corvane.Lua;

/// <summary>
/// Lua's chaining facade over the engine's tween package: each object wraps one tween or one
/// sequence, the static factories build tweens with the hall's defaults (linear ease, 0.00001 s
/// added to every duration so a zero duration still runs a whole life cycle), and every instance
/// operation returns the same object.
/// </summary>
public sealed partial class ZEBFrame_Sway
{
    private const float MinimumSeconds = 0.00001f;

    private readonly ValueTween? tweener;
    private readonly TweenSequence? sequence;
    private readonly Tween current;

    // Work the factory hooked to the tween's start (the cross-fades of the *All factories); a
    // Lua OnStart runs after it instead of replacing it.
    private Action<Tween>? _startHook;


    public ZEBFrame_Sway(TweenSequence sequence)
    {
        this.sequence = sequence;
        current = sequence;
        UiHallState.Current.TweenMade?.Invoke(this);
    }

    public ZEBFrame_Sway(Transform target, ValueTween tweener)
    {
        _ = target;
        this.tweener = tweener;
        current = tweener;
        tweener.SetEase(Corvane.Motion.Ease.Linear);
        UiHallState.Current.TweenMade?.Invoke(this);
    }

    /// <summary>Whether the tween still runs or waits (paused, delayed): neither complete nor killed.</summary>
    internal bool IsRunning => current.IsActive && !current.IsComplete;

    /// <summary>New tweens ignore the time scale and advance in the late phase of each frame.</summary>
    public static void Init()
    {
        var tweens = World.Current.Tweens;
        tweens.DefaultIgnoreTimeScale = true;
        tweens.DefaultPhase = UpdatePhase.Late;
    }

    public static ZEBFrame_Sway Sequence() => new(World.Current.Tweens.Sequence());

    /// <summary>A pure timer: changes nothing for <paramref name="duration"/> seconds.</summary>
    public static ZEBFrame_Sway NoneTo(Transform target, float duration) =>
        new(target, target.World.Tweens.Wait(duration + MinimumSeconds));

    /// <summary>
    /// Counts from <paramref name="startValue"/> to <paramref name="endValue"/>, passing each new
    /// whole number to <paramref name="setter"/> once, never the start value again.
    /// </summary>
    public static ZEBFrame_Sway To(Transform target, int startValue, int endValue, float duration, LuaFunction setter)
    {
        var last = startValue;
        var sway = new ZEBFrame_Sway(target, target.World.Tweens.Int(startValue, endValue, duration + MinimumSeconds, value =>
        {
            if (value == last) return;
            last = value;
            if (setter.IsAlive) setter.Call(value);
        }));
        UiHallState.Current.TweenFunctionTaken?.Invoke(sway, setter);
        return sway;
    }

    /// <summary>Moves to the world point under the screen point <paramref name="pos"/> (z the depth).</summary>
    public static ZEBFrame_Sway MoveTo(Transform target, Vector3 pos, float duration, Camera camera) =>
        new(target, target.World.Tweens.Move(target, camera.ScreenToWorldPoint(pos), duration + MinimumSeconds));

    public static ZEBFrame_Sway MoveBy(Transform target, Vector3 pos, float duration, Camera camera)
    {
        var by = camera.ScreenToWorldPoint(pos) - camera.ScreenToWorldPoint(Vector3.Zero);
        return new(target, target.World.Tweens.Move(target, by, duration + MinimumSeconds).SetAdditive());
    }

    public static ZEBFrame_Sway LocalMoveTo(Transform target, Vector3 pos, float duration) =>
        new(target, target.World.Tweens.LocalMove(target, pos, duration + MinimumSeconds));

    public static ZEBFrame_Sway LocalMoveBy(Transform target, Vector3 pos, float duration) =>
        new(target, target.World.Tweens.LocalMove(target, pos, duration + MinimumSeconds).SetAdditive());

    /// <summary>World rotation to <paramref name="angle"/>; turns beyond 360 degrees are made, not reduced.</summary>
    public static ZEBFrame_Sway RotateTo(Transform target, Vector3 angle, float duration) =>
        new(target, target.World.Tweens.Rotate(target, angle, duration + MinimumSeconds));

    public static ZEBFrame_Sway RotateBy(Transform target, Vector3 angle, float duration) =>
        new(target, target.World.Tweens.Rotate(target, angle, duration + MinimumSeconds).SetAdditive());

    /// <summary>Local rotation to <paramref name="angle"/> the shortest way.</summary>
    public static ZEBFrame_Sway LocalRotateTo(Transform target, Vector3 angle, float duration) =>
        new(target, target.World.Tweens.LocalRotate(target, angle, duration + MinimumSeconds));

    public static ZEBFrame_Sway ScaleTo(Transform target, Vector3 scale, float duration) =>
        new(target, target.World.Tweens.Scale(target, scale, duration + MinimumSeconds));

    public static ZEBFrame_Sway ScaleBy(Transform target, Vector3 scale, float duration) =>
        new(target, target.World.Tweens.Scale(target, scale, duration + MinimumSeconds).SetAdditive());

    /// <summary>The alpha of the object's UI graphic to <paramref name="opacity"/>/255; a timer when it has none.</summary>
    public static ZEBFrame_Sway FadeTo(Transform target, int opacity, float duration)
    {
        var graphic = target.SceneObject.GetComponent<Graphic>();
        return graphic is null
            ? NoneTo(target, duration)
            : new(target, target.World.Tweens.Fade(graphic, opacity / 255f, duration + MinimumSeconds));
    }

    /// <summary><see cref="FadeTo"/>, and when it starts every active graphic below cross-fades its alpha too.</summary>
    public static ZEBFrame_Sway FadeToAll(Transform target, int opacity, float duration)
    {
        var sway = FadeTo(target, opacity, duration);
        sway.HookStart(_ => ForEachActiveGraphic(target, g => g.CrossFadeAlpha(opacity / 255f, duration, false)));
        return sway;
    }

    /// <summary>The colour of the object's UI graphic to <paramref name="color"/>/255; a timer when it has none.</summary>
    public static ZEBFrame_Sway ColorTo(Transform target, Color color, float duration)
    {
        var graphic = target.SceneObject.GetComponent<Graphic>();
        return graphic is null
            ? NoneTo(target, duration)
            : new(target, target.World.Tweens.Colour(graphic, Scaled(color), duration + MinimumSeconds));
    }

    /// <summary><see cref="ColorTo"/>, and when it starts every active graphic below cross-fades its colour, alpha included.</summary>
    public static ZEBFrame_Sway ColorToAll(Transform target, Color color, float duration)
    {
        var sway = ColorTo(target, color, duration);
        sway.HookStart(_ => ForEachActiveGraphic(target, g => g.CrossFadeColor(Scaled(color), duration, false, true)));
        return sway;
    }

    /// <summary>
    /// The material colour "_TintColor" of the particle emitter on the object to <paramref name="color"/>/255; a
    /// timer when it has no emitter or the emitter no material.
    /// </summary>
    public static ZEBFrame_Sway FadeParticleColor(Transform target, Color color, float duration)
    {
        var material = target.SceneObject.GetComponent<ParticleEmitter>()?.Material;
        return material is null
            ? NoneTo(target, duration)
            : new(target, target.World.Tweens.MaterialColour(material, ParticleEmitter.TintColorName, Scaled(color), duration + MinimumSeconds));
    }

    public static ZEBFrame_Sway ShakePosition(Transform target, float duration, float strength, int vibrato, float randomness, bool snapping) =>
        new(target, target.World.Tweens.ShakePosition(target, duration, new Vector3(strength), vibrato, randomness, snapping));

    public static ZEBFrame_Sway ShakePosition(Transform target, float duration, Vector3 strength, int vibrato, float randomness, bool snapping) =>
        new(target, target.World.Tweens.ShakePosition(target, duration, strength, vibrato, randomness, snapping));

    public static ZEBFrame_Sway ShakeScale(Transform target, float duration, float strength, int vibrato, float randomness) =>
        new(target, target.World.Tweens.ShakeScale(target, duration, new Vector3(strength), vibrato, randomness));

    public static ZEBFrame_Sway ShakeRotation(Transform target, float duration, float strength, int vibrato, float randomness) =>
        new(target, target.World.Tweens.ShakeRotation(target, duration, new Vector3(strength), vibrato, randomness));

    private static Color Scaled(Color color) => new(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);

    private static void ForEachActiveGraphic(Transform target, Action<Graphic> act)
    {
        var graphics = new List<Graphic>();
        target.SceneObject.GetComponentsInChildren(graphics);
        foreach (var graphic in graphics)
            if (graphic.IsActiveAndEnabled) act(graphic);
    }

    private void HookStart(Action<Tween> hook)
    {
        _startHook = hook;
        current.OnStart = hook;
    }

    private static void Warn(string operation, string wrapper) =>
        FrameworkLog.Warning("Sway." + operation + " ignored: this Sway wraps " + wrapper);
}
