namespace Corvane.Engine;

/// <summary>What a behaviour hears about a collision contact: the other collider and its object.</summary>
public readonly record struct ContactRecord(ContactShape Collider)
{
    public SceneObject SceneObject => Collider.SceneObject;
}
