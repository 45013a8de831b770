namespace Corvane.Engine;

/// <summary>A selectable that raises <see cref="Clicked"/> when clicked while interactable.</summary>
public sealed class Button : Selectable, IClickReceiver
{
    public UiEvent Clicked { get; } = new();

    public void OnClick(PointerEventInfo pointer)
    {
        if (IsInteractable)
            Clicked.Invoke();
    }
}
