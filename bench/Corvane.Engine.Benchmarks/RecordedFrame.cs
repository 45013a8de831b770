using Corvane.Engine;

namespace Corvane.Engine.Benchmarks;

/// <summary>
/// One frame's draws as a render device received them: the textures as they were when it was drawn and, in order,
/// each clear (a colour) or run of quads (a texture and its quads).
/// </summary>
internal sealed class RecordedFrame(string name, IReadOnlyDictionary<int, (int Width, int Height, byte[] Rgba)> textures,
    (Color32 Clear, int Texture, SpriteQuad[] Quads)[] draws)
{
    public string Name => name;
    public IReadOnlyDictionary<int, (int Width, int Height, byte[] Rgba)> Textures => textures;
    public IReadOnlyList<(Color32 Clear, int Texture, SpriteQuad[] Quads)> Draws => draws;

    public int QuadCount => draws.Sum(d => d.Quads.Length);

    public int TurnedQuadCount => draws.Sum(d => d.Quads.Count(q => q.TopLeft.Y != q.TopRight.Y || q.TopLeft.X != q.BottomLeft.X));

    /// <summary>Screen pixels under the quads' bounds, counted once per quad.</summary>
    public long CoveredPixels => draws.Sum(d => d.Quads.Sum(q =>
    {
        var width = Math.Max(Math.Max(q.TopLeft.X, q.TopRight.X), Math.Max(q.BottomLeft.X, q.BottomRight.X)) - Math.Min(Math.Min(q.TopLeft.X, q.TopRight.X), Math.Min(q.BottomLeft.X, q.BottomRight.X));
        var height = Math.Max(Math.Max(q.TopLeft.Y, q.TopRight.Y), Math.Max(q.BottomLeft.Y, q.BottomRight.Y)) - Math.Min(Math.Min(q.TopLeft.Y, q.TopRight.Y), Math.Min(q.BottomLeft.Y, q.BottomRight.Y));
        return (long)(width * height);
    }));

    /// <summary>Makes the frame's textures on <paramref name="device"/>; the handles it gave, by the recorded ones.</summary>
    public Dictionary<int, int> CreateTextures(IRenderDevice device) =>
        textures.ToDictionary(t => t.Key, t => device.CreateTexture(t.Value.Width, t.Value.Height, t.Value.Rgba));

    public void Draw(IRenderDevice device, Dictionary<int, int> handles)
    {
        for (var i = 0; i < draws.Length; i++)
        {
            var (clear, texture, quads) = draws[i];
            if (quads.Length == 0)
                device.Clear(clear);
            else
                device.DrawQuads(handles[texture], quads);
        }
    }
}
