using System.Numerics;
using Corvane;
using Corvane.Engine;

/// <summary>
/// Replaces the picture of <c>Target</c> with the image of that name in the user data folder, when
/// there is one, and sizes Target's rectangle to it.
/// </summary>
public sealed class OnResetImageInUserPath : Behaviour
{
    [TemplateField]
    private SceneObject? Target = null;

    [TemplateField]
    private string ImageName = "loading.jpg";

    protected override void OnFirstFrame()
    {
        var path = Util.userPath + ImageName;
        if (!Util.HasFile(path) || !EngineObject.Exists(Target)) return;
        var bytes = Util.ReadBytes(path);
        if (bytes is null) return;
        if (!World.Codecs.Images.TryDecode(bytes, Path.GetExtension(path), out var decoded, out var error))
        {
            Util.LogWarning("cannot decode " + path + ": " + error);
            return;
        }
        var texture = new Texture(ImageName, decoded.Width, decoded.Height, decoded.Rgba);
        var image = Target!.GetComponent<Image>();
        if (image is not null)
            image.Sprite = new Sprite(ImageName, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        if (Target.UiRect is { } rect) rect.SizeDelta = new Vector2(texture.Width, texture.Height);
    }
}
