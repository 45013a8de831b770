using Corvane.Lua;

/// <summary>
/// One registered hand-written function, getter or setter. Lua can call only entry points known in
/// advance, so members are served by a fixed pool of 100 of them (<c>func0</c> ... <c>func99</c>):
/// pool entry k runs <c>list[k]</c>. A failing body ends that call only: Lua gets no result and the
/// message, with the class and member name, is logged.
/// </summary>
public sealed unsafe partial class TryCatch : TryCatchInfo
{
    public const int PoolSize = 100;

    /// <summary>The pool, filled on first use.</summary>
    public static readonly List<nint> funcList = [];

    /// <summary>Registered members in order; pool entry k serves list[k].</summary>
    public static readonly List<TryCatch> list = [];

    // The call in progress. Per thread, so that states on two threads (test runs) cannot mix their calls.
    /// <summary>The Lua state of the call in progress.</summary>
    [ThreadStatic] public static nint L;

    /// <summary>Results pushed by the call in progress (0 or 1).</summary>
    [ThreadStatic] public static int ret;

    /// <summary>The class being registered.</summary>
    [ThreadStatic] public static Type? classType;

    /// <summary>The member whose call is in progress.</summary>
    [ThreadStatic] internal static TryCatch? Current;

    public readonly ManualFunction manualFunc;

    /// <summary>The pool entry Lua calls for this member; null when the pool was full.</summary>
    public readonly delegate* unmanaged<nint, int> luaCsFunc;

    /// <summary>This member's dispatcher, which its pool entry calls.</summary>
    public readonly Func<nint, int> _luaCsFunc;

    public TryCatch(string name, ManualFunction func, bool isStatic)
    {
        type = classType ?? throw new InvalidOperationException("BeginClass first");
        this.name = name;
        this.isStatic = isStatic;
        manualFunc = func;
        _luaCsFunc = Dispatch;
        list.Add(this);
        if (funcList.Count == 0) InitFuncList();
        if (list.Count - 1 < funcList.Count) luaCsFunc = (delegate* unmanaged<nint, int>)funcList[list.Count - 1];
        else Corvane.FrameworkLog.Error("TryCatch has no more LuaCSFunction, Please add more！");
    }

    private int Dispatch(nint state)
    {
        L = state;
        ret = 0;
        Current = this;
        try
        {
            manualFunc(this);
            return ret;
        }
        catch (Exception e)
        {
            // The argument error's text, then the member it came from; the call gives Lua nothing.
            var message = $"bad argument #1 to '{name}' ({e.Message})";
            Corvane.FrameworkLog.Info(message + "(" + type.Name + "." + name + ")");
            LuaNative.lua_settop(state, 0);
            return 0;
        }
    }

    private static int Run(int index, nint state) => list[index]._luaCsFunc(state);
}
