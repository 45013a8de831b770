namespace Corvane.Engine;

/// <summary>
/// Something loaded from a bundle or a file, or made at run time: text, texture, sprite, font,
/// audio clip, material, shader, object template. Releasing an asset (destroying it, or unloading
/// its bundle with its objects) drops its data and makes <see cref="EngineObject.IsAlive"/> false.
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>The bundle it came from, if any; kept after the bundle was unloaded.</summary>
    public AssetBundle? Bundle { get; internal set; }

    private protected override void DestroyCore(bool immediate) => Release();

    /// <summary>Drops the data; the object stays as a dead handle.</summary>
    public void Release()
    {
        if (!IsAlive) return;
        MarkDestroyed();
        ReleaseData();
    }

    private protected virtual void ReleaseData() { }
}
