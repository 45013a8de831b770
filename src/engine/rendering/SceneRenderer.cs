using System.Numerics;
using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>
/// Draws a world's render registry through a render device: for each camera, by depth, its background and the sprite
/// renderers of the layers it shows, by sorting order; then each screen-space canvas, by sort order,
/// its graphics in hierarchy order. Every quad goes into one draw list that the device receives in
/// runs of one texture, so what is drawn over what never changes.
/// </summary>
/// <remarks>
/// Textures are uploaded on first use into a <see cref="TextureAtlas"/> (small ones share pages, so
/// consecutive sprites of different images still batch) and re-uploaded when their pixels change.
/// Textures and fonts that were released are dropped at the next sweep. A frame that draws what the last
/// one drew allocates nothing.
/// A frame is first built whole (its quads and device calls), then compared with the last frame drawn: when the
/// calls and quads are the same bit for bit, no texture was made, written or freed while it was built, the screen
/// size is the same and no screen effect runs, the device is left alone (the screen still shows that frame) and
/// <see cref="RenderStats.Drawn"/> is false. Anything else draws the whole frame, as every frame did before.
/// </remarks>
public sealed partial class SceneRenderer : IDisposable
{
    private const int SweepEveryFrames = 120;
    private static readonly Color32 s_noCameraColour = Color32.Black;

    private readonly IRenderDevice _device;
    private readonly TextureWriteCounter _textures;
    private readonly TextureAtlas _atlas;
    private readonly GlyphAtlas _glyphs;
    private readonly TextGenerator _generator;
    private readonly Dictionary<Texture, (AtlasSlot Slot, int Version)> _slots = [];
    private readonly Dictionary<Font, FontFace> _faces = [];
    private readonly Dictionary<Font, (int Changes, Font[] Fonts, FallbackFace[] Faces)> _fallbacks = [];
    private readonly List<Texture> _dead = [];
    private readonly AtlasSlot _white;
    // This frame's quads and device calls, and those of the last frame drawn; swapped after each drawn frame.
    private DrawList _list = new();
    private DrawList _drawnList = new();
    private List<FrameStep> _steps = [];
    private List<FrameStep> _drawnSteps = [];
    private int _flushedQuads;
    private (int Width, int Height) _drawnSize;
    private bool _redraw = true;
    private int _batches;
    private long _frames;

    public SceneRenderer(IRenderDevice device, IGlyphRasterizer rasterizer)
    {
        _device = device;
        _textures = new TextureWriteCounter(device);
        _atlas = new TextureAtlas(_textures);
        _glyphs = new GlyphAtlas(_textures, rasterizer);
        _generator = new TextGenerator(_glyphs);
        _white = _atlas.Add(1, 1, [255, 255, 255, 255]);
    }

    /// <summary>The device frames are drawn with, for what reads a frame back.</summary>
    internal IRenderDevice Device => _device;

    public RenderStats LastStats { get; private set; }

    /// <summary>
    /// Whether a frame equal to the last one drawn (the same device calls and quads, no texture written, the same
    /// screen size) is left undrawn. The default is true.
    /// </summary>
    internal bool SkipsUnchangedFrames { get; set; } = true;

    /// <summary>Makes the next frame draw in full (a screen read-back, a window shown again).</summary>
    internal void Redraw() => _redraw = true;

    /// <summary>Draws one frame of a screen <paramref name="screenWidth"/> by <paramref name="screenHeight"/> pixels.</summary>
    internal void Render(RenderRegistry registry, int screenWidth, int screenHeight, float timeSeconds = 0)
    {
        Rendering = true;
        try
        {
            Build(registry, screenWidth, screenHeight, timeSeconds);
        }
        finally
        {
            Rendering = false;
        }
    }

    /// <summary>True while a frame is being built; a frame held mid-build is not drawn again.</summary>
    internal bool Rendering { get; private set; }

