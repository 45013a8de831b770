namespace Corvane.Lua.Modules.Pb;

/// <summary>
/// A pb call that fails; the entry point turns it into a Lua error. With an argument number the text becomes
/// "bad argument #N to 'NAME' (message)" as the caller named the function; without one it is the bare message.
/// </summary>
internal sealed class PbException(string message, int argument = 0) : Exception(message)
{
    public int Argument { get; } = argument;
}
