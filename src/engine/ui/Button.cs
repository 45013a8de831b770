namespace Corvane.Engine;

/// <summary>A selectable that raises <see cref="Clicked"/> when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent Clicked { get; } = new();

    public void OnPointerClick(PointerEventInfo pointer)
    {
        if (IsInteractable)
            Clicked.Invoke();
    }
}
