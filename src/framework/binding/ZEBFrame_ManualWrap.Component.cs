using Corvane.Engine;
using Corvane.Lua;

// The component's shortcuts on its own scene object, and the UI graphic's colour. The pointer
// handlers (onClick ... onMove) and material join when the pointer relays and graphic materials exist.
public static partial class ZEBFrame_ManualWrap
{
    private static void RegisterComponent()
    {
        BeginClass(typeof(Component), typeof(EngineObject));
        RegFunction("SetActive", _ => ObjectOf(Self<Component>()).SetActive(Vbool(-1)));
        RegFunction("Hide", _ => ObjectOf(Self<Component>()).SetActive(false));
        RegFunction("Show", _ => ObjectOf(Self<Component>()).SetActive(true));
        RegVar("activeSelf", _ => Out(ObjectOf(Self<Component>()).ActiveSelf), null);
        RegVar("color", _ => Out(Graphic().Color), _ => Graphic().Color = ColorArg(-1));
        EndClass();
    }

    private static Graphic Graphic() =>
        Self<Component>().GetComponent<Graphic>() ?? throw new InvalidOperationException("the object has no UI graphic");

    private static Color ColorArg(int pos) => LuaValueType<Color>.Read(TryCatch.L, pos, Member);
}
