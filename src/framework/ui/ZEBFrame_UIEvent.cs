using System.Globalization;
using Corvane.Engine;
using Corvane.Lua;

/// <summary>
/// One-line UI conveniences for Lua, each addressing a control by the transform of the object that
/// carries it. The listener wiring and the setters log their failures to the engine log and return.
/// </summary>
public static class ZEBFrame_UIEvent
{
    public static void BtnInteractable(Transform trans, bool b) =>
        (trans.SceneObject.GetComponent<Button>() ?? throw new InvalidOperationException(trans.SceneObject.Name + " carries no button")).Interactable = b;

    /// <summary>
    /// The direct child whose name, read as a decimal integer, is <paramref name="key"/>. A child whose
    /// name is not an integer, two children of one number, or a child without a UI rectangle is an error.
    /// </summary>
    public static UiRect? GetChildTrans(Transform trans, int key)
    {
        var children = new Dictionary<int, UiRect>();
        for (var i = 0; i < trans.ChildCount; i++)
        {
            var child = trans.GetChild(i);
            var number = int.Parse(child.SceneObject.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            children.Add(number, child as UiRect ?? throw new InvalidOperationException(child.SceneObject.Name + " has no UI rectangle"));
        }
        return children.GetValueOrDefault(key);
    }

    public static void AddToggleValueChange(Transform tf, LuaFunction func) =>
        Guarded("function AddToggleValueChange is error: ", () => tf.SceneObject.GetComponent<Toggle>()?.ValueChanged.AddListener(isOn => Call(func, isOn)));

    public static void AddScrollBarOnValueChange(Transform tf, LuaFunction func) =>
        Guarded("function AddScrollBarOnValueChange is error: ", () => tf.SceneObject.GetComponent<Scrollbar>()?.ValueChanged.AddListener(value => Call(func, value)));

    public static void AddSliderOnValueChange(Transform tf, LuaFunction func) =>
        Guarded("function AddSliderOnValueChange is error: ", () => tf.SceneObject.GetComponent<Slider>()?.ValueChanged.AddListener(value => Call(func, value)));

    public static void AddInputFieldOnValueChange(Transform tf, LuaFunction func) =>
        Guarded("function AddInputFieldOnValueChange is error: ", () => tf.SceneObject.GetComponent<InputField>()?.ValueChanged.AddListener(text => Call(func, text)));

    /// <summary>Spacing and child alignment (the nine-valued anchor code, upper left 0 to lower right 8).</summary>
    public static void SetVerticalLayoutGroupSpacing(Transform tf, float spacing, int childAligmentType) =>
        Guarded("function SetVerticalLayoutGroupSpacing is error: ", () =>
        {
            var group = Required<VerticalLayoutGroup>(tf);
            group.Spacing = spacing;
            group.ChildAlignment = (TextAlignment)childAligmentType;
        });

    public static void SetHorizontalLayoutGroupSpacing(Transform tf, float spacing, int padleft) =>
        Guarded("function SetHorizontalLayoutGroupSpacing is error: ", () =>
        {
            var group = Required<HorizontalLayoutGroup>(tf);
            group.Spacing = spacing;
            group.PaddingLeft = padleft;
        });

    public static void SetScrollRectVerticalNormalizedPosition(Transform tf, float position) =>
        Guarded("function SetScrollRectVerticalNormalizedPosition is error: ", () => Required<ScrollRect>(tf).VerticalNormalizedPosition = position);

    public static void SetScrollRectHorizontalNormalizedPosition(Transform tf, float position) =>
        Guarded("function SetScrollRectHhorizontalNormalizedPosition is error: ", () => Required<ScrollRect>(tf).HorizontalNormalizedPosition = position);

    private static T Required<T>(Transform tf) where T : Component =>
        tf.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException(tf.SceneObject.Name + " carries no " + typeof(T).Name);

    // A released Lua function is no longer called.
    private static void Call<T>(LuaFunction func, T value)
    {
        if (func.IsAlive) func.Call(value);
    }

    private static void Guarded(string failure, Action act)
    {
        try
        {
            act();
        }
        catch (Exception e)
        {
            World.Current.Application.Log(LogSeverity.Info, failure + e);
        }
    }
}
