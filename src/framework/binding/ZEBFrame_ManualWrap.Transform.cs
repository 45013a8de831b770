/*
 * Adds hand-written members to the Lua form of Transform. Functions and text pick the transform
 * they act on by argument count, through Target or ShowTarget, while the other properties always
 * use the receiver itself. The value comes from the top of the stack (-1), so it is found whether
 * or not a path precedes it. A missing child, control, behaviour or UI rectangle throws, which
 * TryCatch turns into a logged message and no result.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Lua;

// The transform's shortcuts. A member with more than two arguments whose second one is a non-empty
// path acts on the descendant at that path; Hide and Show take the path as their only argument.
public static partial class ZEBFrame_ManualWrap
{
    /// <summary>
    /// Uses 26 of the 100 pool entries, since a property with both accessors takes two.
    /// </summary>
    private static void RegisterTransform()
    {
        BeginClass(typeof(Transform), typeof(Component));
        RegFunction("SetActive", _ => ObjectOf(Target()).SetActive(Vbool(-1)));
        RegFunction("AddComponent", _ => Out(AddComponent(ObjectOf(Target()), ClassType(-1))));
        // Unlike a path given as the second argument, a name that Find does not match is no
        // failure here: Lua receives the null result.
        RegFunction("FindChild", _ => Out(Target().Find(Vstring(-1))));
        RegFunction("SubGet", _ => Out(SubGet(ObjectOf(Target()), Vstring(-1))));
        RegFunction("Hide", _ => ObjectOf(ShowTarget()).SetActive(false));
        RegFunction("Show", _ => ObjectOf(ShowTarget()).SetActive(true));
        RegFunction("SetText", _ => SetText(Target(), Vstring(-1)));
        RegVar("text", _ => Out(GetText(Target())), _ => SetText(Target(), Vstring(-1)));
        RegVar("interactable", _ => Out(Control().Interactable), _ => Control().Interactable = Vbool(-1));
        RegVar("enabled", _ => Out(FirstBehaviour().Enabled), _ => FirstBehaviour().Enabled = Vbool(-1));
        RegVar("x", _ => Out(Self<Transform>().LocalPosition.X), _ => SetPosition(0, Vfloat(-1)));
        RegVar("y", _ => Out(Self<Transform>().LocalPosition.Y), _ => SetPosition(1, Vfloat(-1)));
        RegVar("z", _ => Out(Self<Transform>().LocalPosition.Z), _ => SetPosition(2, Vfloat(-1)));
        // SizeDelta is replaced whole, so the other side is carried over: width 200 on a 100 by 50
        // rectangle gives 200 by 50.
        RegVar("width", _ => Out(Rect().SizeDelta.X), _ => Rect().SizeDelta = Rect().SizeDelta with { X = Vfloat(-1) });
        RegVar("height", _ => Out(Rect().SizeDelta.Y), _ => Rect().SizeDelta = Rect().SizeDelta with { Y = Vfloat(-1) });
        RegVar("size", _ => Out(Rect().SizeDelta), _ => Rect().SizeDelta = Vector2Arg(-1));
        RegVar("rect", _ => Out(Rect().Rect), null);
        EndClass();
    }

    /// <summary>
    /// The count includes the receiver: t:SetActive(true) has 2 arguments and acts on t, while
    /// t:SetActive("a/b", true) has 3 and acts on the child at a/b.
    /// </summary>
    private static Transform Target()
    {
        var self = Self<Transform>();
        return ArgsCount() > 2 ? Descendant(self, 2) : self;
    }

    /// <summary>
    /// With no value argument the limit is one lower: t:Hide() has 1 argument, t:Hide("a/b") has 2.
    /// </summary>
    private static Transform ShowTarget()
    {
        var self = Self<Transform>();
        return ArgsCount() > 1 ? Descendant(self, 2) : self;
    }

    private static Transform Descendant(Transform self, int pos)
    {
        // Anything but a string or number, nil included, means no path and leaves the receiver as
        // the target.
        if (!IsText(pos)) return self;
        var path = Vobject(pos)?.ToString() ?? "";
        if (path.Length == 0) return self;
        return self.Find(path) ?? throw new InvalidOperationException($"{self.Name} has no child at '{path}'");
    }

    /// <summary>
    /// A component of that type already on the object is returned instead, so repeated calls do not
    /// stack up copies.
    /// </summary>
    private static Component AddComponent(SceneObject target, Type type) =>
        target.GetComponent(type) ?? target.AddComponent(type);

    private static Component? SubGet(SceneObject target, string typeName)
    {
        foreach (var component in target.Components)
        {
            // Compares the exact runtime class name without its namespace, so a base class name
            // does not match: "Selectable" will not find a Button.
            if (component.GetType().Name == typeName) return component;
        }
        return null;
    }

    // The text rule: the object's UI text, else its input field; neither reads as "" and ignores a write.
    private static string GetText(Transform target) =>
        target.GetComponent<Text>()?.Content ?? target.GetComponent<InputField>()?.Content ?? "";

    private static void SetText(Transform target, string text)
    {
        if (target.GetComponent<Text>() is { } label) label.Content = text;
        else if (target.GetComponent<InputField>() is { } field) field.Content = text;
    }

    private static Selectable Control() =>
        Self<Transform>().GetComponent<Selectable>() ?? throw new InvalidOperationException("the object has no UI control");

    /// <summary>
    /// Only the first behaviour in component order is read or switched by enabled; others on the
    /// object keep their state.
    /// </summary>
    private static Behaviour FirstBehaviour()
    {
        foreach (var component in ObjectOf(Self<Transform>()).Components)
        {
            if (component is Behaviour behaviour) return behaviour;
        }
        throw new InvalidOperationException("the object has no behaviour");
    }

    /// <summary>
    /// Axis 0 is x, 1 is y and 2 is z. The position is copied, changed and assigned back, as
    /// changing the copy alone would not move the transform: axis 1 with 5 turns (1, 2, 3) into (1,
    /// 5, 3).
    /// </summary>
    private static void SetPosition(int axis, float value)
    {
        var transform = Self<Transform>();
        var position = transform.LocalPosition;
        position[axis] = value;
        transform.LocalPosition = position;
    }

    /// <summary>
    /// A cast of the receiver, not a component lookup, because UiRect is itself a kind of
    /// transform.
    /// </summary>
    private static UiRect Rect() =>
        Self<Transform>() as UiRect ?? throw new InvalidOperationException("the transform is not a UI rectangle");

    private static Vector2 Vector2Arg(int pos) => LuaValueType<Vector2>.Read(TryCatch.L, pos, Member);

    /// <summary>
    /// Accepts a Lua class only if it is Component or derives from it, so AddComponent is not
    /// handed an unrelated type.
    /// </summary>
    private static Type ClassType(int pos) =>
        LuaState.Of(TryCatch.L).TryGetClassType(TryCatch.L, pos, out var type) && typeof(Component).IsAssignableFrom(type)
            ? type
            : throw new InvalidOperationException("expected a component class");
}
