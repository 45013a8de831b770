/// <summary>One emoji's square cell in the atlas, in texture coordinates (y up), and its tag's length in a text.</summary>
public struct EmojiInfo
{
    public float x;
    public float y;
    public float size;
    public int len;
}
