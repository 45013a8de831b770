namespace Corvane.Engine;

/// <summary>
/// What one rendered frame drew: quads, texture runs (draw calls) and the views drawn; <see cref="Drawn"/> is false
/// when the frame was the same as the last one drawn and the device was left alone (the screen still shows it).
/// </summary>
public readonly record struct RenderStats(int Quads, int Batches, int Cameras, int Canvases, bool Drawn);
