using Corvane.Lua;

// The framework classes Lua reaches, registered in this order when the Lua host builds its state.
[assembly: LuaBind(typeof(AppInfo))]
[assembly: LuaBind(typeof(Corvane.ZEBFrame_AppConst))]
[assembly: LuaBind(typeof(Corvane.Util), Ffi = false)]
[assembly: LuaBind(typeof(Corvane.ZEBFrame_ResourceManager), Ffi = false)]
[assembly: LuaBind(typeof(Corvane.ZEBFrame_GameManager), Ffi = false)]
