using Corvane.Engine;
using Corvane.Lua;
using static Corvane.Lua.LuaNative;

/// <summary>
/// Hand-written Lua members on the engine's transform, button and component classes, installed after the
/// generated registration. Each member is a <see cref="ManualFunction"/> served by a
/// <see cref="TryCatch"/> pool entry; its body reads the call's arguments through the helpers here.
/// </summary>
public static unsafe partial class ZEBFrame_ManualWrap
{
    /// <summary>The Lua state being prepared.</summary>
    [ThreadStatic] public static LuaState? lua;

    private static readonly Lock s_registering = new();

    /// <summary>Installs every hand-written member into the state's engine classes.</summary>
    public static void Register(LuaState luaState)
    {
        lock (s_registering)
        {
            lua = luaState;
            try
            {
                luaState.BeginModule("Corvane");
                luaState.BeginModule("Engine");
                RegisterTransform();
                RegisterButton();
                RegisterComponent();
                luaState.EndModule();
                luaState.EndModule();
            }
            finally
            {
                // Only a registration uses it; a state kept here would outlive its hall.
                lua = null;
            }
        }
    }

    public static void BeginClass(Type t, Type? baseType, string? name = null)
    {
        TryCatch.classType = t;
        Preparing.BeginClass(t, baseType, name);
    }

    public static void EndClass() => Preparing.EndClass();

    public static void RegFunction(string name, ManualFunction func, bool isStatic = false)
    {
        var entry = Entry(name, func, isStatic).luaCsFunc;
        if (entry != null) Preparing.RegFunction(name, entry);
    }

    /// <summary>A property; a missing accessor makes it read-only or write-only.</summary>
    public static void RegVar(string name, ManualFunction? getFunc, ManualFunction? setFunc, bool isStatic = false)
    {
        var getter = getFunc is null ? null : Entry(name, getFunc, isStatic).luaCsFunc;
        var setter = setFunc is null ? null : Entry(name, setFunc, isStatic).luaCsFunc;
        if (getter != null || setter != null) Preparing.RegVar(name, getter, setter, isStatic);
    }

    // A member registered again (for a later Lua state of the same process) keeps its pool entry, so
    // states created one after another do not run the pool dry.
    private static TryCatch Entry(string name, ManualFunction func, bool isStatic)
    {
        foreach (var known in TryCatch.list)
        {
            if (known.type == TryCatch.classType && known.name == name && known.manualFunc.Method == func.Method) return known;
        }
        return new TryCatch(name, func, isStatic);
    }

    private static LuaState Preparing => lua ?? throw new InvalidOperationException("Register prepares a state");

    /// <summary>Number of arguments, the receiver included.</summary>
    public static int ArgsCount() => lua_gettop(TryCatch.L);

    public static object? Vobject(int pos) => LuaArgs.Any(TryCatch.L, pos);

    public static string Vstring(int pos) =>
        LuaArgs.String(TryCatch.L, pos, Member) ?? throw LuaArgs.TypeError(TryCatch.L, pos, Member, "string");

    public static bool Vbool(int pos) => LuaArgs.Boolean(TryCatch.L, pos, Member);

    public static int Vint(int pos) => LuaArgs.Int(TryCatch.L, pos, Member);

    public static float Vfloat(int pos) => LuaArgs.Float(TryCatch.L, pos, Member);

    public static LuaFunction? Vfunction(int pos) => LuaArgs.Function(TryCatch.L, pos, Member);

    /// <summary>The receiver as a T; a failure of the call when it is not one.</summary>
    public static T Self<T>() where T : class => LuaArgs.Self<T>(TryCatch.L, Member);

    /// <summary>Pushes obj as the call's single result.</summary>
    public static void Out(object? obj)
    {
        LuaState.Push(TryCatch.L, obj);
        TryCatch.ret = 1;
    }

    /// <summary>Whether the argument at pos is a Lua string or number, which a path may be given as.</summary>
    private static bool IsText(int pos) => lua_type(TryCatch.L, pos) is LUA_TSTRING or LUA_TNUMBER;

    private static string Member => TryCatch.Current is { } call ? call.type.Name + "." + call.name : "";

    private static SceneObject ObjectOf(Component component) => component.SceneObject;
}