    private void Build(RenderRegistry registry, int screenWidth, int screenHeight, float timeSeconds)
    {
        _list.Clear();
        _steps.Clear();
        _flushedQuads = 0;
        var writes = _textures.Writes;
        var effects = false;
        if (registry.Cameras.Count == 0)
            _steps.Add(new FrameStep(FrameStepKind.Clear, s_noCameraColour));

        foreach (var camera in registry.Cameras)
        {
            var material = camera.ScreenEffect is { IsAlive: true, Shader.FragmentSource.Length: > 0 } m ? m : null;
            material?.SetFloat("_Time", timeSeconds);
            if (material is not null)
            {
                effects = true;
                _steps.Add(new FrameStep(FrameStepKind.BeginEffect, Effect: material));
            }
            if (camera.ClearsScreen)
                _steps.Add(new FrameStep(FrameStepKind.Clear, Color32.From(camera.BackgroundColor)));
            var view = new CameraView(camera.Transform.WorldToLocalMatrix, camera.PixelsPerUnit,
                new Vector2(screenWidth / 2f, screenHeight / 2f));
            foreach (var sprite in registry.Sprites)
            {
                if (camera.ShowsLayer(sprite.SceneObject.Layer))
                    AddWorldSprite(view, sprite);
            }
            foreach (var skeleton in registry.Skeletons)
            {
                if (camera.ShowsLayer(skeleton.SceneObject.Layer))
                    AddWorldSkeleton(view, skeleton);
            }
            foreach (var emitter in registry.Particles)
            {
                // an emitter on a canvas object draws with its canvas instead
                if (emitter.Transform is not UiRect && camera.ShowsLayer(emitter.SceneObject.Layer))
                    AddParticles(view, emitter);
            }
            Flush();
            if (material is not null)
                _steps.Add(new FrameStep(FrameStepKind.EndEffect, Effect: material));
        }

        _screenHeight = screenHeight;
        foreach (var canvas in registry.Canvases)
        {
            canvas.FitToScreen();
            _clipped = false;
            AddGraphics(canvas.Transform);
            Flush();
        }

        // A screen effect animates with time, so a frame with one always draws.
        var drawn = !SkipsUnchangedFrames || _redraw || effects || _textures.Writes != writes
            || _drawnSize != (screenWidth, screenHeight) || !SameAsDrawn();
        if (drawn)
            Submit(screenWidth, screenHeight);
        _glyphs.EndFrame();
        LastStats = new RenderStats(_list.Count, _batches, registry.Cameras.Count, registry.Canvases.Count, drawn);
        if (drawn)
        {
            (_list, _drawnList) = (_drawnList, _list);
            (_steps, _drawnSteps) = (_drawnSteps, _steps);
        }
        if (++_frames % SweepEveryFrames == 0)
            SweepReleasedAssets();
    }

    /// <summary>
    /// Draws the last frame drawn again with the graphics under <paramref name="overlay"/> on top of it, for a frame
    /// shown while the scene cannot be stepped; the next frame draws in full, without the overlay.
    /// </summary>
    internal void RenderLastWith(Canvas overlay, int screenWidth, int screenHeight)
    {
        _list.Clear();
        foreach (ref readonly var quad in _drawnList.Quads)
            _list.Add(quad);
        _steps.Clear();
        _steps.AddRange(_drawnSteps);
        _flushedQuads = _list.Count;
        _screenHeight = screenHeight;
        overlay.FitToScreen();
        _clipped = false;
        AddGraphics(overlay.Transform);
        Flush();
        Submit(screenWidth, screenHeight);
        _glyphs.EndFrame();
        _redraw = true;
    }

    private bool SameAsDrawn() =>
        CollectionsMarshal.AsSpan(_steps).SequenceEqual(CollectionsMarshal.AsSpan(_drawnSteps))
        && MemoryMarshal.AsBytes(_list.Quads).SequenceEqual(MemoryMarshal.AsBytes(_drawnList.Quads));

    private void Submit(int screenWidth, int screenHeight)
    {
        _batches = 0;
        var effectOn = false;
        foreach (var step in _steps)
        {
            switch (step.Kind)
            {
                case FrameStepKind.Clear:
                    _device.Clear(step.Colour);
                    break;
                case FrameStepKind.Quads:
                    _list.Submit(_device, step.Start, step.Count);
                    _batches += _list.LastBatchCount;
                    break;
                case FrameStepKind.BeginEffect:
                    effectOn = _device.BeginScreenEffect();
                    break;
                case FrameStepKind.EndEffect when effectOn:
                    _device.EndScreenEffect(step.Effect!);
                    effectOn = false;
                    break;
            }
        }
        _drawnSize = (screenWidth, screenHeight);
        _redraw = false;
    }

