namespace Corvane.Lua.Modules.Pb;

/// <summary>Runs the body of a pb entry point and turns what it throws into the fault marker, never a Lua error.</summary>
internal static class PbCall
{
    public static int Run(nint L, string function, Func<nint, int> body)
    {
        try
        {
            return body(L);
        }
        catch (PbException e)
        {
            return LuaFault.Raise(L, e.Message);
        }
        catch (Exception e)
        {
            return LuaFault.Report(L, "pb." + function, e);
        }
    }
}
