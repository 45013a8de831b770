using System.Numerics;

namespace Corvane.Engine;

/// <summary>One scene object of a template or scene file, with its components and children.</summary>
internal sealed class TemplateNode
{
    public string Name = "";
    public bool Active = true;
    public string? Layer;
    public bool IsUi;
    public Vector3 Position;
    public Vector3 EulerAngles;
    public Vector3 Scale = Vector3.One;
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 AnchoredPosition;
    public List<ComponentData> Components = new();
    public List<TemplateNode> Children = new();
    /// <summary>Values that did not read and were left at their defaults, for the builder to report.</summary>
    public List<string> Problems = new();
}
