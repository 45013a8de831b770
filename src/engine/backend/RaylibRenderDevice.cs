// PLATFORM: desktop (Linux, Windows, macOS) with OpenGL 3.3, or Mesa llvmpipe under Xvfb.
// LIMITATIONS: needs the window open (textures live in its GL context); nearest-texel sampling.
// CONFIGURATION: none; the screen size is the window's.
// DEPENDENCIES: Raylib-cs (rlgl: texture upload, the quad batch, screen read-back; render textures
//   and shaders for screen effects).
using System.Numerics;
using Raylib_cs;

namespace Corvane.Engine;

/// <summary>
/// Draws quad runs through raylib's batch: one texture bind per run, one batch per texture change.
/// The first draw or read of a frame opens raylib's drawing; <see cref="EndFrame"/> shows it.
/// </summary>
public sealed class RaylibRenderDevice : IRenderDevice
{
    private const int Quads = 0x0007;
    private bool _frameOpen;
    private RenderTexture2D _effectTarget;
    private readonly Dictionary<string, Raylib_cs.Shader> _programs = new(StringComparer.Ordinal);

    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();

    public unsafe int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var pixels = rgba.IsEmpty ? new byte[width * height * 4] : rgba;
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        fixed (byte* data = pixels)
        {
            var id = Rlgl.LoadTexture(data, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0)
                throw new InvalidOperationException("the graphics device refused a texture; is the window open?");
            return (int)id;
        }
    }

    public unsafe void UpdateTexture(int texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        fixed (byte* data = rgba)
            Rlgl.UpdateTexture((uint)texture, x, y, width, height, PixelFormat.UncompressedR8G8B8A8, data);
    }

    public void DestroyTexture(int texture)
    {
        // Queued quads are drawn only when the batch is flushed; any of this texture must land first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadTexture((uint)texture);
    }

    public void Clear(Color32 colour)
    {
        // The clear is immediate, the batch is not: quads queued before must land before it.
        OpenFrame();
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(new Raylib_cs.Color(colour.R, colour.G, colour.B, colour.A));
    }

    public void DrawQuads(int texture, ReadOnlySpan<SpriteQuad> quads)
    {
        OpenFrame();
        Rlgl.SetTexture((uint)texture);
        Rlgl.Begin(Quads);
        foreach (ref readonly var quad in quads)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(quad.Tint.R, quad.Tint.G, quad.Tint.B, quad.Tint.A);
            // raylib's quads wind counter-clockwise from the top-left corner.
            Rlgl.TexCoord2f(quad.U0, quad.V0);
            Rlgl.Vertex2f(quad.TopLeft.X, quad.TopLeft.Y);
            Rlgl.TexCoord2f(quad.U0, quad.V1);
            Rlgl.Vertex2f(quad.BottomLeft.X, quad.BottomLeft.Y);
            Rlgl.TexCoord2f(quad.U1, quad.V1);
            Rlgl.Vertex2f(quad.BottomRight.X, quad.BottomRight.Y);
            Rlgl.TexCoord2f(quad.U1, quad.V0);
            Rlgl.Vertex2f(quad.TopRight.X, quad.TopRight.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public unsafe void ReadScreen(Span<byte> rgba)
    {
        var width = ScreenWidth;
        var height = ScreenHeight;
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        OpenFrame();
        // Under Xvfb the last batch (often the text) is missing unless it is drawn first.
        Rlgl.DrawRenderBatchActive();
        var pixels = Rlgl.ReadScreenPixels(width, height);
        try
        {
            new ReadOnlySpan<byte>(pixels, rgba.Length).CopyTo(rgba);
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    public bool BeginScreenEffect()
    {
        OpenFrame();
        var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (_effectTarget.Id == 0 || _effectTarget.Texture.Width != width || _effectTarget.Texture.Height != height)
        {
            if (_effectTarget.Id != 0) Raylib.UnloadRenderTexture(_effectTarget);
            _effectTarget = Raylib.LoadRenderTexture(width, height);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_effectTarget);
        return true;
    }

    public void EndScreenEffect(Material material)
    {
        Raylib.EndTextureMode();
        var program = ProgramOf(material.Shader.FragmentSource);
        Raylib.BeginShaderMode(program);
        foreach (var (name, value) in material.Floats)
        {
            var location = Raylib.GetShaderLocation(program, name);
            if (location >= 0) Raylib.SetShaderValue(program, location, value, ShaderUniformDataType.Float);
        }
        // Render textures are stored bottom row first: read them upside down.
        var texture = _effectTarget.Texture;
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>Compiles a fragment source once; raylib falls back to its default program when it does not compile.</summary>
    private Raylib_cs.Shader ProgramOf(string fragmentSource)
    {
        if (!_programs.TryGetValue(fragmentSource, out var program))
        {
            program = Raylib.LoadShaderFromMemory(null, fragmentSource);
            _programs[fragmentSource] = program;
        }
        return program;
    }

    /// <summary>Whether something was drawn or read since the last <see cref="EndFrame"/>.</summary>
    internal bool FrameOpen => _frameOpen;

    /// <summary>Shows the frame (opening it first when nothing was drawn); raylib polls input events here.</summary>
    internal void EndFrame()
    {
        OpenFrame();
        Raylib.EndDrawing();
        _frameOpen = false;
    }

    /// <summary>Closes a frame left open, before the window closes.</summary>
    internal void AbandonFrame()
    {
        if (_frameOpen)
            EndFrame();
    }

    private void OpenFrame()
    {
        if (_frameOpen)
            return;
        Raylib.BeginDrawing();
        _frameOpen = true;
    }
}
