using Corvane.Engine;

namespace Corvane.Engine.Tests.Left;

/// <summary>One of two component types sharing a simple name, for name lookups in files.</summary>
public sealed class Marker : Component;
