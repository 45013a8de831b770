/// <summary>The body of a hand-written Lua member: it reads its arguments through <see cref="ZEBFrame_ManualWrap"/>.</summary>
public delegate void ManualFunction(TryCatchInfo info);
