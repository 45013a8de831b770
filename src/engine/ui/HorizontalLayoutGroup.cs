namespace Corvane.Engine;

/// <summary>Places its children in a row, first child at the left; see <see cref="LayoutGroup"/>.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    private protected override int MainAxis => 0;
}
