using Corvane.Lua;

// The network bridge as scripts see it. The launcher's calls take Lua functions and call back into Lua.
[assembly: LuaBind(typeof(IO.ZEBFrame_LauncherArgs))]
[assembly: LuaBind(typeof(IO.ZEBFrame_Launcher), Ffi = false)]
[assembly: LuaBind(typeof(IO.UiLoop), Ffi = false)]
[assembly: LuaBind(typeof(IO.ZEBFrame_GladeLogger))]
[assembly: LuaBindDelegate(typeof(Action))]
