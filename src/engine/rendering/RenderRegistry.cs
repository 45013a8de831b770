namespace Corvane.Engine;

/// <summary>
/// The cameras, sprite renderers and canvases of a world that are on, kept in drawing order as they
/// turn on and off, so a frame walks ready lists instead of searching the scene. The world owns one
/// and its scene renderer reads it.
/// </summary>
/// <remarks>
/// Order: cameras by depth, sprite renderers by sorting order, canvases by sort order; ties keep the
/// order in which they turned on. Changing an order key re-places the item. Insertion is O(n).
/// </remarks>
internal sealed class RenderRegistry
{
    public List<Camera> Cameras { get; } = [];
    public List<SpriteRenderer> Sprites { get; } = [];
    public List<Canvas> Canvases { get; } = [];
    /// <summary>Particle emitters, drawn after the sprites in the order they turned on.</summary>
    public List<ParticleEmitter> Particles { get; } = [];
    /// <summary>Skeletons in the world (not on a canvas), drawn after the sprites by sorting order.</summary>
    public List<SkeletalAnimation> Skeletons { get; } = [];

    public static void Place<T>(List<T> list, T item, Func<T, double> key)
    {
        list.Remove(item);
        var at = list.Count;
        var value = key(item);
        while (at > 0 && key(list[at - 1]) > value)
            at--;
        list.Insert(at, item);
    }
}
