/*
 * Adds hand-written members to the Lua form of Component, each served by a TryCatch pool entry. A
 * body finds its receiver with Self, works on that component's scene object or graphic, and reads
 * a new value from the top of the Lua stack (-1). The helpers look at the call in progress, so
 * they make sense only inside a body; an exception thrown in one ends that call and is logged by
 * TryCatch.
 */
using Corvane.Engine;
using Corvane.Lua;

// The component's shortcuts on its own scene object, the pointer handlers through the object's
// PointerEventListener, and the UI graphic's material and colour.
public static partial class ZEBFrame_ManualWrap
{
    /// <summary>
    /// Uses 16 of the 100 pool entries: three functions, one getter, eight handler setters, and a
    /// getter and a setter each for material and color.
    /// </summary>
    private static void RegisterComponent()
    {
        BeginClass(typeof(Component), typeof(EngineObject));
        RegFunction("SetActive", _ => ObjectOf(Self<Component>()).SetActive(Vbool(-1)));
        RegFunction("Hide", _ => ObjectOf(Self<Component>()).SetActive(false));
        RegFunction("Show", _ => ObjectOf(Self<Component>()).SetActive(true));
        RegVar("activeSelf", _ => Out(ObjectOf(Self<Component>()).ActiveSelf), null);
        RegVar("onClick", null, _ => Listener().onClick = Vfunction(-1));
        RegVar("onDown", null, _ => Listener().onDown = Vfunction(-1));
        RegVar("onUp", null, _ => Listener().onUp = Vfunction(-1));
        RegVar("onExit", null, _ => Listener().onExit = Vfunction(-1));
        RegVar("onBeginDrag", null, _ => Listener().onBeginDrag = Vfunction(-1));
        RegVar("onDrag", null, _ => Listener().onDrag = Vfunction(-1));
        RegVar("onEndDrag", null, _ => Listener().onEndDrag = Vfunction(-1));
        RegVar("onMove", null, _ => SetOnMove());
        RegVar("material", _ => Out(Graphic().Material), _ => Graphic().Material = MaterialArg(-1));
        RegVar("color", _ => Out(Graphic().Color), _ => Graphic().Color = ColorArg(-1));
        EndClass();
    }

    /// <summary>
    /// Adds the listener on first need and reuses it afterwards, so handlers set one after another
    /// land on the same component.
    /// </summary>
    private static PointerEventListener Listener()
    {
        var obj = ObjectOf(Self<Component>());
        return obj.GetComponent<PointerEventListener>() ?? obj.AddComponent<PointerEventListener>();
    }

    // true clears the move handler and keeps the relay; false removes the relay.
    private static void SetOnMove()
    {
        // Read untyped first, because a boolean is a command here; any other value goes to
        // Vfunction as the new handler.
        if (Vobject(-1) is not bool keep)
        {
            Listener().onMove = Vfunction(-1);
            return;
        }
        var relay = ObjectOf(Self<Component>()).GetComponent<OnMoveFunc>();
        if (keep) Listener().onMove = null;
        else if (relay is not null) EngineObject.DestroyNow(relay);
    }

    private static Graphic Graphic() =>
        Self<Component>().GetComponent<Graphic>() ?? throw new InvalidOperationException("the object has no UI graphic");

    /// <summary>
    /// Lua nil becomes null and is assigned as such; a value of another type fails the call before
    /// the graphic changes.
    /// </summary>
    private static Material? MaterialArg(int pos) => Vobject(pos) switch
    {
        null => null,
        Material material => material,
        var other => throw new InvalidOperationException($"expected a material, got {other.GetType().Name}"),
    };

    private static Color ColorArg(int pos) => LuaValueType<Color>.Read(TryCatch.L, pos, Member);
}
