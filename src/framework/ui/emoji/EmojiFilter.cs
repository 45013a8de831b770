using Corvane.Engine;

/// <summary>Mirrors an input field's text into its "Text" child, so tags typed in it are drawn as emoji.</summary>
public sealed class EmojiFilter : Behaviour
{
    public InputField? input;

    /// <summary>Bound by the scene to the field's value-changed event.</summary>
    public void OnInputChange()
    {
        if (input is null || input.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is not { } text) return;
        text.Content = input.Content;
    }
}