    private void AddWorldSprite(in CameraView view, SpriteRenderer renderer)
    {
        // A released sprite or texture shows nothing, as no sprite does.
        if (renderer.Sprite is not { IsAlive: true } sprite || !sprite.Texture.IsAlive)
            return;
        var size = sprite.Rect.Size / sprite.PixelsPerUnit;
        var min = -sprite.Pivot * size;
        var max = min + size;
        var toView = renderer.Transform.LocalToWorldMatrix * view.WorldToView;
        var quad = new SpriteQuad
        {
            TopLeft = view.Project(new Vector2(min.X, max.Y), toView),
            TopRight = view.Project(max, toView),
            BottomRight = view.Project(new Vector2(max.X, min.Y), toView),
            BottomLeft = view.Project(min, toView),
            Tint = Color32.From(renderer.Color),
        };
        MapSprite(sprite, ref quad, renderer.FlipX, renderer.FlipY);
        _list.Add(quad);
    }

    /// <summary>One square per particle, facing the camera, all with the emitter's picture.</summary>
    private void AddParticles(in CameraView view, ParticleEmitter emitter)
    {
        var particles = emitter.LiveParticles;
        if (particles.Length == 0)
            return;
        var template = new SpriteQuad();
        MapSprite(emitter.Sprite, ref template, flipX: false, flipY: false);
        var half = emitter.StartSize * emitter.ScaleFactor * view.PixelsPerUnit / 2;
        var local = emitter.Space == ParticleSpace.Local;
        var toView = local ? emitter.Transform.LocalToWorldMatrix * view.WorldToView : view.WorldToView;
        var materialTint = emitter.MaterialTint;
        foreach (ref readonly var p in particles)
        {
            var view3 = Vector3.Transform(p.Position, toView);
            var centre = new Vector2(view.ScreenCentre.X + view3.X * view.PixelsPerUnit, view.ScreenCentre.Y - view3.Y * view.PixelsPerUnit);
            var quad = template;
            quad.TopLeft = centre + new Vector2(-half, -half);
            quad.TopRight = centre + new Vector2(half, -half);
            quad.BottomRight = centre + new Vector2(half, half);
            quad.BottomLeft = centre + new Vector2(-half, half);
            quad.Tint = Color32.From(emitter.ColourAt(p.AgeSeconds, materialTint));
            _list.Add(quad);
        }
    }

    private void MapSprite(Sprite? sprite, ref SpriteQuad quad, bool flipX, bool flipY)
    {
        SpriteRegion(sprite, out var slot, out var u0, out var v0, out var u1, out var v1);
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        quad.Texture = slot.Texture;
        quad.U0 = slot.U0 + u0 * (slot.U1 - slot.U0);
        quad.U1 = slot.U0 + u1 * (slot.U1 - slot.U0);
        quad.V0 = slot.V0 + v0 * (slot.V1 - slot.V0);
        quad.V1 = slot.V0 + v1 * (slot.V1 - slot.V0);
    }

    private AtlasSlot SlotOf(Texture texture)
    {
        if (_slots.TryGetValue(texture, out var entry))
        {
            if (entry.Version == texture.Version)
                return entry.Slot;
            if (entry.Slot.Width == texture.Width && entry.Slot.Height == texture.Height)
            {
                _atlas.Update(entry.Slot, texture.Pixels);
                _slots[texture] = (entry.Slot, texture.Version);
                return entry.Slot;
            }
            _atlas.Remove(entry.Slot);
        }
        var slot = _atlas.Add(texture.Width, texture.Height, texture.Pixels);
        _slots[texture] = (slot, texture.Version);
        return slot;
    }

    // Closes a view's quads into one step of the frame.
    private void Flush()
    {
        if (_list.Count == _flushedQuads)
            return;
        _steps.Add(new FrameStep(FrameStepKind.Quads, Start: _flushedQuads, Count: _list.Count - _flushedQuads));
        _flushedQuads = _list.Count;
    }

    private void SweepReleasedAssets()
    {
        foreach (var (texture, entry) in _slots)
        {
            if (!texture.IsAlive)
            {
                _atlas.Remove(entry.Slot);
                _dead.Add(texture);
            }
        }
        foreach (var texture in _dead)
            _slots.Remove(texture);
        _dead.Clear();
        foreach (var font in _faces.Keys)
        {
            if (!font.IsAlive)
                _faces.Remove(font);
        }
        foreach (var font in _fallbacks.Keys)
        {
            if (!font.IsAlive)
                _fallbacks.Remove(font);
        }
    }

    /// <summary>Frees every device texture the renderer made.</summary>
    public void Dispose()
    {
        foreach (var (_, entry) in _slots)
            _atlas.Remove(entry.Slot);
        _slots.Clear();
        _atlas.Remove(_white);
        _glyphs.DestroyPages();
    }
}
