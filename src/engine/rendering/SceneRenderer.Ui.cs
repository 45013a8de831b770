using System.Numerics;

namespace Corvane.Engine;

// The canvas half of the renderer: graphics in hierarchy order, in their rectangles' own space
// mapped to the screen, and cut to the rectangle of every ClipToRect above them.
public sealed partial class SceneRenderer
{
    private float _screenHeight;
    private bool _clipped;
    private Vector2 _clipMin;
    private Vector2 _clipMax;

    private void AddGraphics(Transform node)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy)
            return;
        var rect = node as UiRect;
        var (wasClipped, oldMin, oldMax) = (_clipped, _clipMin, _clipMax);
        if (rect is not null && obj.GetComponent<ClipToRect>() is { IsActiveAndEnabled: true })
            NarrowClip(rect);
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic && rect is not null && !OutsideClip(rect))
                graphic.Emit(this, rect, rect.LocalToWorldMatrix);
            else if (components[i] is ParticleEmitter { IsActiveAndEnabled: true } emitter && rect is not null)
                AddCanvasParticles(emitter, rect.LocalToWorldMatrix);
            else if (components[i] is SkeletalAnimation { IsActiveAndEnabled: true } skeleton && rect is not null)
                AddCanvasSkeleton(skeleton, rect.LocalToWorldMatrix);
        }
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
            AddGraphics(children[i]);
        (_clipped, _clipMin, _clipMax) = (wasClipped, oldMin, oldMax);
    }

    // Particles on a canvas object, in its place in the hierarchy so they show over what was drawn before them;
    // a unit is a canvas pixel. Local-space particles go through the object's matrix (which scales them), world-space
    // ones are already in canvas space and take the emitter's scale on their size.
    private void AddCanvasParticles(ParticleEmitter emitter, in Matrix4x4 toWorld)
    {
        var particles = emitter.LiveParticles;
        if (particles.Length == 0)
            return;
        SpriteRegion(emitter.Sprite, out var slot, out var u0, out var v0, out var u1, out var v1);
        var local = emitter.Space == ParticleSpace.Local;
        var matrix = local ? toWorld : Matrix4x4.Identity;
        var half = new Vector2(local ? emitter.StartSize / 2 : emitter.StartSize * emitter.ScaleFactor / 2);
        var materialTint = emitter.MaterialTint;
        foreach (ref readonly var p in particles)
        {
            var centre = new Vector2(p.Position.X, p.Position.Y);
            AddLocalQuad(matrix, centre - half, centre + half, slot, u0, v0, u1, v1,
                Color32.From(emitter.ColourAt(p.AgeSeconds, materialTint)));
        }
    }

    // A graphic whose rectangle lies wholly outside the clip is skipped before any quad is built.
    private bool OutsideClip(UiRect rect)
    {
        if (!_clipped)
            return false;
        ScreenBounds(rect, out var min, out var max);
        return max.X <= _clipMin.X || max.Y <= _clipMin.Y || min.X >= _clipMax.X || min.Y >= _clipMax.Y;
    }

    private void NarrowClip(UiRect rect)
    {
        ScreenBounds(rect, out var min, out var max);
        if (_clipped)
        {
            min = Vector2.Max(min, _clipMin);
            max = Vector2.Min(max, _clipMax);
        }
        (_clipped, _clipMin, _clipMax) = (true, min, max);
    }

    private void ScreenBounds(UiRect rect, out Vector2 min, out Vector2 max)
    {
        var r = rect.Rect;
        var m = rect.LocalToWorldMatrix;
        var a = ToScreen(new Vector2(r.X, r.Y), m);
        var b = ToScreen(new Vector2(r.XMax, r.YMax), m);
        var c = ToScreen(new Vector2(r.X, r.YMax), m);
        var d = ToScreen(new Vector2(r.XMax, r.Y), m);
        min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
    }

    internal void AddImage(Sprite? sprite, Rect local, in Matrix4x4 toWorld, Color colour)
    {
        SpriteRegion(sprite, out var slot, out var u0, out var v0, out var u1, out var v1);
        AddLocalQuad(toWorld, local.Min, local.Max, slot, u0, v0, u1, v1, Color32.From(colour));
    }

    internal void AddSlicedImage(Sprite sprite, Rect local, in Matrix4x4 toWorld, Color colour, bool fillCenter)
    {
        SpriteRegion(sprite, out var slot, out var u0, out var v0, out var u1, out var v1);
        var border = sprite.Border;
        var size = sprite.Rect.Size;
        // Borders wider than the rectangle shrink in proportion, as the slices would otherwise cross.
        var scaleX = Math.Min(1, local.Width / Math.Max(1e-6f, border.X + border.Z));
        var scaleY = Math.Min(1, local.Height / Math.Max(1e-6f, border.Y + border.W));
        Span<float> xs = [local.X, local.X + border.X * scaleX, local.XMax - border.Z * scaleX, local.XMax];
        Span<float> ys = [local.Y, local.Y + border.Y * scaleY, local.YMax - border.W * scaleY, local.YMax];
        Span<float> us = [u0, u0 + (u1 - u0) * border.X / size.X, u1 - (u1 - u0) * border.Z / size.X, u1];
        // v runs from the top of the texture: the bottom edge of the sprite is v1.
        Span<float> vs = [v1, v1 - (v1 - v0) * border.Y / size.Y, v0 + (v1 - v0) * border.W / size.Y, v0];
        var tint = Color32.From(colour);
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !fillCenter)
                    continue;
                if (xs[column + 1] <= xs[column] || ys[row + 1] <= ys[row])
                    continue;
                AddLocalQuad(toWorld, new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1]), slot,
                    us[column], vs[row + 1], us[column + 1], vs[row], tint);
            }
        }
    }

    internal void AddRawImage(Texture? texture, Rect uv, Rect local, in Matrix4x4 toWorld, Color colour)
    {
        var slot = texture is { IsAlive: true } ? SlotOf(texture) : _white;
        AddLocalQuad(toWorld, local.Min, local.Max, slot, uv.X, 1 - uv.YMax, uv.XMax, 1 - uv.Y, Color32.From(colour));
    }

    /// <summary>
    /// Lays out a text now (as the next draw would) so its quads and caret places are current; false when it has
    /// no font to lay out with.
    /// </summary>
    internal bool Layout(Text text)
    {
        if (text.Font is not { IsAlive: true, FileBytes.Length: > 0 } font)
            return false;
        text.EnsureMesh(_generator, FaceOf(font), FallbacksOf(font));
        return true;
    }

    private FontFace FaceOf(Font font)
    {
        if (!_faces.TryGetValue(font, out var face))
        {
            face = new FontFace(font.Name, font.FileBytes);
            _faces.Add(font, face);
        }
        return face;
    }

    // The faces of the font's fallback chain with their scales, kept until a fallback changes or a font in the chain is
    // released. A link's scale is its font's FallbackScale times the scale of the link before it.
    private FallbackFace[] FallbacksOf(Font font)
    {
        if (font.Fallback is null)
            return [];
        var changes = Font.FallbackChanges;
        if (_fallbacks.TryGetValue(font, out var known) && known.Changes == changes && AllAlive(known.Fonts))
            return known.Faces;
        var fonts = new List<Font>();
        var faces = new List<FallbackFace>();
        var scale = 1f;
        for (var (from, f) = (font, font.Fallback); f is not null; (from, f) = (f, f.Fallback))
        {
            scale *= from.FallbackScale;
            if (f is { IsAlive: true, FileBytes.Length: > 0 })
            {
                fonts.Add(f);
                faces.Add(new FallbackFace(FaceOf(f), scale));
            }
        }
        var chain = faces.ToArray();
        _fallbacks[font] = (changes, [.. fonts], chain);
        return chain;
    }

    private static bool AllAlive(Font[] fonts)
    {
        foreach (var font in fonts)
        {
            if (!font.IsAlive)
                return false;
        }
        return true;
    }

    internal void AddText(Text text, in Matrix4x4 toWorld)
    {
        // An empty font file (a bad bundle entry) has no glyphs: the text shows nothing, as with no font.
        if (text.Font is not { IsAlive: true, FileBytes.Length: > 0 } font || text.Content.Length == 0)
            return;
        var mesh = text.EnsureMesh(_generator, FaceOf(font), FallbacksOf(font)).Vertices;
        var fade = text.FadeTint;
        var second = text.Material?.GetTexture(Text.SecondTextureName);
        for (var i = 0; i + 3 < mesh.Length; i += 4)
        {
            var quad = mesh.Slice(i, 4);
            if (quad[0].Position == quad[1].Position && quad[2].Position == quad[3].Position)
                continue; // zero width: a space, a line break or a character the font lacks
            var pictured = quad[0].Uv1 != Vector2.Zero || quad[1].Uv1 != Vector2.Zero || quad[2].Uv1 != Vector2.Zero;
            var sprite = new SpriteQuad
            {
                TopLeft = ToScreen(quad[0].Position, toWorld),
                TopRight = ToScreen(quad[1].Position, toWorld),
                BottomRight = ToScreen(quad[2].Position, toWorld),
                BottomLeft = ToScreen(quad[3].Position, toWorld),
                Tint = Tinted(quad[0].Color, fade),
            };
            if (pictured)
            {
                if (second is not { IsAlive: true })
                    continue;
                var slot = SlotOf(second);
                sprite.Texture = slot.Texture;
                sprite.U0 = slot.U0 + quad[0].Uv1.X * (slot.U1 - slot.U0);
                sprite.V0 = slot.V0 + (1 - quad[0].Uv1.Y) * (slot.V1 - slot.V0);
                sprite.U1 = slot.U0 + quad[2].Uv1.X * (slot.U1 - slot.U0);
                sprite.V1 = slot.V0 + (1 - quad[2].Uv1.Y) * (slot.V1 - slot.V0);
            }
            else
            {
                float page = _glyphs.PageSizeOf(quad[0].GlyphPage);
                sprite.Texture = _glyphs.PageTexture(quad[0].GlyphPage);
                sprite.U0 = quad[0].Uv0.X / page;
                sprite.V0 = quad[0].Uv0.Y / page;
                sprite.U1 = quad[2].Uv0.X / page;
                sprite.V1 = quad[2].Uv0.Y / page;
            }
            AddUpright(ref sprite);
        }
    }

    // A quad whose corners run the other way round (a mirrored mesh) is flipped top for bottom, so the
    // window's face culling keeps it; the picture stays the same.
    private void AddUpright(ref SpriteQuad quad)
    {
        var across = quad.TopRight - quad.TopLeft;
        var down = quad.BottomLeft - quad.TopLeft;
        if (across.X * down.Y - across.Y * down.X < 0)
        {
            (quad.TopLeft, quad.BottomLeft) = (quad.BottomLeft, quad.TopLeft);
            (quad.TopRight, quad.BottomRight) = (quad.BottomRight, quad.TopRight);
            (quad.V0, quad.V1) = (quad.V1, quad.V0);
        }
        AddClipped(quad);
    }

    private static Color32 Tinted(Color32 colour, Color tint) => new(
        (byte)(colour.R * tint.R + 0.5f), (byte)(colour.G * tint.G + 0.5f), (byte)(colour.B * tint.B + 0.5f), (byte)(colour.A * tint.A + 0.5f));

    // u0..v1 are fractions of the slot, v from the top; min and max are corners of the local rectangle (y up).
    private void AddLocalQuad(in Matrix4x4 toWorld, Vector2 min, Vector2 max, AtlasSlot slot,
        float u0, float v0, float u1, float v1, Color32 tint)
    {
        var quad = new SpriteQuad
        {
            TopLeft = ToScreen(new Vector2(min.X, max.Y), toWorld),
            TopRight = ToScreen(max, toWorld),
            BottomRight = ToScreen(new Vector2(max.X, min.Y), toWorld),
            BottomLeft = ToScreen(min, toWorld),
            Texture = slot.Texture,
            U0 = slot.U0 + u0 * (slot.U1 - slot.U0),
            U1 = slot.U0 + u1 * (slot.U1 - slot.U0),
            V0 = slot.V0 + v0 * (slot.V1 - slot.V0),
            V1 = slot.V0 + v1 * (slot.V1 - slot.V0),
            Tint = tint,
        };
        AddUpright(ref quad);
    }

    // Quads wholly outside the clip are dropped (a long list draws only what shows); upright quads that
    // cross its edge are cut with their texture; turned ones that cross it are drawn whole.
    private void AddClipped(in SpriteQuad quad)
    {
        if (!_clipped)
        {
            _list.Add(quad);
            return;
        }
        var min = Vector2.Min(Vector2.Min(quad.TopLeft, quad.TopRight), Vector2.Min(quad.BottomRight, quad.BottomLeft));
        var max = Vector2.Max(Vector2.Max(quad.TopLeft, quad.TopRight), Vector2.Max(quad.BottomRight, quad.BottomLeft));
        if (max.X <= _clipMin.X || max.Y <= _clipMin.Y || min.X >= _clipMax.X || min.Y >= _clipMax.Y)
            return;
        var upright = quad.TopLeft.Y == quad.TopRight.Y && quad.TopLeft.X == quad.BottomLeft.X
            && quad.TopLeft.X < quad.TopRight.X && quad.TopLeft.Y < quad.BottomLeft.Y;
        if (!upright || (min.X >= _clipMin.X && min.Y >= _clipMin.Y && max.X <= _clipMax.X && max.Y <= _clipMax.Y))
        {
            _list.Add(quad);
            return;
        }
        var cutMin = Vector2.Max(min, _clipMin);
        var cutMax = Vector2.Min(max, _clipMax);
        var size = max - min;
        var s0 = (cutMin - min) / size;
        var s1 = (cutMax - min) / size;
        var cut = quad;
        cut.TopLeft = cutMin;
        cut.TopRight = new Vector2(cutMax.X, cutMin.Y);
        cut.BottomRight = cutMax;
        cut.BottomLeft = new Vector2(cutMin.X, cutMax.Y);
        cut.U0 = quad.U0 + s0.X * (quad.U1 - quad.U0);
        cut.U1 = quad.U0 + s1.X * (quad.U1 - quad.U0);
        cut.V0 = quad.V0 + s0.Y * (quad.V1 - quad.V0);
        cut.V1 = quad.V0 + s1.Y * (quad.V1 - quad.V0);
        _list.Add(cut);
    }

    private Vector2 ToScreen(Vector2 local, in Matrix4x4 toWorld) => ToScreen(new Vector3(local, 0), toWorld);

    private Vector2 ToScreen(Vector3 local, in Matrix4x4 toWorld)
    {
        var world = Vector3.Transform(local, toWorld);
        return new Vector2(world.X, _screenHeight - world.Y);
    }

    // The sprite's part of its texture, as fractions of the atlas slot with v from the top (sprite rectangles count
    // rows from the bottom of the texture; atlas rows run from the top); the white slot for no sprite.
    private void SpriteRegion(Sprite? sprite, out AtlasSlot slot, out float u0, out float v0, out float u1, out float v1)
    {
        if (sprite is { IsAlive: true, Texture: { IsAlive: true } texture })
        {
            slot = SlotOf(texture);
            var rect = sprite.Rect;
            u0 = rect.X / texture.Width;
            u1 = rect.XMax / texture.Width;
            v0 = 1 - rect.YMax / texture.Height;
            v1 = 1 - rect.Y / texture.Height;
            return;
        }
        slot = _white;
        (u0, v0, u1, v1) = (0, 0, 1, 1);
    }
}
