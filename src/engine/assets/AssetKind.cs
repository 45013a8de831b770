namespace Corvane.Engine;

/// <summary>What a bundle entry or file holds, by its extension.</summary>
public enum AssetKind
{
    Unknown,
    /// <summary>.png .jpg .jpeg: a texture, or a sprite of the whole texture.</summary>
    Image,
    /// <summary>.wav .ogg .mp3</summary>
    Audio,
    /// <summary>.ttf .otf</summary>
    Font,
    /// <summary>.txt .bytes .json .csv .lua</summary>
    Text,
    /// <summary>.prefab: an object template (JSON).</summary>
    Template,
    /// <summary>.mat: a material (JSON).</summary>
    Material,
    /// <summary>.scene: a scene (JSON), loaded by name through the scene registry.</summary>
    Scene,
    /// <summary>.skeleton: skeleton data (JSON), its sheet a texture of the same bundle.</summary>
    Skeleton,
    /// <summary>.timeline: tracks of clips (JSON).</summary>
    Timeline,
}
