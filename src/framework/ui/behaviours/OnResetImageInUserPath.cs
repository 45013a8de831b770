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
        var path = FrameworkFolders.User + ImageName;
        if (!File.Exists(path) || !EngineObject.Exists(Target)) return;
        var bytes = File.ReadAllBytes(path);
        if (!World.Codecs.Images.TryDecode(bytes, Path.GetExtension(path), out var decoded, out var error))
        {
            FrameworkLog.Warning("cannot decode " + path + ": " + error);
            return;
        }
        var texture = new Texture(ImageName, decoded.Width, decoded.Height, decoded.Rgba);
        var image = Target!.GetComponent<Image>();
        if (image is not null)
            image.Sprite = new Sprite(ImageName, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        if (Target.UiRect is { } rect) rect.SizeDelta = new Vector2(texture.Width, texture.Height);
    }
}
