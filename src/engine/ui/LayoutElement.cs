namespace Corvane.Engine;

/// <summary>
/// The size a layout group gives its object along an axis it controls; -1 (the default) leaves it
/// unset. With <see cref="IgnoreLayout"/> the group leaves the object alone.
/// </summary>
public sealed class LayoutElement : Behaviour
{
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public bool IgnoreLayout { get; set; }
}
