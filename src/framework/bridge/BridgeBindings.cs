using Corvane.Lua;

// The network bridge as scripts see it. The launcher's calls take Lua functions and call back into Lua.
[assembly: LuaBind(typeof(IO.ZEBFrame_LauncherArgs))]
[assembly: LuaBind(typeof(IO.ZEBFrame_Launcher), Ffi = false)]
// UiLoop inherits the engine component's GetComponent<T>(), which is generic and so has no Lua form.
#pragma warning disable CVLUA001
[assembly: LuaBind(typeof(IO.UiLoop), Ffi = false)]
#pragma warning restore CVLUA001
[assembly: LuaBind(typeof(IO.ZEBFrame_GladeLogger))]
[assembly: LuaBindDelegate(typeof(Action))]
