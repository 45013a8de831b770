using System.Collections;

namespace Corvane;

/// <summary>A frame routine and what to run on the main thread once it has finished.</summary>
public struct CoroutineCommand
{
    public IEnumerator Enumerator;

    /// <summary>Run after <see cref="Enumerator"/> ended; may be null.</summary>
    public Action? OnComplete;
}
