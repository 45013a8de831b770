using System.Numerics;
using System.Text.RegularExpressions;
using Corvane;
using Corvane.Engine;

/// <summary>
/// A text that draws each known emoji tag, such as [a12], as one square picture from the emoji
/// atlas (through the second texture channel) standing where the tag's opening bracket stood, and
/// moves the glyphs after it left to close the room the rest of the tag took, across wrapped lines
/// too. Tags are only read with rich text on, and the text is drawn plain while its reference point
/// is off the pixel grid.
/// </summary>
public sealed partial class EmojiText : Text
{
    private const float Inset = 0.015625f * 0.5f;


    private TextAsset? m_Emoji;
    private readonly UiVertex[] m_TempVerts = new UiVertex[4];

    // Quad index of an opening bracket → its tag; rebuilt by every layout, kept for its storage.
    private readonly Dictionary<int, EmojiInfo> _tags = [];

    [GeneratedRegex(@"\[[a-z0-9A-Z]+\]")]
    private static partial Regex TagPattern();

    public TextAsset? Emoji
    {
        get => m_Emoji;
        set
        {
            if (PropertyUtility.SetClass(ref m_Emoji, value)) MarkChanged();
        }
    }

    /// <summary>Forgets the shared table, so the next layout loads it again (for tests of the first load).</summary>
    internal static void ForgetTable()
    {
        UiHallState.Current.EmojiIndex = null;
        UiHallState.Current.MissingEmojiTableReported = false;
    }

    protected override void PopulateMesh(TextGenerator generated, VertexSink toFill)
    {
        if (Font is null) return;
        if (UiHallState.Current.EmojiIndex is null) LoadTable();
        FindTags(generated);

        var offset = GetPixelSnapOffset();
        var unitsPerPixel = 1 / PixelsPerUnit;
        var vertices = generated.Vertices;
        var vertCount = vertices.Length - 4;
        toFill.Clear();
        if (offset != Vector2.Zero)
        {
            for (var i = 0; i < vertCount; i++)
            {
                ref var slot = ref m_TempVerts[i & 3];
                slot = vertices[i];
                slot.Position = slot.Position * unitsPerPixel + new Vector3(offset, 0);
                if ((i & 3) == 3) toFill.AddQuad(m_TempVerts);
            }
            return;
        }
        EmojiPass(vertices, vertCount, unitsPerPixel, toFill);
    }

    private void LoadTable()
    {
        if (m_Emoji is null)
        {
            // No table yet: tags stay text until an instance with a table lays out.
            var state = UiHallState.Current;
            if (!state.MissingEmojiTableReported) FrameworkLog.Warning("EmojiText " + Name + " has no emoji table; tags are drawn as text");
            state.MissingEmojiTableReported = true;
            return;
        }
        UiHallState.Current.EmojiIndex = EmojiTable.Parse(m_Emoji.Text);
    }

    // Tags whose opening bracket was laid out, by the bracket's quad. Characters of a tag are plain
    // text, so they own consecutive quads; a tag cut by truncation keeps only the characters drawn.
    private void FindTags(TextGenerator generated)
    {
        _tags.Clear();
        if (!RichText || UiHallState.Current.EmojiIndex is not { } index || Content.IndexOf('[') < 0) return;
        var quadCount = generated.VertexCount / 4 - 1;
        var keys = index.GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (var match in TagPattern().EnumerateMatches(Content))
        {
            if (!keys.TryGetValue(Content.AsSpan(match.Index, match.Length), out var info)) continue;
            var quad = generated.QuadOfCharacter(match.Index);
            if (quad < 0) continue;
            var drawn = 1;
            while (drawn < match.Length && generated.QuadOfCharacter(match.Index + drawn) is var q && q >= 0 && q < quadCount) drawn++;
            info.len = drawn;
            _tags[quad] = info;
        }
    }

    private void EmojiPass(ReadOnlySpan<UiVertex> v, int vertCount, float unitsPerPixel, VertexSink toFill)
    {
        if (vertCount < 1) return;
        var lineBottom = v[3].Position.Y;
        var shift = 0f;
        var carry = 0f;
        var i = 0;
        while (i < vertCount)
        {
            if ((i & 3) == 0 && _tags.TryGetValue(i / 4, out var info))
            {
                ref readonly var tl = ref v[i];
                ref readonly var tr = ref v[i + 1];
                ref readonly var br = ref v[i + 2];
                ref readonly var bl = ref v[i + 3];
                m_TempVerts[0] = bl;
                m_TempVerts[1] = br;
                m_TempVerts[2] = tr;
                m_TempVerts[3] = tl;
                var widen = tl.Position.X + (tr.Position.Y - br.Position.Y) - m_TempVerts[2].Position.X;
                m_TempVerts[1].Position.X += widen;
                m_TempVerts[2].Position.X += widen;
                if (tl.Position.Y < lineBottom)
                {
                    shift = carry;
                    carry = 0;
                    lineBottom = bl.Position.Y;
                }
                var applied = shift;
                var wrapStart = -1;
                for (var j = info.len - 1; j >= 1; j--)
                {
                    if (v[i + 4 * j].Position.Y >= bl.Position.Y)
                    {
                        shift += v[i + 4 * j + 1].Position.X - m_TempVerts[2].Position.X;
                        break;
                    }
                    wrapStart = i + 4 * j;
                }
                if (wrapStart >= 0 && i + 4 * info.len < vertCount)
                    carry = v[i + 4 * info.len].Position.X - v[wrapStart].Position.X;
                for (var k = 0; k < 4; k++)
                {
                    m_TempVerts[k].Position.X -= applied;
                    m_TempVerts[k].Position *= unitsPerPixel;
                }
                var inset = info.size * Inset;
                m_TempVerts[0].Uv1 = new Vector2(info.x + inset, info.y + inset);
                m_TempVerts[1].Uv1 = new Vector2(info.x + info.size - inset, info.y + inset);
                m_TempVerts[2].Uv1 = new Vector2(info.x + info.size - inset, info.y + info.size - inset);
                m_TempVerts[3].Uv1 = new Vector2(info.x + inset, info.y + info.size - inset);
                toFill.AddQuad(m_TempVerts);
                i += 4 * info.len;
                continue;
            }
            var slot = i & 3;
            if (slot == 0 && v[i].Position.Y < lineBottom)
            {
                lineBottom = v[i + 3].Position.Y;
                shift = carry;
                carry = 0;
            }
            m_TempVerts[slot] = v[i];
            m_TempVerts[slot].Position.X -= shift;
            m_TempVerts[slot].Position *= unitsPerPixel;
            if (slot == 3) toFill.AddQuad(m_TempVerts);
            i++;
        }
    }

    /// <summary>Stores a reference only when it changed.</summary>
    public static class PropertyUtility
    {
        public static bool SetClass<T>(ref T? current, T? value) where T : class
        {
            if ((current is null && value is null) || (current is not null && current.Equals(value))) return false;
            current = value;
            return true;
        }
    }
}
