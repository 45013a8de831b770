using Corvane.Engine;

// Exists asks whether an object is alive, so it takes a destroyed object, which the generated
// members refuse before they run.
public static partial class ZEBFrame_ManualWrap
{
    private static void RegisterEngineObject()
    {
        BeginClass(typeof(EngineObject), null);
        RegFunction("Exists", _ => Out(EngineObject.Exists(EngineObjectArg(1))), isStatic: true);
        EndClass();
    }

    private static EngineObject? EngineObjectArg(int pos) => Vobject(pos) switch
    {
        null => null,
        EngineObject obj => obj,
        var other => throw new InvalidOperationException($"expected an engine object, got {other.GetType().Name}"),
    };
}
