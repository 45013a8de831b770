using Corvane.Lua;

[assembly: LuaBind(typeof(Bench.BenchTarget))]
