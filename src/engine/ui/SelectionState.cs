namespace Corvane.Engine;

/// <summary>The state a selectable shows.</summary>
public enum SelectionState
{
    Normal,
    /// <summary>The pointer is over it.</summary>
    Highlighted,
    /// <summary>The pointer pressed it and is still held.</summary>
    Pressed,
    /// <summary>It is not interactable.</summary>
    Disabled,
}

/// <summary>How a selectable shows its state.</summary>
public enum SelectableTransition
{
    None,
    /// <summary>Cross-fades the target graphic's tint to the state's colour of <see cref="Selectable.Colors"/>.</summary>
    ColorTint,
}
