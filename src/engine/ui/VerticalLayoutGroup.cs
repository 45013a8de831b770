namespace Corvane.Engine;

/// <summary>Places its children in a column, first child at the top; see <see cref="LayoutGroup"/>.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    private protected override int MainAxis => 1;
}
