namespace Corvane.Lua.Modules.Pb;

/// <summary>A value that cannot be encoded, or a hook that failed; the entry point turns it into a Lua error.</summary>
internal sealed class PbException(string message) : Exception(message);
