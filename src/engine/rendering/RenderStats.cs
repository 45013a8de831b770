namespace Corvane.Engine;

/// <summary>What one rendered frame drew: quads, texture runs (draw calls) and the views drawn.</summary>
public readonly record struct RenderStats(int Quads, int Batches, int Cameras, int Canvases);
