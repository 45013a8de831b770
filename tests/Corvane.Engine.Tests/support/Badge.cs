using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public enum BadgeMode { Plain, Shiny }

/// <summary>A component with one field of each kind a template can set.</summary>
public sealed class Badge : Behaviour
{
    public int Score;
    public string Title = "";
    public BadgeMode Mode;
    public Color Tint;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Sprite? Icon;
    public Transform? Target;
    public Badge? Peer;
    public List<TextAsset>? Notes;
    public float[]? Weights;
    [TemplateField] private float _speed = 1;

    public float Speed => _speed;

    /// <summary>The title as seen when the engine created the component.</summary>
    public string TitleWhenCreated { get; private set; } = "";

    protected internal override void OnCreated() => TitleWhenCreated = Title;
}
